using System.Numerics;
using StbImageSharp;
using StbImageWriteSharp;

namespace VyxShell.Engine;

/// <summary>
/// An RGBA32 image in memory. Pixel rows are stored bottom-up: index <c>y * Width + x</c> with y = 0 the
/// bottom row, matching texture coordinates (v = 0 at the bottom). Decoding flips the file's top-down
/// rows, encoding flips them back. Pixel changes reach the GPU only after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSize = 16384;

    /// <summary>Most pixels accepted from decoded data (a 256 MiB image), so a small file cannot claim gigabytes.</summary>
    public const long MaxDecodedPixels = 8192L * 8192L;

    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSize}");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    private Texture2D(int width, int height, Color32[] pixels)
    {
        _width = width;
        _height = height;
        _pixels = pixels;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The live pixel array (bottom-up rows). Call <see cref="Apply"/> after writing to it.</summary>
    public Span<Color32> Pixels => _pixels;

    internal Color32[] PixelArray => _pixels;

    /// <summary>
    /// Decodes PNG or JPEG data; null (never an exception) for anything unreadable, a side over
    /// <see cref="MaxSize"/> or more than <see cref="MaxDecodedPixels"/> pixels.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string? name = null)
    {
        var decoded = DecodePixels(data);
        if (decoded is null) return null;
        var (w, h, px) = decoded.Value;
        return new Texture2D(w, h, px) { Name = name ?? "" };
    }

    internal static Texture2D FromPixels(int width, int height, Color32[] pixels, string name) =>
        new(width, height, pixels) { Name = name };

    /// <summary>Replaces size and content with decoded PNG/JPEG data and applies it; false (texture unchanged) on bad data.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = DecodePixels(data);
        if (decoded is null) return false;
        (_width, _height, _pixels) = decoded.Value;
        Apply();
        return true;
    }

    internal static (int, int, Color32[])? DecodePixels(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8) return null;
        if (PngFastPath.TryDecode(data, out int fw, out int fh, out var fpx)) return (fw, fh, fpx);
        try
        {
            byte[] bytes = data.ToArray();
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) return null;
                var i = info.Value;
                if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSize || i.Height > MaxSize) return null;
                if ((long)i.Width * i.Height > MaxDecodedPixels) return null;
            }
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img?.Data is null || img.Width <= 0 || img.Height <= 0 || img.Data.Length < img.Width * img.Height * 4)
                return null;
            var px = new Color32[img.Width * img.Height];
            FlipRowsInto(img.Data, px, img.Width, img.Height);
            return (img.Width, img.Height, px);
        }
        catch (Exception)
        {
            return null; // stb reports corrupt data by throwing
        }
    }

    // Copies RGBA bytes into pixels, swapping top-down and bottom-up row order.
    private static void FlipRowsInto(ReadOnlySpan<byte> rgba, Span<Color32> dest, int w, int h)
    {
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba);
        for (int y = 0; y < h; y++)
            src.Slice((h - 1 - y) * w, w).CopyTo(dest.Slice(y * w, w));
    }

    /// <summary>RGBA bytes top-down (file order).</summary>
    public byte[] GetTopDownBytes()
    {
        var bytes = new byte[_width * _height * 4];
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(bytes.AsSpan());
        for (int y = 0; y < _height; y++)
            _pixels.AsSpan(y * _width, _width).CopyTo(dst.Slice((_height - 1 - y) * _width, _width));
        return bytes;
    }

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(GetTopDownBytes(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG at the given quality (clamped to 1..100); alpha is dropped.</summary>
    public byte[] EncodeToJpg(int quality = 75)
    {
        quality = Math.Clamp(quality, 1, 100);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(GetTopDownBytes(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Replaces all pixels (bottom-up rows); the array must hold Width * Height colours.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} pixels, got {colors.Length}", nameof(colors));
        colors.CopyTo(_pixels);
    }

    public void SetPixels32(Color32[] colors) => SetPixels32((ReadOnlySpan<Color32>)colors);

    /// <summary>The pixel at (x, y), y up; coordinates outside the texture wrap or clamp per <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    /// <summary>Sets a pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) _pixels[y * _width + x] = c;
    }

    /// <summary>Bilinear sample at normalised coordinates (texel centres at (i + 0.5) / size).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var c = SampleBilinear(u, v);
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    internal Vector4 SampleBilinear(float u, float v)
    {
        if (float.IsNaN(u)) u = 0;
        if (float.IsNaN(v)) v = 0;
        float fx = u * _width - 0.5f;
        float fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var c00 = ToVec(_pixels[Index(x0, y0)]);
        var c10 = ToVec(_pixels[Index(x0 + 1, y0)]);
        var c01 = ToVec(_pixels[Index(x0, y0 + 1)]);
        var c11 = ToVec(_pixels[Index(x0 + 1, y0 + 1)]);
        return Vector4.Lerp(Vector4.Lerp(c00, c10, tx), Vector4.Lerp(c01, c11, tx), ty);
    }

    internal Vector4 SamplePoint(float u, float v)
    {
        if (float.IsNaN(u)) u = 0;
        if (float.IsNaN(v)) v = 0;
        return ToVec(_pixels[Index((int)MathF.Floor(u * _width), (int)MathF.Floor(v * _height))]);
    }

    private static Vector4 ToVec(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) * (1f / 255f);

    private int Index(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % _width) + _width) % _width;
            y = ((y % _height) + _height) % _height;
        }
        else
        {
            x = Math.Clamp(x, 0, _width - 1);
            y = Math.Clamp(y, 0, _height - 1);
        }
        return y * _width + x;
    }

    /// <summary>Resizes to new dimensions; the content becomes transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSize}");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Marks the pixels changed so backends upload them again.</summary>
    public void Apply() => Version++;

    protected override void OnDestroyed()
    {
        _pixels = new Color32[_width * _height];
        base.OnDestroyed();
    }

    private static Texture2D? _white;

    /// <summary>A shared 4x4 opaque white texture (used where a renderer has no texture).</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            var w = Volatile.Read(ref _white);
            if (w is not null) return w;
            var t = new Texture2D(4, 4) { Name = "white" };
            t.Pixels.Fill(Color32.White);
            Interlocked.CompareExchange(ref _white, t, null);
            return _white!;
        }
    }
}
