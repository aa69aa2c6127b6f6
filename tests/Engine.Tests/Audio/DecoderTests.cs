/*
 * Checks PcmClip.Decode on WAV and Ogg input: length, rate, channels, tone and sample values for
 * good data, and an AudioException for data that cannot be read. Good input comes from the audio
 * fixtures or is assembled byte by byte, and damaged input is made by altering or cutting a good
 * WAV.
 */
using System.Buffers.Binary;
using VyxShell.Engine.Audio;

namespace VyxShell.Engine.Tests.Audio;

public class DecoderTests
{
    [Fact]
    public void Wav_made_here_decodes_to_its_length_rate_and_tone()
    {
        var clip = PcmClip.Decode(AudioFixtures.SineWav(0.5, 440, 22050, channels: 2));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        // Frames count once for all channels: 0.5 s x 22,050 = 11,025, not twice that for stereo.
        Assert.Equal(11025, clip.Frames);
        // A sine crosses zero twice per cycle, so 440 Hz gives about 880 crossings a second.
        Assert.InRange(AudioFixtures.CrossingsPerSecond(clip), 870, 890);
        Assert.InRange(clip.Samples.Max(), 0.49f, 0.51f);
    }

    [Fact]
    public void Ogg_made_with_ffmpeg_decodes_to_its_length_and_tone()
    {
        var ogg = AudioFixtures.ToOgg(AudioFixtures.SineWav(1.0, 440));
        var clip = PcmClip.Decode(ogg);
        Assert.Equal(48000, clip.SampleRate);
        Assert.InRange(clip.Frames, 47000, 49500);
        Assert.InRange(AudioFixtures.CrossingsPerSecond(clip), 870, 890);
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(24, 1)]
    [InlineData(32, 3)]
    public void Wav_sample_formats_decode_to_the_same_values(int bits, int format)
    {
        float[] values = [0f, 0.5f, -0.5f, 0.25f];
        int bytes = bits / 8;
        var b = new byte[44 + values.Length * bytes];
        // Builds a minimal 44-byte header by hand. The RIFF size, byte rate and block align stay
        // zero, so the decoder has to manage with the channel count and bit depth.
        void Put(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
        Put(0, "RIFF"); Put(8, "WAVE"); Put(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        Put(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), values.Length * bytes);
        for (int i = 0; i < values.Length; i++)
        {
            var dst = b.AsSpan(44 + i * bytes);
            // Format 3 stores floats as they are. 8-bit samples are unsigned around 128, so 0.5
            // becomes 192 and -0.5 becomes 64. 24-bit samples are signed, low byte first: 0.5
            // becomes 0x400000, stored as 00 00 40.
            if (format == 3) BinaryPrimitives.WriteSingleLittleEndian(dst, values[i]);
            else if (bits == 8) dst[0] = (byte)(128 + values[i] * 128);
            else { int v = (int)(values[i] * 8388608); dst[0] = (byte)v; dst[1] = (byte)(v >> 8); dst[2] = (byte)(v >> 16); }
        }
        var clip = PcmClip.Decode(b);
        for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], clip.Samples[i], 0.01f);
    }

    public static TheoryData<string, byte[]> BadClips()
    {
        var wav = AudioFixtures.SineWav(0.1);
        // Works on a clone because the other cases use the same array. Byte 12 begins the "fmt "
        // chunk id, and byte 34 is the low byte of the bit depth.
        var noFmt = (byte[])wav.Clone();
        noFmt[12] = (byte)'x';
        var badBits = (byte[])wav.Clone();
        badBits[34] = 12;
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "garbage", "not audio at all"u8.ToArray() },
            { "riff header only", wav[..12] },
            { "no format chunk", noFmt },
            { "12-bit samples", badBits },
            { "ogg signature then garbage", [.. "OggS"u8, .. new byte[200]] },
        };
    }

    [Theory]
    [MemberData(nameof(BadClips))]
    public void Unreadable_clips_are_an_audio_error(string label, byte[] data)
    {
        var e = Assert.Throws<AudioException>(() => PcmClip.Decode(data));
        Assert.False(string.IsNullOrEmpty(e.Message), label);
    }

    [Fact]
    public void A_wav_whose_data_chunk_claims_more_than_the_file_keeps_what_is_there()
    {
        var wav = AudioFixtures.SineWav(0.1, rate: 8000);
        // Keeps the header and 200 data bytes. At two bytes a sample that is 100 frames, although
        // the header still announces all 800.
        var cut = wav[..(44 + 200)];
        Assert.Equal(100, PcmClip.Decode(cut).Frames);
    }
}
