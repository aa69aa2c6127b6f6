/*
 * Turns Ogg Vorbis bytes into interleaved float frames of one or two channels, either block by
 * block through Read or all at once through DecodeAll, which drives the same Read on an instance
 * of its own. The constructor wraps the bytes in a private seekable stream, so the reader can
 * decode and seek without a file. Read and Rewind share the reader's position, the scratch buffer
 * and the finished flag without a lock, so calls on one instance must not overlap.
 */
using NVorbis;

namespace VyxShell.Engine.Audio;

/// <summary>
/// Ogg Vorbis decoded as it is read (long music streamed from the bank's bytes). A decode error ends
/// the source: the failure is logged once and the voice falls silent, the mixer carries on.
/// </summary>
public sealed class VorbisSource : ISampleSource
{
    private readonly VorbisReader _reader;
    private readonly string _name;
    /// <summary>
    /// Holds frames in the file's own channel layout. It only grows, so repeated reads of one size
    /// allocate once.
    /// </summary>
    private float[] _scratch = Array.Empty<float>();
    private bool _finished;

    public VorbisSource(ReadOnlyMemory<byte> data, string name = "")
    {
        _name = name;
        try
        {
            _reader = new VorbisReader(new ReadOnlyMemoryStream(data), closeOnDispose: true);
            if (_reader.Channels is < 1 or > 8) throw new AudioException($"Ogg clip has {_reader.Channels} channels");
            if (_reader.SampleRate is < 1000 or > 384_000) throw new AudioException($"Ogg sample rate {_reader.SampleRate} is outside 1000..384000");
        }
        catch (AudioException)
        {
            // Passes the channel and rate errors on as they are; the general catch below would
            // wrap them in a misleading "not a readable" message.
            throw;
        }
        catch (Exception e)
        {
            throw new AudioException("not a readable Ogg Vorbis clip: " + e.Message, e);
        }
    }

    private int SourceChannels => _reader.Channels;
    public int Channels => Math.Min(SourceChannels, 2);
    public int SampleRate => _reader.SampleRate;
    /// <summary>
    /// A total of zero is reported as unknown (-1), so callers must not treat the length as a
    /// promise.
    /// </summary>
    public long LengthFrames => _reader.TotalSamples > 0 ? _reader.TotalSamples : -1;
    public bool Finished => _finished;

    public int Read(Span<float> dst)
    {
        if (_finished) return 0;
        int ch = Channels, src = SourceChannels;
        int frames = dst.Length / ch;
        if (frames == 0) return 0;
        try
        {
            if (src == ch)
            {
                if (_scratch.Length < frames * src) _scratch = new float[frames * src];
                int n = _reader.ReadSamples(_scratch, 0, frames * src) / src;
                _scratch.AsSpan(0, n * src).CopyTo(dst);
                // A short read is taken as the end, so later calls return 0 until a rewind
                // succeeds.
                if (n < frames) _finished = true;
                return n;
            }
            if (_scratch.Length < frames * src) _scratch = new float[frames * src];
            int got = _reader.ReadSamples(_scratch, 0, frames * src) / src;
            // Keeps the first two channels of each frame. With six source channels, frame 2 takes
            // scratch 12 and 13 and writes them to dst 4 and 5.
            for (int f = 0; f < got; f++)
                for (int c = 0; c < ch; c++)
                    dst[f * ch + c] = _scratch[f * src + c];
            if (got < frames) _finished = true;
            return got;
        }
        catch (Exception e)
        {
            _finished = true;
            Log.Error($"Ogg clip '{_name}' stopped decoding: {e.Message}");
            return 0;
        }
    }

    public bool Rewind()
    {
        try
        {
            _reader.SeekTo(0);
            // Cleared only after the seek succeeds, so a failed rewind leaves a finished source
            // finished.
            _finished = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Ogg clip '{_name}' cannot rewind: {e.Message}");
            return false;
        }
    }

    public void Dispose() => _reader.Dispose();

    /// <summary>Decodes a whole Ogg Vorbis clip into memory.</summary>
    public static PcmClip DecodeAll(ReadOnlyMemory<byte> data)
    {
        using var s = new VorbisSource(data);
        // Reserves room from the stated length, capped at two channels of MaxFrames; an unknown
        // length starts at 65,536 floats and grows.
        var list = new List<float>(s.LengthFrames > 0 ? (int)Math.Min(s.LengthFrames * s.Channels, PcmClip.MaxFrames * 2) : 1 << 16);
        var buf = new float[4096 * s.Channels];
        while (true)
        {
            int n = s.Read(buf);
            if (n <= 0) break;
            for (int i = 0; i < n * s.Channels; i++) list.Add(buf[i]);
            // Checked after each block because the stated length may be missing or wrong, so the
            // list passes the limit by at most one block of 4096 frames.
            if (list.Count / s.Channels > PcmClip.MaxFrames) throw new AudioException("Ogg clip is too long to hold in memory");
            if (s.Finished) break;
        }
        // Read logs a decode error and returns 0, so a failure before the first frame arrives
        // here, while a later one yields the frames decoded so far.
        if (list.Count == 0) throw new AudioException("Ogg clip holds no audio");
        return new PcmClip(list.ToArray(), s.Channels, s.SampleRate);
    }

    /// <summary>A read-only, seekable stream over memory (no copy of the bank's bytes).</summary>
    private sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> data) : Stream
    {
        private long _pos;
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        /// <summary>
        /// Clamping keeps the position within 0..Length, which the cast and slice in Read rely on.
        /// </summary>
        public override long Position { get => _pos; set => _pos = Math.Clamp(value, 0, data.Length); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = (int)Math.Min(buffer.Length, data.Length - _pos);
            if (n <= 0) return 0;
            data.Span.Slice((int)_pos, n).CopyTo(buffer);
            _pos += n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin)
        {
            // An offset from the end is normally negative: on 1000 bytes, -10 from End gives 990.
            Position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => _pos + offset, _ => data.Length + offset };
            return _pos;
        }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
