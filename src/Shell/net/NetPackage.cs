using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Framework;

/// <summary>
/// One game-server packet in a fixed block of native memory with a single position for writing and
/// reading. Integers are little-endian two's complement; a string is a signed 32-bit byte count and its
/// UTF-8 bytes. Frame layout: a 4-byte body length, then the body.
/// The block never grows. Writes stay inside [0, capacity) and reads inside [0, <see cref="Length"/>):
/// the public operations throw <see cref="NetPackageException"/> at a bound (nothing is written past it),
/// the Try forms used by the codec return false instead.
/// </summary>
public sealed unsafe class NetPackage : IDisposable
{
    private byte* _buff;
    private readonly int _capacity;
    private int _curPointer;
    private int _length;

    /// <summary>Allocates <paramref name="c"/> bytes (contents not cleared); position 0.</summary>
    public NetPackage(int c)
    {
        if (c < 0)
            throw new ArgumentOutOfRangeException(nameof(c), c, "A package capacity cannot be negative.");
        _buff = (byte*)NativeMemory.Alloc((nuint)Math.Max(c, 1));
        _capacity = c;
        _length = c;
    }

    ~NetPackage() => Free();

    /// <summary>Start of the block (null once the package is freed).</summary>
    public IntPtr buff => (IntPtr)_buff;

    public int capacity => _capacity;

    /// <summary>Bytes that reads may reach: the body length of a received packet, else the capacity.</summary>
    public int Length => _length;

    internal byte* Pointer => _buff;

    public int GetSize() => _curPointer;

    /// <summary>Sets the position; it must lie in [0, capacity].</summary>
    public void SetPointer(int p)
    {
        if ((uint)p > (uint)_capacity)
            throw new NetPackageException($"position {p} is outside the package of {_capacity} bytes");
        _curPointer = p;
    }

    /// <summary>Marks the first <paramref name="bodyLength"/> bytes as a received body: reads stop there and the position is its end.</summary>
    public void SetReceived(int bodyLength)
    {
        if ((uint)bodyLength > (uint)_capacity)
            throw new NetPackageException($"body of {bodyLength} bytes does not fit the package of {_capacity} bytes");
        _length = bodyLength;
        _curPointer = bodyLength;
    }

    public void PackBegin()
    {
        _length = _capacity;
        SetPointer(4);
    }

    /// <summary>Writes position − 4 as the header at offset 0; the position does not move.</summary>
    public void PackEnd()
    {
        if (_capacity < 4)
            throw new NetPackageException("the package cannot hold a frame header");
        BinaryPrimitives.WriteInt32LittleEndian(new Span<byte>(_buff, 4), _curPointer - 4);
    }

    public void PackInt8(byte data) => Check(TryPackInt8(data), 1);
    public void PackInt16(short data) => Check(TryPackInt16(data), 2);
    public void PackInt32(int data) => Check(TryPackInt32(data), 4);
    public void PackInt64(long data) => Check(TryPackInt64(data), 8);

    public void PackString(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int n = Encoding.UTF8.GetByteCount(data);
        if (!HasRoom(4L + n))
            throw Overflow(4L + n);
        PutInt32(n);
        Encoding.UTF8.GetBytes(data, new Span<byte>(_buff + _curPointer, n));
        _curPointer += n;
    }

    public void ReadBegin() => _curPointer = 0;

    public byte ReadInt8() => TryReadInt8(out byte v) ? v : throw Underflow(1);
    public short ReadInt16() => TryReadInt16(out short v) ? v : throw Underflow(2);
    public int ReadInt32() => TryReadInt32(out int v) ? v : throw Underflow(4);
    public long ReadInt64() => TryReadInt64(out long v) ? v : throw Underflow(8);

    public string ReadString()
    {
        if (!TryReadInt32(out int n))
            throw Underflow(4);
        if (n < 0 || n > _length - _curPointer)
        {
            _curPointer -= 4;
            throw new NetPackageException($"string of {n} bytes announced with {_length - _curPointer - 4} bytes left");
        }
        var s = Encoding.UTF8.GetString(_buff + _curPointer, n);
        _curPointer += n;
        return s;
    }

    // ---- bounded forms: no exception, nothing written or moved on failure ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasRoom(long n) => _buff != null && n <= _capacity - _curPointer;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasData(long n) => _buff != null && n <= _length - _curPointer;

    /// <summary>Bytes left to read.</summary>
    internal int Remaining => _length - _curPointer;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryPackInt8(byte v)
    {
        if (!HasRoom(1)) return false;
        _buff[_curPointer++] = v;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryPackInt16(short v)
    {
        if (!HasRoom(2)) return false;
        Unsafe.WriteUnaligned(_buff + _curPointer, BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
        _curPointer += 2;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryPackInt32(int v)
    {
        if (!HasRoom(4)) return false;
        PutInt32(v);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryPackInt64(long v)
    {
        if (!HasRoom(8)) return false;
        Unsafe.WriteUnaligned(_buff + _curPointer, BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
        _curPointer += 8;
        return true;
    }

    /// <summary>Writes a count and the bytes as a string.</summary>
    internal bool TryPackBytes(byte* p, int n)
    {
        if (n < 0 || !HasRoom(4L + n)) return false;
        PutInt32(n);
        if (n > 0)
            Buffer.MemoryCopy(p, _buff + _curPointer, n, n);
        _curPointer += n;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadInt8(out byte v)
    {
        if (!HasData(1)) { v = 0; return false; }
        v = _buff[_curPointer++];
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadInt16(out short v)
    {
        if (!HasData(2)) { v = 0; return false; }
        v = Unsafe.ReadUnaligned<short>(_buff + _curPointer);
        if (!BitConverter.IsLittleEndian) v = BinaryPrimitives.ReverseEndianness(v);
        _curPointer += 2;
        return true;
    }

    /// <summary>Moves past <paramref name="n"/> bytes; false, with the position unchanged, when fewer are left.</summary>
    internal bool TrySkip(long n)
    {
        if (n < 0 || !HasData(n)) return false;
        _curPointer += (int)n;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadInt32(out int v)
    {
        if (!HasData(4)) { v = 0; return false; }
        v = Unsafe.ReadUnaligned<int>(_buff + _curPointer);
        if (!BitConverter.IsLittleEndian) v = BinaryPrimitives.ReverseEndianness(v);
        _curPointer += 4;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadInt64(out long v)
    {
        if (!HasData(8)) { v = 0; return false; }
        v = Unsafe.ReadUnaligned<long>(_buff + _curPointer);
        if (!BitConverter.IsLittleEndian) v = BinaryPrimitives.ReverseEndianness(v);
        _curPointer += 8;
        return true;
    }

    /// <summary>Reads a string's count and gives its bytes in place (valid until the package is reused).
    /// False, with the position unchanged, when the count is negative or exceeds the bytes left.</summary>
    internal bool TryReadBytes(out byte* p, out int n)
    {
        p = null;
        if (!TryReadInt32(out n)) return false;
        if (n < 0 || n > _length - _curPointer)
        {
            _curPointer -= 4;
            n = 0;
            return false;
        }
        p = _buff + _curPointer;
        _curPointer += n;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PutInt32(int v)
    {
        Unsafe.WriteUnaligned(_buff + _curPointer, BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
        _curPointer += 4;
    }

    private void Check(bool ok, int width)
    {
        if (!ok) throw Overflow(width);
    }

    private NetPackageException Overflow(long n) => _buff == null
        ? new NetPackageException("the package has been freed")
        : new NetPackageException($"writing {n} bytes at {_curPointer} overflows the package of {_capacity} bytes");

    private NetPackageException Underflow(int n) => _buff == null
        ? new NetPackageException("the package has been freed")
        : new NetPackageException($"reading {n} bytes at {_curPointer} passes the end of the {_length} bytes");

    /// <summary>Frees the block (once); the package is unusable afterwards.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_buff != null)
        {
            NativeMemory.Free(_buff);
            _buff = null;
        }
    }
}

/// <summary>A package operation that would leave the package's bounds.</summary>
public sealed class NetPackageException : InvalidOperationException
{
    public NetPackageException(string message) : base(message) { }
}
