/*
 * Checks textures and sprites as data, without a world or a backend. The tests write known pixels,
 * pass them through encoding, decoding, sampling or Sprite.Create, and compare the result with
 * values worked out by hand. Pattern supplies the small image shared by the codec tests. Version
 * is the change counter of a texture: the tests rely on it to tell an applied change from a
 * pending or a rejected one.
 */
namespace VyxShell.Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// The six texels all differ, so a flipped, mirrored or shifted image cannot pass, and the
    /// alphas 255, 128 and 0 show whether transparency survives.
    /// </summary>
    private static Texture2D Pattern()
    {
        // 3x2: bottom row red, green, blue; top row white, transparent, half-grey.
        var t = new Texture2D(3, 2);
        t.SetPixels32([
            new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255),
            new Color32(255, 255, 255), new Color32(0, 0, 0, 0), new Color32(128, 128, 128, 128),
        ]);
        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_row_order()
    {
        var src = Pattern();
        var png = src.EncodeToPng();
        // Every PNG starts with these four bytes, so this tells the file format apart without
        // decoding it.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var back = Texture2D.Decode(png, "p");
        Assert.NotNull(back);
        Assert.Equal("p", back.Name);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(src.GetPixels32(), back.GetPixels32());
        // Bottom-up storage: row 0 is the bottom row of the image, which a PNG stores last.
        Assert.Equal(new Color32(255, 0, 0), back.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 255, 255), back.GetPixel32(0, 1));
    }

    [Fact]
    public void Jpeg_keeps_colours_approximately_and_quality_changes_size()
    {
        var t = new Texture2D(32, 32);
        // A smooth ramp in red and green with constant blue compresses with little loss, which
        // allows the tight tolerance below.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, new Color(x / 31f, y / 31f, 0.5f));
        var high = t.EncodeToJpg(95);
        var low = t.EncodeToJpg(10);
        Assert.True(low.Length < high.Length);
        var back = Texture2D.Decode(high)!;
        var a = t.GetPixel32(5, 20);
        var b = back.GetPixel32(5, 20);
        // JPEG is lossy, so a channel may be off by up to 12 of 255. It has no alpha channel, so
        // decoding has to fill in 255.
        Assert.InRange(Math.Abs(a.R - b.R), 0, 12);
        Assert.InRange(Math.Abs(a.G - b.G), 0, 12);
        Assert.Equal(255, b.A);
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        var png = Pattern().EncodeToPng();
        var rnd = new byte[300];
        // The fixed seed makes the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(rnd);
        var corrupt = (byte[])png.Clone();
        // The signature (8 bytes), the IHDR chunk (25) and the next chunk's length and type (up to
        // byte 40) stay intact, as does the 12-byte IEND chunk, so the damage lies in the body and
        // not in the file's outline.
        for (int i = 40; i < corrupt.Length - 12; i++) corrupt[i] ^= 0x5A;
        // A PNG header claiming 100000 x 100000 pixels.
        var huge = (byte[])png.Clone();
        // Width is stored at bytes 16..19 and height at 20..23, high byte first: 0x000186A0 is
        // 100000.
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random", rnd },
            { "png signature only", png[..8] },
            { "truncated png", png[..(png.Length / 2)] },
            { "corrupted png body", corrupt },
            { "huge dimensions", huge },
            { "text", "hello, not an image"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_data_gives_null_or_false_and_leaves_the_texture_alone(string what, byte[] data)
    {
        Assert.Null(Texture2D.Decode(data));
        var t = Pattern();
        // Taken after the pattern is filled in, so only LoadImage could move it.
        int version = t.Version;
        Assert.False(t.LoadImage(data), what);
        Assert.Equal((3, 2), (t.Width, t.Height));
        // Compared with a fresh Pattern, since a failed load must leave neither a new size nor
        // partly written pixels.
        Assert.Equal(Pattern().GetPixels32(), t.GetPixels32());
        Assert.Equal(version, t.Version);
    }

    [Fact]
    public void LoadImage_replaces_size_and_applies()
    {
        var t = new Texture2D(1, 1);
        int v = t.Version;
        Assert.True(t.LoadImage(Pattern().EncodeToPng()));
        Assert.Equal((3, 2), (t.Width, t.Height));
        // Only growth is required; the number of steps a load adds is left open.
        Assert.True(t.Version > v);
    }

    [Theory]
    [InlineData(0.25f, 0.5f, 0f)]     // centre of texel 0
    [InlineData(0.75f, 0.5f, 1f)]     // centre of texel 1
    [InlineData(0.5f, 0.5f, 0.5f)]    // half-way
    [InlineData(0.0f, 0.5f, 0f)]      // clamped at the edge
    [InlineData(1.0f, 0.5f, 1f)]
    public void Bilinear_sampling_interpolates_between_texel_centres(float u, float v, float expected)
    {
        // With two texels the sample position is u * 2 - 0.5. So u = 0.25 gives 0, exactly the
        // black texel, u = 0.5 gives 0.5, an even mix, and u = 0 gives -0.5, which is held at
        // texel 0.
        var t = new Texture2D(2, 1);
        t.SetPixels32([new Color32(0, 0, 0), new Color32(255, 255, 255)]);
        Assert.Equal(expected, t.GetPixelBilinear(u, v).R, 3);
    }

    [Fact]
    public void Repeat_wrap_samples_across_the_edge()
    {
        var t = new Texture2D(2, 1) { WrapMode = TextureWrapMode.Repeat };
        t.SetPixels32([new Color32(0, 0, 0), new Color32(255, 255, 255)]);
        // u = 0 gives position -0.5, half-way between texels -1 and 0. Repeat turns -1 into 1, so
        // white and black mix to 0.5.
        Assert.Equal(0.5f, t.GetPixelBilinear(0f, 0.5f).R, 3); // between texel 1 (wrapped) and texel 0
        Assert.Equal(new Color32(255, 255, 255), t.GetPixel32(-1, 0));
    }

    [Fact]
    public void Set_pixels_and_apply_bump_the_version_only_on_apply()
    {
        var t = new Texture2D(2, 2);
        int v = t.Version;
        t.SetPixel(1, 1, Color.Red);
        t.SetPixel(5, 5, Color.Red); // outside: ignored
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        // A 2x2 texture needs four pixels; an array of three is refused with an exception, unlike
        // the single pixel outside, which is skipped.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
    }

    [Fact]
    public void Sprite_rect_maps_to_uvs_size_and_pivot()
    {
        var t = new Texture2D(200, 100);
        var s = Sprite.Create(t, new RectF(50, 0, 100, 50), new System.Numerics.Vector2(0, 1), 50, new System.Numerics.Vector4(1, 2, 3, 4));
        // The rect covers x 50..150 of 200 and y 0..50 of 100, which gives the UV corners (0.25,
        // 0) and (0.75, 0.5).
        Assert.Equal(new System.Numerics.Vector4(0.25f, 0, 0.75f, 0.5f), s.UvRect);
        Assert.Equal(new System.Numerics.Vector2(2, 1), s.Size);
        // At 50 px per unit the 100x50 rect is 2x1 units. The pivot (0, 1) is the top left corner,
        // so the bounds run from y -1 up to 0.
        Assert.Equal(new RectF(0, -1, 2, 1), s.LocalBounds);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), s.Border);
        // 150 + 100 reaches past the texture's width of 200; the next line fails on zero pixels
        // per unit instead.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new RectF(150, 0, 100, 10), default));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new RectF(0, 0, 10, 10), default, 0));
    }
}
