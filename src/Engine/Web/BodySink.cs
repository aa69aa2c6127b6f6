namespace VyxShell.Engine.Web;

/// <summary>Where a response body goes. Written only by the transfer task, under the request's lock.</summary>
internal abstract class BodySink
{
    public abstract void Write(ReadOnlySpan<byte> chunk);

    /// <summary>Flushes and releases whatever the sink holds open. Called once.</summary>
    public virtual void Close() { }

    /// <summary>The bytes kept in memory (empty for a file sink).</summary>
    public virtual byte[] ToArray() => [];
}

/// <summary>Failure of the local side of a transfer (for instance the target file), not of the peer.</summary>
internal sealed class SinkWriteException(Exception inner) : Exception(inner.Message, inner);

/// <summary>A body kept in memory passed its bound.</summary>
internal sealed class BodyTooLargeException() : Exception(WebErrors.BodyTooLarge);

/// <summary>Keeps the body in a growable array bounded by a byte limit.</summary>
internal sealed class MemoryBodySink : BodySink
{
    const int InitialCapacityCap = 1 << 20;
    readonly long _limit;
    byte[] _buffer;
    int _length;

    public MemoryBodySink(long limit, long? expectedLength)
    {
        _limit = Math.Min(limit, Array.MaxLength);
        long start = expectedLength is > 0 ? Math.Min(expectedLength.Value, InitialCapacityCap) : 16 * 1024;
        _buffer = new byte[(int)Math.Min(start, Math.Max(_limit, 0))];
    }

    /// <summary>True when another <paramref name="count"/> bytes would pass the limit.</summary>
    public bool WouldOverflow(int count) => _length + (long)count > _limit;

    public override void Write(ReadOnlySpan<byte> chunk)
    {
        if (WouldOverflow(chunk.Length))
            throw new BodyTooLargeException();
        int need = _length + chunk.Length;
        if (need > _buffer.Length)
        {
            long grown = Math.Max(need, Math.Max(_buffer.Length * 2L, 16 * 1024));
            Array.Resize(ref _buffer, (int)Math.Min(grown, _limit));
        }
        chunk.CopyTo(_buffer.AsSpan(_length));
        _length = need;
    }

    public override byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();
}

/// <summary>Streams the body into a file; appends to it when resuming a partial download.</summary>
internal sealed class FileBodySink(string path, bool append) : BodySink
{
    FileStream? _stream;

    public override void Write(ReadOnlySpan<byte> chunk)
    {
        try
        {
            _stream ??= new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read,
                bufferSize: 0); // unbuffered: every chunk is on disk once Write returns
            _stream.Write(chunk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SinkWriteException(e);
        }
    }

    /// <summary>Makes sure the file exists (and is truncated when not appending) even for an empty body.</summary>
    public void Open() => Write([]);

    public override void Close()
    {
        var s = _stream;
        _stream = null;
        try { s?.Dispose(); }
        catch (IOException) { } // nothing is buffered, so nothing is lost here
    }
}
