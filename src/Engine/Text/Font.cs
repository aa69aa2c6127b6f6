using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// A dynamic font: a TrueType/OpenType face whose glyphs are rasterized on request (per code point and
/// pixel size) into one atlas texture (white, coverage in alpha). Characters the face lacks come from
/// the system fallback font (<see cref="FallbackFonts"/>, CJK) into the same atlas; characters no face
/// has get the face's missing-glyph box; control characters are blanks of no width. Nothing here throws
/// on odd text.
/// <para>The atlas starts at <see cref="InitialAtlasSize"/> and doubles, keeping every glyph's pixels
/// where they are (their texture coordinates shrink), up to <see cref="MaxAtlasSize"/>; when even that is
/// full it is emptied and the request that did not fit is placed again. Either way the atlas was rebuilt:
/// <see cref="AtlasGeneration"/> goes up and <see cref="TextureRebuilt"/> and <see cref="AnyTextureRebuilt"/>
/// are raised once at the end of the request, so users lay their text out again (UI labels do so by
/// themselves before the next draw).</para>
/// <para><see cref="GetCharacterInfo(int, int, out CharacterInfo)"/> only reads: a glyph not requested at that
/// size reads as all zeros. Sizes are em sizes in pixels. Calls are serialized, so worlds on several threads
/// may share a font (the atlas pixels are then read by a draw while another thread may add glyphs).</para>
/// </summary>
public sealed class Font : Asset, IDisposable
{
    public const int InitialAtlasSize = 256;
    public const int MaxAtlasSize = 4096;
    public const int MaxPixelSize = 512;
    private const int Padding = 1;

    /// <summary>Folder of the system fonts that <see cref="GetSystem"/> may open.</summary>
    public const string SystemFontFolder = "/usr/share/fonts/truetype/dejavu";
    public const string DefaultFontName = "DejaVuSans";

    private static readonly Color32 Empty = new(255, 255, 255, 0);
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Font?> System = new(StringComparer.Ordinal);

    private readonly FontFace _face;
    private readonly Lock _lock = new(); // main thread only in a game; tests run worlds side by side
    private readonly Dictionary<long, CharacterInfo> _glyphs = new();
    private FontFace? _fallback;
    private bool _fallbackResolved;
    private readonly SkylinePacker _packer = new(InitialAtlasSize);
    private byte[] _scratch = new byte[64 * 64];
    private bool _notifyPending;
    private bool _pixelsChanged;
    private Material? _material;
    private bool _disposed;

    private Font(FontFace face, string name)
    {
        FallbackFonts.Preload();
        _face = face;
        Name = name;
        Texture = new Texture2D(InitialAtlasSize, InitialAtlasSize) { Name = name + " atlas", FilterMode = FilterMode.Bilinear };
        ClearAtlas();
        Texture.Apply();
    }

    /// <summary>The atlas; the same object for the font's whole life (it grows in place).</summary>
    public Texture2D Texture { get; }

    /// <summary>A "UI/Default" material showing the atlas (made on first use).</summary>
    public Material Material => _material ??= new Material(Shader.UIDefault) { Name = Name + " material", MainTexture = Texture };

    /// <summary>Goes up every time the atlas grew or was emptied (texture coordinates read before are stale).</summary>
    public int AtlasGeneration { get; private set; }

    private static int _anyGeneration;

    /// <summary>Goes up whenever the atlas of any font grew or was emptied.</summary>
    internal static int AnyAtlasGeneration => Volatile.Read(ref _anyGeneration);

    /// <summary>Raised after the atlas grew or was emptied, once per request.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>Raised after the atlas of any font grew or was emptied (the font is the argument).</summary>
    public static event Action<Font>? AnyTextureRebuilt;

    /// <summary>Glyphs currently in the atlas.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Take characters this face lacks from the system fallback font (on by default).</summary>
    public bool UseFallbackFonts { get; set; } = true;

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file; null (and an error logged) when it is not a usable font.</summary>
    public static Font? FromBytes(byte[] data, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        name ??= "";
        var face = FontFace.Open(data, faceIndex, name, out string? why);
        if (face is null)
        {
            Log.Error($"Font '{name}': not a usable TrueType/OpenType file ({data.Length} bytes, face {faceIndex}): {why}");
            return null;
        }
        return new Font(face, name);
    }

    public static Font? FromFile(string path, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), faceIndex);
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

    private static Font? _default;

    /// <summary>The default UI font (DejaVu Sans), or null when it is not installed.</summary>
    public static Font? Default
    {
        get
        {
            var d = Volatile.Read(ref _default);
            if (d is { IsDestroyed: false }) return d;
            d = GetSystem(DefaultFontName);
            Volatile.Write(ref _default, d);
            return d;
        }
    }

    /// <summary>The engine's built-in font by any name content asks for ("Arial.ttf" and the like): the default font.</summary>
    public static Font? GetBuiltin(string name) => Default;

    /// <summary>Ascent (above the baseline, positive), descent (below, negative) and line height in pixels.</summary>
    public (float Ascent, float Descent, float LineHeight) GetLineMetrics(int size)
    {
        size = ClampSize(size);
        float s = _face.Scale(size);
        return (_face.Ascent * s, _face.Descent * s, (_face.Ascent - _face.Descent + _face.LineGap) * s);
    }

    /// <summary>Extra advance between two code points in pixels (usually negative or 0).</summary>
    public float GetKerning(int left, int right, int size)
    {
        lock (_lock) return KerningLocked(left, right, size);
    }

    private float KerningLocked(int left, int right, int size)
    {
        if (_disposed) return 0;
        int a = _face.GlyphIndex(left), b = _face.GlyphIndex(right);
        return a == 0 || b == 0 ? 0 : _face.Kerning(a, b) * _face.Scale(ClampSize(size));
    }

    /// <summary>Extra advance between two placed glyphs of the same size in pixels (0 across faces).</summary>
    public float GetKerning(in CharacterInfo left, in CharacterInfo right)
    {
        lock (_lock) return KerningLocked(left, right);
    }

    private float KerningLocked(in CharacterInfo left, in CharacterInfo right)
    {
        if (_disposed || left.Face != 0 || right.Face != 0 || left.Glyph == 0 || right.Glyph == 0 || left.Size != right.Size) return 0;
        return _face.Kerning(left.Glyph, right.Glyph) * _face.Scale(left.Size);
    }

    /// <summary>Whether this face or the fallback font has a glyph for the code point.</summary>
    public bool HasCharacter(int codePoint)
    {
        lock (_lock) return HasLocked(codePoint);
    }

    private bool HasLocked(int codePoint)
    {
        if (_disposed) return false;
        if (_face.GlyphIndex(codePoint) != 0) return true;
        return Fallback is { } f && f.GlyphIndex(codePoint) != 0;
    }

    private FontFace? Fallback
    {
        get
        {
            if (!UseFallbackFonts) return null;
            if (!_fallbackResolved)
            {
                _fallbackResolved = true;
                _fallback = FallbackFonts.Face;
            }
            return _fallback;
        }
    }

    /// <summary>
    /// Places every character of the text at the size (surrogate pairs as one code point). False when some
    /// could not be placed (the text needs more than the largest atlas).
    /// </summary>
    public bool RequestCharacters(string text, int size)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool ok;
        lock (_lock) ok = RequestLocked(text, size);
        Notify();
        return ok;
    }

    private bool RequestLocked(string text, int size)
    {
        if (_disposed) return false;
        size = ClampSize(size);
        bool ok = true;
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                ok = true;
                bool restart = false;
                for (int i = 0; i < text.Length; i++)
                {
                    int cp = text[i];
                    if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        cp = char.ConvertToUtf32(text[i], text[++i]);
                    var r = Place(cp, size, allowRebuild: pass == 0);
                    if (r == PlaceResult.Rebuilt)
                    {
                        restart = true; // the glyphs placed before this one are gone
                        break;
                    }
                    if (r == PlaceResult.Failed) ok = false;
                }
                if (!restart) break;
            }
        }
        finally
        {
            FinishRequest();
        }
        return ok;
    }

    /// <summary>Places one code point at the size; false when it could not be placed.</summary>
    public bool RequestCharacter(int codePoint, int size)
    {
        bool ok;
        lock (_lock)
        {
            if (_disposed) return false;
            try
            {
                ok = Place(codePoint, ClampSize(size), allowRebuild: true) != PlaceResult.Failed;
            }
            finally
            {
                FinishRequest();
            }
        }
        Notify();
        return ok;
    }

    /// <summary>The glyph of a code point at a size if it was requested (and the atlas not emptied since); else false and zeros.</summary>
    public bool GetCharacterInfo(int codePoint, int size, out CharacterInfo info)
    {
        lock (_lock)
        {
            if (_glyphs.TryGetValue(Key(codePoint, ClampSize(size)), out info)) return true;
        }
        info = default;
        return false;
    }

    /// <summary>Same as <see cref="GetCharacterInfo(int, int, out CharacterInfo)"/> for one UTF-16 unit.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size) => GetCharacterInfo((int)ch, size, out info);

    private static long Key(int codePoint, int size) => ((long)size << 32) | (uint)codePoint;

    private static int ClampSize(int size) => Math.Clamp(size, 1, MaxPixelSize);

    private enum PlaceResult
    {
        Present,
        Added,
        Rebuilt,
        Failed,
    }

    private PlaceResult Place(int codePoint, int size, bool allowRebuild)
    {
        long key = Key(codePoint, size);
        if (_glyphs.ContainsKey(key)) return PlaceResult.Present;
        if (IsControl(codePoint))
        {
            _glyphs[key] = new CharacterInfo(codePoint, size, 0, 0, 0, 0, 0, default);
            return PlaceResult.Added;
        }
        var face = _face;
        int faceIndex = 0;
        int glyph = (uint)codePoint <= 0x10FFFF ? _face.GlyphIndex(codePoint) : 0;
        if (glyph == 0 && (uint)codePoint <= 0x10FFFF && Fallback is { } fb && fb.GlyphIndex(codePoint) is var g2 and not 0)
        {
            face = fb;
            faceIndex = 1;
            glyph = g2;
        }
        float scale = face.Scale(size);
        float advance = face.AdvanceOf(glyph) * scale;
        var (x0, y0, x1, y1) = face.BitmapBox(glyph, scale);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (w == 0 || h == 0 || w > MaxAtlasSize - 2 * Padding || h > MaxAtlasSize - 2 * Padding)
        {
            // a blank (space) or an impossible box: metrics only
            _glyphs[key] = new CharacterInfo(codePoint, size, advance, 0, 0, 0, 0, default, faceIndex, glyph);
            return PlaceResult.Added;
        }
        var result = PlaceResult.Added;
        if (!Allocate(w, h, out int ax, out int ay))
        {
            while (Texture.Width < MaxAtlasSize && !Allocate(w, h, out ax, out ay)) Grow();
            if (Texture.Width >= MaxAtlasSize && !Allocate(w, h, out ax, out ay))
            {
                if (!allowRebuild) return PlaceResult.Failed;
                Rebuild();
                result = PlaceResult.Rebuilt;
                if (!Allocate(w, h, out ax, out ay)) return PlaceResult.Failed;
            }
        }
        if (_scratch.Length < w * h) _scratch = new byte[Math.Max(w * h, _scratch.Length * 2)];
        face.Draw(glyph, scale, _scratch, w, h);
        // rasterizer rows are top-down; the atlas is bottom-up
        var pixels = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < h; row++)
        {
            int dst = (ay + h - 1 - row) * tw + ax;
            int src = row * w;
            for (int col = 0; col < w; col++)
                pixels[dst + col] = new Color32(255, 255, 255, _scratch[src + col]);
        }
        _pixelsChanged = true;
        float inv = 1f / tw;
        var uv = new Vector4(ax * inv, ay * inv, (ax + w) * inv, (ay + h) * inv);
        _glyphs[key] = new CharacterInfo(codePoint, size, advance, x0, -y1, x1, -y0, uv, faceIndex, glyph);
        return result;
    }

    private static bool IsControl(int cp) => cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || cp is 0x200B or 0xFEFF;

    /// <summary>Room for a w x h glyph with a blank pixel around it; (x, y) is the glyph's corner.</summary>
    private bool Allocate(int w, int h, out int x, out int y)
    {
        bool ok = _packer.TryPlace(w + Padding, h + Padding, out x, out y);
        x += Padding;
        y += Padding;
        return ok && x + w <= Texture.Width && y + h <= Texture.Height;
    }

    /// <summary>Doubles the atlas keeping every glyph's pixels in place (their texture coordinates shrink).</summary>
    private void Grow()
    {
        int old = Texture.Width;
        var keep = Texture.GetPixels32();
        int size = old * 2;
        Texture.Reinitialize(size, size);
        var pixels = Texture.Pixels;
        pixels.Fill(Empty);
        for (int row = 0; row < old; row++)
            keep.AsSpan(row * old, old).CopyTo(pixels.Slice(row * size, old));
        float k = (float)old / size;
        foreach (var key in _glyphs.Keys.ToArray())
        {
            var g = _glyphs[key];
            if (g.HasPixels) _glyphs[key] = g.WithUv(g.Uv * k);
        }
        _packer.Grow();
        _pixelsChanged = true;
        AtlasGeneration++;
        Interlocked.Increment(ref _anyGeneration);
        _notifyPending = true;
    }

    private void Rebuild()
    {
        _glyphs.Clear();
        ClearAtlas();
        _pixelsChanged = true;
        AtlasGeneration++;
        Interlocked.Increment(ref _anyGeneration);
        _notifyPending = true;
    }

    private void ClearAtlas()
    {
        Texture.Pixels.Fill(Empty);
        _packer.Reset(Texture.Width - Padding);
    }

    private void FinishRequest()
    {
        if (!_pixelsChanged) return;
        _pixelsChanged = false;
        Texture.Apply();
    }

    /// <summary>Raises the rebuilt events of the requests that grew or emptied the atlas (outside the lock).</summary>
    private void Notify()
    {
        lock (_lock)
        {
            if (!_notifyPending) return;
            _notifyPending = false;
        }
        try
        {
            TextureRebuilt?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        try
        {
            AnyTextureRebuilt?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnDestroyed()
    {
        Dispose();
        Interlocked.Increment(ref _anyGeneration); // text drawn with it falls back to another font
        base.OnDestroyed();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _glyphs.Clear();
            _face.Dispose();
        }
    }
}
