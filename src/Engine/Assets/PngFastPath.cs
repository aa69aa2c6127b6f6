using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VyxShell.Engine;

/// <summary>
/// Decodes the PNG layouts our content uses (8-bit RGBA or RGB, not interlaced, no transparency key)
/// with the framework's zlib, straight into bottom-up pixels. Anything else, and any data it cannot
/// read, returns false so the general decoder takes over with its own rules.
/// </summary>
internal static class PngFastPath
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        if (data.Length < 8 + 25 || !data[..8].SequenceEqual(Signature)) return false;
        int pos = 8;
        int w = 0, h = 0, channels = 0;
        bool header = false;
        long idatTotal = 0;
        int firstIdat = -1;
        // First pass: the header, and where the compressed data is.
        while (true)
        {
            if (pos + 8 > data.Length) return false;
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 4)..]);
            if (len > int.MaxValue || pos + 12L + len > data.Length) return false;
            var body = data.Slice(pos + 8, (int)len);
            if (!header)
            {
                if (type != ChunkIhdr || len != 13) return false;
                w = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                h = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                byte depth = body[8], colour = body[9], compression = body[10], filter = body[11], interlace = body[12];
                if (depth != 8 || compression != 0 || filter != 0 || interlace != 0) return false;
                channels = colour switch { 6 => 4, 2 => 3, _ => 0 };
                if (channels == 0) return false;
                if (w <= 0 || h <= 0 || w > Texture2D.MaxSize || h > Texture2D.MaxSize) return false;
                if ((long)w * h > Texture2D.MaxDecodedPixels) return false;
                header = true;
            }
            else if (type == ChunkIdat)
            {
                if (firstIdat < 0) firstIdat = pos;
                idatTotal += len;
            }
            else if (type == ChunkIend)
            {
                break;
            }
            else if (type == ChunkTrns || type == ChunkCgbi)
            {
                return false; // a transparency key or a platform variant: the general decoder's rules apply
            }
            else if ((type & 0x20000000) == 0 && type != ChunkPlte)
            {
                return false; // an unknown critical chunk
            }
            pos += 12 + (int)len;
        }
        if (firstIdat < 0 || idatTotal == 0 || idatTotal > int.MaxValue) return false;

        // Gather the compressed data of every data chunk.
        byte[] zbuf = ArrayPool<byte>.Shared.Rent((int)idatTotal);
        int zlen = 0;
        for (int p = firstIdat; p + 8 <= data.Length;)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(data[(p + 4)..]);
            if (type == ChunkIend) break;
            if (type == ChunkIdat)
            {
                data.Slice(p + 8, len).CopyTo(zbuf.AsSpan(zlen));
                zlen += len;
            }
            p += 12 + len;
        }

        int stride = w * channels;
        long rawLength = (long)h * (stride + 1);
        if (rawLength > int.MaxValue) { ArrayPool<byte>.Shared.Return(zbuf); return false; }
        byte[] raw = ArrayPool<byte>.Shared.Rent((int)rawLength);
        try
        {
            using (var z = new ZLibStream(new MemoryStream(zbuf, 0, zlen, writable: false), CompressionMode.Decompress))
            {
                if (!ReadExactly(z, raw.AsSpan(0, (int)rawLength))) return false;
            }
            var px = GC.AllocateUninitializedArray<Color32>(w * h);
            if (!Unfilter(raw, w, h, channels, px)) return false;
            width = w;
            height = h;
            pixels = px;
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(zbuf);
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    // Reverses the row filters in place and writes the rows bottom-up as RGBA.
    private static bool Unfilter(byte[] raw, int w, int h, int channels, Color32[] px)
    {
        int stride = w * channels;
        var dest = MemoryMarshal.AsBytes(px.AsSpan());
        for (int y = 0; y < h; y++)
        {
            int at = y * (stride + 1);
            var row = raw.AsSpan(at + 1, stride);
            var prev = y == 0 ? default : raw.AsSpan(at - stride, stride);
            if (!UnfilterRow(raw[at], row, prev, channels)) return false;
            var outRow = dest.Slice((h - 1 - y) * w * 4, w * 4);
            if (channels == 4)
            {
                row.CopyTo(outRow);
                continue;
            }
            for (int x = 0, s = 0, d = 0; x < w; x++, s += 3, d += 4)
            {
                outRow[d] = row[s];
                outRow[d + 1] = row[s + 1];
                outRow[d + 2] = row[s + 2];
                outRow[d + 3] = 255;
            }
        }
        return true;
    }

    private static bool ReadExactly(Stream s, Span<byte> into)
    {
        while (into.Length > 0)
        {
            int n = s.Read(into);
            if (n <= 0) return false;
            into = into[n..];
        }
        return true;
    }

    // Reverses one row's filter in place; prev is empty for the first row (all zero).
    private static bool UnfilterRow(byte filter, Span<byte> row, ReadOnlySpan<byte> prev, int bpp)
    {
        int n = row.Length;
        bool first = prev.IsEmpty;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < n; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                if (first) return true;
                for (int i = 0; i < n; i++) row[i] += prev[i];
                return true;
            case 3:
                if (first)
                {
                    for (int i = bpp; i < n; i++) row[i] += (byte)(row[i - bpp] >> 1);
                    return true;
                }
                for (int i = 0; i < bpp; i++) row[i] += (byte)(prev[i] >> 1);
                for (int i = bpp; i < n; i++) row[i] += (byte)((row[i - bpp] + prev[i]) >> 1);
                return true;
            case 4:
                if (first)
                {
                    // Paeth with a zero row above picks the left byte.
                    for (int i = bpp; i < n; i++) row[i] += row[i - bpp];
                    return true;
                }
                for (int i = 0; i < bpp; i++) row[i] += prev[i];
                for (int i = bpp; i < n; i++) row[i] += Paeth(row[i - bpp], prev[i], prev[i - bpp]);
                return true;
            default:
                return false;
        }
    }

    // The predictor without branches (its choice follows the image, so branches mispredict): with
    // p = a + b - c, |p - a| = |b - c|, |p - b| = |a - c| and |p - c| = |a + b - 2c|.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Paeth(int a, int b, int c)
    {
        int pa = Abs(b - c), pb = Abs(a - c), pc = Abs(a + b - 2 * c);
        int bOrC = pb <= pc ? b : c;
        return (byte)((pa <= pb) & (pa <= pc) ? a : bOrC);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Abs(int x)
    {
        int m = x >> 31;
        return (x ^ m) - m;
    }

    private const uint ChunkIhdr = 0x49484452, ChunkIdat = 0x49444154, ChunkIend = 0x49454E44,
        ChunkPlte = 0x504C5445, ChunkTrns = 0x74524E53, ChunkCgbi = 0x43674249;
}
