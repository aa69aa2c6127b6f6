/*
 * Reads WAV bytes into a PcmClip and writes float samples back out as 16-bit WAV. Decode walks the
 * chunks after the 12-byte header, remembers the format chunk and stops at the first data chunk,
 * which Convert checks and turns into floats through Sample. The format must therefore come before
 * the data, and chunks with other tags are skipped. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace VyxShell.Engine.Audio;

/// <summary>
/// RIFF WAVE reader: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, one or two channels
/// (more channels keep the first two). A data chunk that claims more than the file holds is cut to
/// what is there; a missing "fmt " or "data" chunk is an error.
/// </summary>
public static class WavDecoder
{
    public static PcmClip Decode(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE"))
            throw new AudioException("not a RIFF WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        while (pos + 8 <= d.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4));
            int body = pos + 8;
            // Summed as long because a chunk size can reach 4 GiB, which would wrap an int and
            // defeat the truncation check below.
            long end = body + (long)size;
            if (Tag(d, pos, "fmt "))
            {
                if (size < 16 || end > d.Length) throw new AudioException("WAV format chunk is truncated");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14));
                // 0xFFFE marks the extensible format, whose real encoding code is the first two
                // bytes of the sub-format at offset 24; hence the chunk needs at least 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24));
                haveFmt = true;
            }
            else if (Tag(d, pos, "data"))
            {
                if (!haveFmt) throw new AudioException("WAV data chunk comes before its format chunk");
                // The loop condition guarantees that body is not past the end, so the difference
                // is never negative and the cast to uint is exact.
                int len = (int)Math.Min(size, (uint)(d.Length - body));
                return Convert(d.Slice(body, len), format, channels, rate, bits);
            }
            // Chunks are padded to an even length that their size leaves out: a 5-byte chunk at 12
            // has its body at 20, ends at 25, and the next starts at 26.
            pos = (int)Math.Min(end + (size & 1), int.MaxValue);
        }
        throw new AudioException(haveFmt ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    /// <summary>
    /// Reads four bytes without a length check; callers make sure that they exist.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag) =>
        d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];

    private static PcmClip Convert(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        // Rejecting zero channels here also protects the division by frameBytes below.
        if (channels < 1 || channels > 16) throw new AudioException($"WAV channel count {channels} is not supported");
        if (rate is < 1000 or > 384_000) throw new AudioException($"WAV sample rate {rate} is outside 1000..384000");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new AudioException($"WAV encoding {format} with {bits} bits is not supported");
        int bytes = bits / 8;
        int frameBytes = bytes * channels;
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        long frames = data.Length / frameBytes;
        if (frames > PcmClip.MaxFrames) throw new AudioException("WAV clip is too long to hold in memory");
        int outCh = Math.Min(channels, 2);
        var outp = new float[frames * outCh];
        for (long f = 0; f < frames; f++)
        {
            // Steps by the full source frame, so channels beyond the second are passed over.
            int p = (int)(f * frameBytes);
            for (int c = 0; c < outCh; c++)
                outp[f * outCh + c] = Sample(data.Slice(p + c * bytes), bits, isFloat);
        }
        return new PcmClip(outp, outCh, rate);
    }

    private static float Sample(ReadOnlySpan<byte> s, int bits, bool isFloat)
    {
        if (isFloat)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(s);
            // The finite test is needed because Clamp lets NaN through, which would then spread
            // through a mix.
            return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        // 8-bit WAV is unsigned with silence at 128; the wider sizes are signed. For 24 bits, the
        // shift left and back copies bit 23 into the top byte: 00 00 80 becomes -8388608, which
        // scales to -1.
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }

    /// <summary>Writes 16-bit PCM WAV bytes (for tools and tests).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        // The header takes 44 bytes, and the RIFF size leaves out its own first 8, hence 36 +
        // dataLen. Eight samples give dataLen 16, a 60-byte array and a RIFF size of 52.
        int dataLen = interleaved.Length * 2;
        var b = new byte[44 + dataLen];
        void Put(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
        Put(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen); Put(8, "WAVE");
        Put(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Put(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamped first, since a value beyond full scale would not fit a short. Scaling by
            // 32767 keeps +1 in range; Decode divides by 32768, so it returns as about 0.99997.
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(v * 32767f));
        }
        return b;
    }
}
