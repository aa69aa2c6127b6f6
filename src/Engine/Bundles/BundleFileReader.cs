using Microsoft.Win32.SafeHandles;

namespace VyxShell.Engine.Bundles;

/// <summary>
/// Positional reads of a bundle's data section. Small entries are served from a read-ahead window
/// (one read brings in the following entries too, as bundles are usually loaded in table order);
/// large ones are read directly. Thread-safe; the window exists only while the bundle is open.
/// </summary>
internal sealed class BundleFileReader : IDisposable
{
    private const int WindowSize = 64 * 1024;
    private const int SmallEntry = 16 * 1024;

    private readonly SafeFileHandle _handle;
    private readonly long _dataStart;
    private readonly long _dataLength;
    private readonly string _file;
    private readonly object _gate = new();
    private byte[]? _window;
    private long _windowStart;
    private int _windowCount;

    public BundleFileReader(SafeFileHandle handle, long dataStart, long dataLength, string file)
    {
        _handle = handle;
        _dataStart = dataStart;
        _dataLength = dataLength;
        _file = file;
    }

    /// <summary>Reads <paramref name="length"/> bytes at <paramref name="offset"/> of the data section (checked against it by the table).</summary>
    public byte[] Read(long offset, int length, string what)
    {
        var result = new byte[length];
        if (length == 0) return result;
        if (length > SmallEntry)
        {
            ReadExactly(result, offset, what);
            return result;
        }
        lock (_gate)
        {
            if (_window == null || offset < _windowStart || offset + length > _windowStart + _windowCount)
            {
                _window ??= new byte[(int)Math.Min(WindowSize, _dataLength)];
                int want = (int)Math.Min(WindowSize, _dataLength - offset);
                _windowStart = offset;
                _windowCount = 0;
                _windowCount = ReadUpTo(_window.AsSpan(0, Math.Max(want, length)), offset);
                if (_windowCount < length) throw Ended(what);
            }
            _window.AsSpan((int)(offset - _windowStart), length).CopyTo(result);
        }
        return result;
    }

    private void ReadExactly(Span<byte> buffer, long offset, string what)
    {
        if (ReadUpTo(buffer, offset) < buffer.Length) throw Ended(what);
    }

    private int ReadUpTo(Span<byte> buffer, long offset)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = RandomAccess.Read(_handle, buffer[done..], _dataStart + offset + done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    private BundleException Ended(string what) => new(_file, $"{what}: file ended early (truncated after opening?)");

    public void Dispose()
    {
        _handle.Dispose();
        lock (_gate) _window = null;
    }
}
