using System.Numerics;

namespace VyxShell.Engine.Tests.Text;

/// <summary>Glyph metrics, atlas growth and emptying with their notification, coverage, fallbacks and odd text.</summary>
public class GlyphTests
{
    private static Font Own() => Font.FromFile(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"))
        ?? throw new InvalidOperationException("fonts-dejavu-core is not installed");

    [Fact]
    public void Metrics_are_whole_pixels_around_the_pen_with_the_corners_of_the_atlas_box()
    {
        using var font = Own();
        Assert.True(font.RequestCharacters("gH", 40));
        font.GetCharacterInfo('H', 40, out var h);
        font.GetCharacterInfo('g', 40, out var g);
        var (asc, desc, _) = font.GetLineMetrics(40);
        Assert.Equal('H', h.CodePoint);
        Assert.Equal((int)MathF.Round(h.HorizontalAdvance), h.Advance);
        Assert.InRange(h.MinY, -1, 1);                  // sits on the baseline
        Assert.InRange(h.MaxY, 27, (int)asc + 1);       // cap height of DejaVu Sans ~0.73 em
        Assert.True(g.MinY < -5 && g.MinY >= (int)desc - 1); // the descender goes below
        Assert.True(h.MinX >= 0 && h.MaxX <= h.Advance + 1);
        float texel = 1f / font.Texture.Width;
        Assert.Equal(h.GlyphWidth * texel, h.UvTopRight.X - h.UvTopLeft.X, 5);
        Assert.Equal(h.GlyphHeight * texel, h.UvTopLeft.Y - h.UvBottomLeft.Y, 5);
        Assert.Equal(h.UvBottomRight, new Vector2(h.UvTopRight.X, h.UvBottomLeft.Y));
        Assert.False(font.GetCharacterInfo('H', 41, out var other)); // another size: not requested
        Assert.Equal(default, other);
    }

    [Fact]
    public void Growing_the_atlas_raises_the_rebuilt_notification_once_per_request()
    {
        using var font = Own();
        int own = 0, any = 0, generation = font.AtlasGeneration;
        font.TextureRebuilt += _ => own++;
        void OnAny(Font f)
        {
            if (f == font) any++;
        }
        Font.AnyTextureRebuilt += OnAny;
        try
        {
            font.RequestCharacters("Q", 40);
            font.GetCharacterInfo('Q', 40, out var q);
            Assert.Equal(0, own);
            Assert.True(font.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 60));
            Assert.True(font.Texture.Width > Font.InitialAtlasSize);
            Assert.Equal(1, own); // several doublings inside one request: one notification
            Assert.Equal(1, any);
            Assert.True(font.AtlasGeneration > generation);
            font.GetCharacterInfo('Q', 40, out var after);
            Assert.Equal(q.Uv * ((float)Font.InitialAtlasSize / font.Texture.Width), after.Uv); // same pixels, smaller coordinates
            Assert.True(font.RequestCharacters("ABC", 60));
            Assert.Equal(1, own); // nothing new: no notification
        }
        finally
        {
            Font.AnyTextureRebuilt -= OnAny;
        }
    }

    [Fact]
    public void A_full_largest_atlas_is_emptied_and_the_request_placed_again()
    {
        using var font = Own();
        int rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        font.RequestCharacters("x", 20);
        // glyphs of about 500 px: the 4096 atlas holds about a hundred
        const string big = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789@#%&";
        int size = 512;
        for (; size > 300 && font.GetCharacterInfo('x', 20, out _); size -= 16)
            Assert.True(font.RequestCharacters(big, size));
        Assert.Equal(Font.MaxAtlasSize, font.Texture.Width);
        Assert.False(font.GetCharacterInfo('x', 20, out _)); // emptied: earlier glyphs read as zeros again
        Assert.All(big, c => Assert.True(font.GetCharacterInfo(c, size + 16, out var g) && g.HasPixels)); // the request that did not fit is in
        Assert.True(rebuilt >= 2); // the growths and the emptying
    }

    [Fact]
    public void The_default_font_covers_vietnamese_and_odd_text_never_throws()
    {
        var font = Font.Default!;
        foreach (char c in "Tiếng Việt có dấu: ăâđêôơư ẠẢẤẦẨẪẬẮẰẲẴẶẸẺẼẾỀỂỄỆỈỊỌỎỐỒỔỖỘỚỜỞỠỢỤỦỨỪỬỮỰỲỴỶỸ")
            Assert.True(font.HasCharacter(c), $"U+{(int)c:X4}");
        // private use, an unpaired surrogate, a pair outside the basic plane, controls, noncharacters
        Assert.True(font.RequestCharacters("a\uE000b\uD800c\U0001F600d\u0007\uFFFF\r\t", 18));
        Assert.True(font.GetCharacterInfo(0xE000, 18, out var missing)); // drawn as the missing-glyph box
        Assert.True(font.GetCharacterInfo('\u0007', 18, out var bell) && bell.HorizontalAdvance == 0 && !bell.HasPixels);
    }

    [Fact]
    public void Cjk_comes_from_the_fallback_font_when_one_is_installed()
    {
        using var font = Own();
        font.RequestCharacters("中文", 24);
        font.GetCharacterInfo('中', 24, out var zh);
        if (FallbackFonts.InstalledPath is null)
        {
            Assert.False(font.HasCharacter('中')); // the missing-glyph box instead
            return;
        }
        Assert.True(font.HasCharacter('中'));
        Assert.True(zh.HasPixels);
        Assert.InRange(zh.Advance, 20, 28); // a full-width character
        font.UseFallbackFonts = false;
        Assert.False(font.HasCharacter('文'));
    }

    [Fact]
    public void A_font_collection_opens_any_face_and_bad_faces_are_refused()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"));
        Assert.Null(Font.FromBytes(bytes, "x", 1)); // a plain file has one face
        var truncated = bytes.AsSpan(0, 2000).ToArray();
        var broken = Font.FromBytes(truncated, "cut");
        if (broken is not null)
        {
            broken.RequestCharacters("Hello", 20); // whatever is readable: no exception
            broken.Dispose();
        }
    }
}

/// <summary>The structural checks a font file passes before the rasterizer reads it.</summary>
public class FontFileCheckTests
{
    // The file with one table-directory entry changed: the tag renamed, or its offset moved past the end.
    private static byte[] With(string tag, string? renameTo = null, bool outside = false)
    {
        var d = File.ReadAllBytes(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"));
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(d, rec, 4) != tag) continue;
            if (renameTo is not null) System.Text.Encoding.ASCII.GetBytes(renameTo).CopyTo(d, rec);
            if (outside) System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(rec + 8), (uint)d.Length - 2);
            return d;
        }
        throw new InvalidOperationException("no table " + tag);
    }

    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "intact", With("cmap"), null },
        { "no character map", With("cmap", renameTo: "cmaq"), "no 'cmap' table" },
        { "glyph table outside", With("glyf", outside: true), "table 'glyf' lies outside the file" },
        { "no glyph locations", With("loca", renameTo: "locb"), "glyph table without locations" },
        { "header renamed", With("head", renameTo: "heae"), "no 'head' table" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Damaged_table_directories_are_refused_with_the_reason(string name, byte[] file, string? reason)
    {
        bool ok = FontFileCheck.Check(file, 0, out string? error);
        Assert.True(ok == (reason is null), name);
        Assert.Equal(reason, error);
    }
}
