using System.Text;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace VyxShell.Engine;

/// <summary>
/// One face of a TrueType/OpenType file (a collection may hold several): glyph lookup, metrics and
/// rasterization through StbTrueTypeSharp. Reading a damaged file never throws out of here: a face that
/// fails to open is null, a glyph that fails to draw is blank.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo _info;
    private bool _disposed;

    private FontFace(stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        (Ascent, Descent, LineGap) = (a, d, g);
    }

    public string Name { get; }

    /// <summary>Vertical metrics in font units (descent negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Number of faces in a font file (1 for a plain file, 0 when it is not a font).</summary>
    public static int CountFaces(byte[] data) => FontFileCheck.Faces(data, out _);

    /// <summary>Opens face <paramref name="index"/> of the file; null (and why) when the data is not a usable font.</summary>
    public static FontFace? Open(byte[] data, int index, string name) => Open(data, index, name, out _);

    public static FontFace? Open(byte[] data, int index, string name, out string? error)
    {
        int offset = FontFileCheck.FaceOffset(data, index, out error);
        if (offset < 0 || !FontFileCheck.Check(data, offset, out error)) return null;
        try
        {
            var info = CreateFont(data, offset);
            if (info is null) return null;
            var face = new FontFace(info, name);
            // a face whose cmap maps nothing is as good as none
            if (stbtt_FindGlyphIndex(info, 'A') == 0 && stbtt_FindGlyphIndex(info, 0x4E00) == 0 && stbtt_FindGlyphIndex(info, '0') == 0)
            {
                face.Dispose();
                error = "its character map maps nothing";
                return null;
            }
            return face;
        }
        catch (Exception e) when (IsReadFault(e))
        {
            error = e.Message;
            return null;
        }
    }

    // the rasterizer reports damaged data by throwing whatever it hits
    private static bool IsReadFault(Exception e) => e is not (OutOfMemoryException or StackOverflowException);

    /// <summary>Family name from the name table (Windows Unicode, else Mac Roman), or "".</summary>
    public string FamilyName()
    {
        if (_disposed) return "";
        try
        {
            int len;
            sbyte* s = stbtt_GetFontNameString(_info, &len, STBTT_PLATFORM_ID_MICROSOFT, STBTT_MS_EID_UNICODE_BMP, STBTT_MS_LANG_ENGLISH, 1);
            if (s != null && len > 0) return Encoding.BigEndianUnicode.GetString((byte*)s, len);
            s = stbtt_GetFontNameString(_info, &len, STBTT_PLATFORM_ID_MAC, STBTT_MAC_EID_ROMAN, STBTT_MAC_LANG_ENGLISH, 1);
            if (s != null && len > 0) return Encoding.Latin1.GetString((byte*)s, len);
        }
        catch (Exception e) when (IsReadFault(e))
        {
        }
        return "";
    }

    public float Scale(int pixelSize) => _disposed ? 0 : stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    /// <summary>Glyph index of a code point; 0 when the face has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (_disposed) return 0;
        try
        {
            return stbtt_FindGlyphIndex(_info, codePoint);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            return 0;
        }
    }

    /// <summary>Advance in font units.</summary>
    public int AdvanceOf(int glyph)
    {
        if (_disposed) return 0;
        int adv, lsb;
        try
        {
            stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            return 0;
        }
        return adv;
    }

    /// <summary>Kerning between two glyphs in font units.</summary>
    public int Kerning(int left, int right)
    {
        if (_disposed) return 0;
        try
        {
            return stbtt_GetGlyphKernAdvance(_info, left, right);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            return 0;
        }
    }

    /// <summary>The pixel box of a glyph at a scale (y down, as the rasterizer sees it).</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int glyph, float scale)
    {
        if (_disposed) return default;
        int x0, y0, x1, y1;
        try
        {
            stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            return default;
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>Draws a glyph's coverage into <paramref name="output"/> (w x h, top row first); false on failure.</summary>
    public bool Draw(int glyph, float scale, Span<byte> output, int w, int h)
    {
        if (_disposed || output.Length < w * h) return false;
        output[..(w * h)].Clear();
        try
        {
            fixed (byte* p = output) stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
            return true;
        }
        catch (Exception e) when (IsReadFault(e))
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _info.Dispose();
    }
}
