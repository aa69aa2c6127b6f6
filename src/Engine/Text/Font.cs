using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace VyxShell.Engine;

/// <summary>
/// A dynamic font: a TrueType file whose glyphs are rasterized on request (per code point and pixel
/// size) into one atlas texture (white, coverage in alpha). The atlas starts at 1024 x 1024 and doubles,
/// keeping every glyph where it is, up to <see cref="MaxAtlasSize"/>; when even that is full it is
/// emptied and only the glyphs then requested are placed again, and <see cref="TextureRebuilt"/> tells
/// the users to request theirs anew. Sizes are em sizes in pixels. Main thread only.
/// </summary>
public sealed unsafe class Font : Asset, IDisposable
{
    public const int InitialAtlasSize = 1024;
    public const int MaxAtlasSize = 4096;
    public const int MaxPixelSize = 512;
    private const int Padding = 1;

    /// <summary>Folder of the system fonts that <see cref="GetSystem"/> may open.</summary>
    public const string SystemFontFolder = "/usr/share/fonts/truetype/dejavu";
    public const string DefaultFontName = "DejaVuSans";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Font?> System = new(StringComparer.Ordinal);

    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<(int CodePoint, int Size), CharacterInfo> _glyphs = new();
    private readonly int _ascent, _descent, _lineGap;
    private int _shelfX, _shelfY, _shelfHeight;
    private byte[] _scratch = new byte[64 * 64];
    private bool _disposed;

    private Font(stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        (_ascent, _descent, _lineGap) = (a, d, g);
        Texture = new Texture2D(InitialAtlasSize, InitialAtlasSize) { Name = name + " atlas", FilterMode = FilterMode.Bilinear };
        ClearAtlas();
    }

    /// <summary>The atlas; the same object for the font's whole life (it grows in place).</summary>
    public Texture2D Texture { get; }

    /// <summary>Raised after the atlas was emptied: every glyph must be requested again.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>Glyphs currently in the atlas.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Reads a TrueType file; null (and an error logged) when it is not a usable font.</summary>
    public static Font? FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
        {
            Log.Error($"Font '{name}': not a TrueType file ({data.Length} bytes)");
            return null;
        }
        stbtt_fontinfo? info;
        try
        {
            info = CreateFont(data, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException or AccessViolationException)
        {
            info = null;
        }
        if (info is null)
        {
            Log.Error($"Font '{name}': not a TrueType file");
            return null;
        }
        return new Font(info, name);
    }

    public static Font? FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A font of the system font folder by plain name without extension ("DejaVuSans-Bold"), shared and
    /// kept for the process; null when there is no such font. Names with path parts are refused.
    /// </summary>
    public static Font? GetSystem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Length > 64 || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
        {
            Log.Error($"Font name '{name}' is not a plain font name");
            return null;
        }
        lock (Gate)
        {
            if (System.TryGetValue(name, out var cached) && cached is not { IsDestroyed: true }) return cached;
            string path = Path.Combine(SystemFontFolder, name + ".ttf");
            var font = File.Exists(path) ? FromFile(path) : null;
            if (font is null) Log.Error($"Font '{name}' is not installed ({path})");
            System[name] = font;
            return font;
        }
    }

    /// <summary>The default UI font (DejaVu Sans), or null when it is not installed.</summary>
    public static Font? Default => GetSystem(DefaultFontName);

    private float Scale(int size) => stbtt_ScaleForMappingEmToPixels(_info, size);

    /// <summary>Ascent (above the baseline, positive), descent (below, negative) and line height in pixels.</summary>
    public (float Ascent, float Descent, float LineHeight) GetLineMetrics(int size)
    {
        size = ClampSize(size);
        float s = Scale(size);
        return (_ascent * s, _descent * s, (_ascent - _descent + _lineGap) * s);
    }

    /// <summary>Extra advance between two code points in pixels (usually negative or 0).</summary>
    public float GetKerning(int left, int right, int size) =>
        _disposed ? 0 : stbtt_GetCodepointKernAdvance(_info, left, right) * Scale(ClampSize(size));

    public bool HasCharacter(int codePoint) => !_disposed && stbtt_FindGlyphIndex(_info, codePoint) != 0;

    /// <summary>Places every character of the text at the size; false when some could not be placed.</summary>
    public bool RequestCharacters(string text, int size)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool ok = true;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            ok &= GetCharacterInfo(cp, size, out _);
        }
        return ok;
    }

    /// <summary>The glyph of a code point at a size, placed in the atlas on first request.</summary>
    public bool GetCharacterInfo(int codePoint, int size, out CharacterInfo info)
    {
        size = ClampSize(size);
        if (_glyphs.TryGetValue((codePoint, size), out info)) return true;
        if (_disposed) return false;
        if (!Rasterize(codePoint, size, out info)) return false;
        _glyphs[(codePoint, size)] = info;
        return true;
    }

    private static int ClampSize(int size) => Math.Clamp(size, 1, MaxPixelSize);

    private bool Rasterize(int codePoint, int size, out CharacterInfo info)
    {
        info = default;
        float s = Scale(size);
        int advance, lsb, x0, y0, x1, y1;
        stbtt_GetCodepointHMetrics(_info, codePoint, &advance, &lsb);
        stbtt_GetCodepointBitmapBox(_info, codePoint, s, s, &x0, &y0, &x1, &y1);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (w == 0 || h == 0)
        {
            // a blank (space): metrics only
            info = new CharacterInfo(codePoint, size, advance * s, 0, 0, 0, 0, default);
            return true;
        }
        if (!Allocate(w, h, out int ax, out int ay))
        {
            if (Texture.Width < MaxAtlasSize) Grow();
            else Rebuild();
            if (!Allocate(w, h, out ax, out ay)) return false;
        }
        if (_scratch.Length < w * h) _scratch = new byte[w * h];
        fixed (byte* p = _scratch) stbtt_MakeCodepointBitmap(_info, p, w, h, w, s, s, codePoint);
        // stb rows are top-down; the atlas is bottom-up
        var pixels = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < h; row++)
        {
            int dst = (ay + h - 1 - row) * tw + ax;
            for (int col = 0; col < w; col++)
                pixels[dst + col] = new Color32(255, 255, 255, _scratch[row * w + col]);
        }
        Texture.Apply();
        float inv = 1f / tw;
        var uv = new System.Numerics.Vector4(ax * inv, ay * inv, (ax + w) * inv, (ay + h) * inv);
        info = new CharacterInfo(codePoint, size, advance * s, x0, -y1, x1, -y0, uv);
        return true;
    }

    private bool Allocate(int w, int h, out int x, out int y)
    {
        int size = Texture.Width;
        x = y = 0;
        if (w + Padding > size || h + Padding > size) return false;
        if (_shelfX + w + Padding > size)
        {
            _shelfY += _shelfHeight;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > size) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        return true;
    }

    /// <summary>Doubles the atlas keeping every glyph's pixels in place (their texture coordinates shrink).</summary>
    private void Grow()
    {
        int old = Texture.Width;
        var keep = Texture.GetPixels32();
        int size = old * 2;
        Texture.Reinitialize(size, size);
        var pixels = Texture.Pixels;
        for (int row = 0; row < old; row++)
            keep.AsSpan(row * old, old).CopyTo(pixels.Slice(row * size, old));
        float k = (float)old / size;
        foreach (var key in _glyphs.Keys.ToArray())
        {
            var g = _glyphs[key];
            _glyphs[key] = g with { Uv = g.Uv * k };
        }
        Texture.Apply();
    }

    private void Rebuild()
    {
        _glyphs.Clear();
        ClearAtlas();
        Texture.Apply();
        try
        {
            TextureRebuilt?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void ClearAtlas()
    {
        Texture.Pixels.Fill(new Color32(255, 255, 255, 0));
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
    }

    protected override void OnDestroyed()
    {
        Dispose();
        base.OnDestroyed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _glyphs.Clear();
        _info.Dispose();
    }
}

/// <summary>
/// One rasterized glyph: advance and the quad relative to the pen on the baseline (pixels, y up), and
/// its texture rect in the atlas (uMin, vMin, uMax, vMax). A glyph without pixels has an empty quad.
/// </summary>
public readonly record struct CharacterInfo(int CodePoint, int Size, float Advance, float MinX, float MinY, float MaxX, float MaxY,
    System.Numerics.Vector4 Uv)
{
    public bool HasPixels => MaxX > MinX && MaxY > MinY;
}
