/*
 * Compares PngFastPath with StbImageSharp's general decoder on PNG files built in memory. WritePng
 * filters, compresses and frames the pixels, Noise supplies repeatable input, and Reference gives
 * the expected picture. The tests cover three outcomes: layouts the fast path handles must match
 * exactly, other layouts must be declined and still decode through Texture2D.Decode, and damaged
 * files must give false or null without an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;
using VyxShell.Engine;
using Xunit;

namespace VyxShell.Engine.Tests.Assets;

public class PngDecodeTests
{
    // Writes a PNG with the given per-row filter (5 = each row a different one) and data chunks of
    // at most chunk bytes, optionally with extra chunks before the data.
    private static byte[] WritePng(byte[] pixels, int w, int h, int channels, int filter, int chunk, params (string Type, byte[] Body)[] extra)
    {
        // Each row is stored as one filter byte followed by stride bytes, hence stride + 1 below.
        // A width of 17 with 4 channels gives 68 and 69.
        int stride = w * channels;
        var raw = new byte[h * (stride + 1)];
        for (int y = 0; y < h; y++)
        {
            int f = filter == 5 ? y % 5 : filter;
            raw[y * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                // The neighbours to the left, above and above-left count as 0 outside the image.
                // Left means the same channel of the previous pixel, so it lies channels bytes
                // back.
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                int pred = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256: 3 - 10 is stored as 249, and a decoder adding 10 gets
                // back to 3.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - pred);
            }
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes the end of the compressed data, so z may only be read
        // afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        var zdata = z.ToArray();

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8;
        // Four channels give RGBA, three give RGB, and one gives palette indexes, in which case
        // the caller must supply a PLTE chunk.
        ihdr[9] = (byte)(channels == 4 ? 6 : channels == 3 ? 2 : 3);
        WriteChunk(png, "IHDR", ihdr);
        foreach (var (t, body) in extra) WriteChunk(png, t, body);
        // The last chunk may be shorter: 20 bytes with a chunk size of 7 become 7, 7 and 6.
        for (int at = 0; at < zdata.Length; at += chunk)
            WriteChunk(png, "IDAT", zdata.AsSpan(at, Math.Min(chunk, zdata.Length - at)).ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the body, while the checksum covers type and body but not the length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        var head = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(body);
        var crcInput = head.Concat(body).ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(crcInput));
        s.Write(len);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Every seventh byte is pseudo-random and the rest follow a pattern. The same size and seed
    /// give the same bytes, so a failure can be repeated.
    /// </summary>
    private static byte[] Noise(int n, int seed)
    {
        var rng = new Random(seed);
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(i % 7 == 0 ? rng.Next(256) : (i * 13 + seed) & 0xFF);
        return b;
    }

    // The general decoder's result, bottom-up, as the reference.
    private static Color32[] Reference(byte[] png)
    {
        // Four channels are forced, so RGB files get an opaque alpha and each group of four bytes
        // maps to one Color32.
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var src = MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan());
        var px = new Color32[img.Width * img.Height];
        // The decoder returns the top row first, so with a height of 21, row 0 is taken from
        // source row 20.
        for (int y = 0; y < img.Height; y++)
            src.Slice((img.Height - 1 - y) * img.Width, img.Width).CopyTo(px.AsSpan(y * img.Width, img.Width));
        return px;
    }

    /// <summary>
    /// A 1x1 image has no neighbours at all, and a width of 1 has none to the left. Filter 5 runs
    /// with 21 rows, so each filter occurs.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 1, 1)]
    [InlineData(4, 1, 17, 9)]
    [InlineData(4, 2, 17, 9)]
    [InlineData(4, 3, 17, 9)]
    [InlineData(4, 4, 17, 9)]
    [InlineData(4, 5, 33, 21)]
    [InlineData(3, 5, 33, 21)]
    [InlineData(3, 4, 1, 7)]
    public void FastPathMatchesTheGeneralDecoder(int channels, int filter, int w, int h)
    {
        var pixels = Noise(w * h * channels, w + h + filter);
        // The large size keeps the data in one IDAT chunk; 7 splits it into many that must be
        // joined. The tEXt chunk has to be skipped.
        foreach (int chunk in new[] { 1 << 20, 7 })
        {
            var png = WritePng(pixels, w, h, channels, filter, chunk, ("tEXt", "note\0x"u8.ToArray()));
            Assert.True(PngFastPath.TryDecode(png, out int fw, out int fh, out var fast));
            Assert.Equal((w, h), (fw, fh));
            Assert.Equal(Reference(png), fast);
            Assert.Equal(fast, Texture2D.Decode(png)!.GetPixels32());
        }
    }

    [Fact]
    public void OtherLayoutsAreLeftToTheGeneralDecoder()
    {
        // A transparency key on RGB: the general decoder applies it, the fast path must not guess.
        var rgb = WritePng(Noise(4 * 3 * 3, 1), 4, 3, 3, 0, 1 << 20, ("tRNS", new byte[6]));
        Assert.False(PngFastPath.TryDecode(rgb, out _, out _, out _));
        // Declining is not an error: Texture2D.Decode still returns the picture.
        Assert.Equal(Reference(rgb), Texture2D.Decode(rgb)!.GetPixels32());

        // A palette image.
        var pal = WritePng([0, 1, 1, 0], 2, 2, 1, 0, 1 << 20, ("PLTE", [255, 0, 0, 0, 0, 255]));
        Assert.False(PngFastPath.TryDecode(pal, out _, out _, out _));
        Assert.Equal(Reference(pal), Texture2D.Decode(pal)!.GetPixels32());
    }

    [Fact]
    public void DamagedDataIsRefusedWithoutAnException()
    {
        var png = WritePng(Noise(16 * 16 * 4, 3), 16, 16, 4, 5, 64);
        // The cuts fall after the signature, inside the header, right after it (8 + 25 = 33),
        // inside the first data chunk, and midway. The last removes the 12-byte IEND chunk and one
        // checksum byte.
        foreach (int cut in new[] { 8, 20, 33, 60, png.Length / 2, png.Length - 13 })
            Assert.Null(Texture2D.Decode(png.AsSpan(0, cut)));
        // Corrupt compressed data.
        var badFilter = WritePng(Noise(4 * 4 * 4, 4), 4, 4, 4, 0, 1 << 20);
        var raw = (byte[])badFilter.Clone();
        // The first data chunk starts at 33, its body 8 bytes later, and 2 more skip the zlib
        // header, so the first compressed byte is damaged.
        raw[33 + 8 + 2] ^= 0xFF;
        Assert.False(PngFastPath.TryDecode(raw, out _, out _, out _));
        // A header that claims more pixels than are allowed.
        var huge = (byte[])png.Clone();
        // Offset 16 is past the signature, chunk length and type, so this overwrites the width.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 20000);
        Assert.False(PngFastPath.TryDecode(huge, out _, out _, out _));
        Assert.Null(Texture2D.Decode(huge));
    }
}
