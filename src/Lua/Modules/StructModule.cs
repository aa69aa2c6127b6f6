/*
 * Packs Lua values into binary strings and reads them back, as told by a format string. Pack,
 * Unpack and Size run the same loop: Option takes the next option and its size from the format,
 * Padding gives the bytes needed to align it, and the loop then writes, reads or counts the data.
 * Byte order and maximum alignment live in a Header local to the call, starting native and
 * unaligned, and a change affects just the options after it. Options that merely change that state
 * come back as a space, which the loops skip.
 */
using System.Buffers.Binary;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// The "struct" module: struct.pack(fmt, ...), struct.unpack(fmt, s [, init]) (values, then the next
/// position), struct.size(fmt). Format: "&lt;" little, "&gt;" big, "=" native endianness; "!n" maximum
/// alignment (n defaults to 8); "x" one padding byte; b/B char, h/H short, l/L long (8), T size_t (8),
/// i/I with an optional byte count (default 4, at most 8), f float, d double, s zero-terminated string,
/// "cn" n chars ("c0": the whole string when packing, the length given by the previous value when
/// unpacking); spaces are ignored. Integers are truncated toward zero and keep their low bytes.
/// </summary>
internal static class StructModule
{
    // Floating-point formats take any number, NaN and infinities included; integer formats refuse them.
    private static double FloatArg(IntPtr l, int idx) =>
        lua_type(l, idx) == LUA_TNUMBER ? lua_tonumber(l, idx) : LuaMarshal.CheckNumber(l, idx);

    private static readonly int PackFn = LuaCallbacks.Register(Pack, "struct.pack");
    private static readonly int UnpackFn = LuaCallbacks.Register(Unpack, "struct.unpack");
    private static readonly int SizeFn = LuaCallbacks.Register(Size, "struct.size");
    private static readonly int OpenFn = LuaCallbacks.Register(Open, "struct");

    public static void Preload(LuaState s) => Builtins.Preload(s, "struct", OpenFn);

    private static int Open(LuaState s, IntPtr l)
    {
        Builtins.PushModule(s, l, [("pack", PackFn), ("unpack", UnpackFn), ("size", SizeFn)]);
        return 1;
    }

    private struct Header
    {
        public bool Little;
        /// <summary>
        /// A power of two, enforced by Option. The starting value 1 means no padding unless "!"
        /// raises it.
        /// </summary>
        public int MaxAlign;
    }

    private static string Format(IntPtr l) =>
        lua_tostringvalue(l, 1) ?? throw LuaArgumentException.Mismatch(1, "string");

    /// <summary>Reads one option at pos; returns its char, size and alignment count (0 for options that set state).</summary>
    private static char Option(string fmt, ref int pos, ref Header h, out int size)
    {
        char c = fmt[pos++];
        size = 0;
        switch (c)
        {
            case 'b': case 'B': size = 1; return c;
            case 'h': case 'H': size = 2; return c;
            case 'l': case 'L': case 'T': size = 8; return c;
            case 'f': size = 4; return c;
            case 'd': size = 8; return c;
            case 'x': size = 1; return c;
            case 's': return c;
            case 'c':
                // The default -1 marks a missing count, since 0 is a legal one with a meaning of
                // its own.
                size = ReadCount(fmt, ref pos, -1);
                if (size < 0) throw new LuaScriptError("missing size for format option 'c'");
                return c;
            case 'i': case 'I':
                size = ReadCount(fmt, ref pos, 4);
                if (size < 1 || size > 8) throw new LuaScriptError($"integral size {size} is larger than limit of 8");
                return c;
            case ' ': return ' ';
            case '<': h.Little = true; return ' ';
            case '>': h.Little = false; return ' ';
            case '=': h.Little = BitConverter.IsLittleEndian; return ' ';
            case '!':
                int a = ReadCount(fmt, ref pos, 8);
                // A power of two shares no bit with the number below it: 8 & 7 is 0, while 12 & 11
                // is 8 and is refused.
                if (a < 1 || (a & (a - 1)) != 0) throw new LuaScriptError($"alignment {a} is not a power of 2");
                h.MaxAlign = a;
                return ' ';
            default:
                throw new LuaScriptError($"invalid format option '{c}'");
        }
    }

    /// <summary>
    /// Reads the decimal number at pos and moves past it, or returns def and leaves pos alone when
    /// no digit is there.
    /// </summary>
    private static int ReadCount(string fmt, ref int pos, int def)
    {
        if (pos >= fmt.Length || !char.IsAsciiDigit(fmt[pos])) return def;
        long n = 0;
        while (pos < fmt.Length && char.IsAsciiDigit(fmt[pos]))
        {
            n = n * 10 + (fmt[pos++] - '0');
            // Checked after each digit, so n cannot overflow its long however many digits follow.
            if (n > int.MaxValue) throw new LuaScriptError("size in format is too large");
        }
        return (int)n;
    }

    /// <summary>
    /// Returns the number of bytes that bring offset up to a multiple of the smaller of size and
    /// MaxAlign. With offset 5, size 4 and MaxAlign 8, align is 4 and the result is (4 - 1) &amp; 3
    /// = 3, so the value starts at 8. At offset 8 the final mask turns 4 into 0.
    /// </summary>
    private static int Padding(int offset, char opt, int size, in Header h)
    {
        if (opt is 'c' or 's' or 'x' or ' ' || size <= 1) return 0;
        int align = Math.Min(size, h.MaxAlign);
        // The mask arithmetic needs a power of two, so "i3" under "!8" is left unaligned.
        if ((align & (align - 1)) != 0) return 0;
        return (align - (offset & (align - 1))) & (align - 1);
    }

    private static int Pack(LuaState s, IntPtr l)
    {
        string fmt = Format(l);
        var h = new Header { Little = BitConverter.IsLittleEndian, MaxAlign = 1 };
        var buf = new List<byte>(32);
        Span<byte> tmp = stackalloc byte[8];
        // Argument 1 is the format. Cases that read a value advance arg at once, so their errors
        // name arg - 1.
        int arg = 2;
        int pos = 0;
        while (pos < fmt.Length)
        {
            char opt = Option(fmt, ref pos, ref h, out int size);
            if (opt == ' ') continue;
            int pad = Padding(buf.Count, opt, size, h);
            for (int i = 0; i < pad; i++) buf.Add(0);
            switch (opt)
            {
                case 'x':
                    buf.Add(0);
                    break;
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    double d = LuaMarshal.CheckNumber(l, arg++);
                    if (!double.IsFinite(d)) throw new LuaArgumentException(arg - 1, "integer expected, got an infinite number");
                    d = Math.Truncate(d);
                    // Negative numbers go through long to get their two's complement bits, and
                    // values outside the 64-bit range saturate. The write below then keeps the low
                    // bytes: -1 as "h" gives FF FF, and 300 as "b" gives 2C.
                    ulong bits = d < 0 ? (ulong)(long)Math.Max(d, -9.2233720368547758E18) : d >= 1.8446744073709552E19 ? ulong.MaxValue : (ulong)d;
                    BinaryPrimitives.WriteUInt64LittleEndian(tmp, bits);
                    AddOrdered(buf, tmp[..size], h.Little);
                    break;
                }
                case 'f':
                {
                    float f = (float)FloatArg(l, arg++);
                    BinaryPrimitives.WriteSingleLittleEndian(tmp, f);
                    AddOrdered(buf, tmp[..4], h.Little);
                    break;
                }
                case 'd':
                {
                    double d = FloatArg(l, arg++);
                    BinaryPrimitives.WriteDoubleLittleEndian(tmp, d);
                    AddOrdered(buf, tmp[..8], h.Little);
                    break;
                }
                case 'c':
                {
                    ReadOnlySpan<byte> str = StringArg(l, arg++);
                    if (size == 0) size = str.Length;
                    // A longer string is cut to size, so "c3" with "hello" writes "hel". After
                    // "c0" the two lengths are equal and the test passes.
                    if (str.Length < size) throw new LuaArgumentException(arg - 1, $"string too short (expected {size} bytes, got {str.Length})");
                    foreach (byte b in str[..size]) buf.Add(b);
                    break;
                }
                case 's':
                {
                    ReadOnlySpan<byte> str = StringArg(l, arg++);
                    // An inner zero would make unpacking stop early, as "s" ends at the first zero
                    // byte.
                    if (str.IndexOf((byte)0) >= 0) throw new LuaArgumentException(arg - 1, "string contains zeros");
                    foreach (byte b in str) buf.Add(b);
                    buf.Add(0);
                    break;
                }
            }
        }
        lua_pushbytes(l, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buf));
        return 1;
    }

    private static ReadOnlySpan<byte> StringArg(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TSTRING) throw LuaArgumentException.Mismatch(idx, "string");
        return lua_tobytes(l, idx);
    }

    /// <summary>
    /// Takes the value in little-endian order and appends it as is or reversed: 0x0102 as two bytes
    /// becomes 02 01 or 01 02.
    /// </summary>
    private static void AddOrdered(List<byte> buf, ReadOnlySpan<byte> little, bool asLittle)
    {
        if (asLittle)
            foreach (byte b in little) buf.Add(b);
        else
            for (int i = little.Length - 1; i >= 0; i--) buf.Add(little[i]);
    }

    private static int Unpack(LuaState s, IntPtr l)
    {
        string fmt = Format(l);
        if (lua_type(l, 2) != LUA_TSTRING) throw LuaArgumentException.Mismatch(2, "string");
        byte[] data = lua_tobytes(l, 2).ToArray();
        int offset = 0;
        if (lua_type(l, 3) > LUA_TNIL)
        {
            // The position counts from 1. One past the end is allowed, so the position returned by
            // an earlier call can be passed back even when the data is used up.
            double init = LuaMarshal.CheckIntegral(l, 3, 1, data.Length + 1, "position");
            offset = (int)init - 1;
        }
        var h = new Header { Little = BitConverter.IsLittleEndian, MaxAlign = 1 };
        int results = 0;
        int pos = 0;
        double lastNumber = double.NaN;
        Span<byte> tmp = stackalloc byte[8];
        while (pos < fmt.Length)
        {
            char opt = Option(fmt, ref pos, ref h, out int size);
            if (opt == ' ') continue;
            // Alignment is counted from the start of the data and not from the initial position.
            offset += Padding(offset, opt, size, h);
            if (lua_checkstack(l, 2) == 0) throw new LuaScriptError("too many results to unpack");
            switch (opt)
            {
                case 'x':
                    Need(data, offset, 1);
                    offset++;
                    break;
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    Need(data, offset, size);
                    // A narrow value fills just the low bytes, so what an earlier option left in
                    // the others has to go.
                    tmp.Clear();
                    for (int i = 0; i < size; i++) tmp[i] = h.Little ? data[offset + i] : data[offset + size - 1 - i];
                    ulong bits = BinaryPrimitives.ReadUInt64LittleEndian(tmp);
                    bool signed = opt is 'b' or 'h' or 'l' or 'i';
                    double v;
                    // Extends the sign of narrow values: FF FF as "h" gives 0xFFFF with bit 15
                    // set, and filling the upper 48 bits makes it -1. Eight bytes are excluded
                    // because C# masks a shift by 64 to 0, which would set all the bits.
                    if (signed && size < 8 && (bits & (1UL << (size * 8 - 1))) != 0) v = (long)(bits | (ulong.MaxValue << (size * 8)));
                    else v = signed ? (long)bits : bits;
                    lua_pushnumber(l, v);
                    lastNumber = v;
                    results++;
                    offset += size;
                    break;
                }
                case 'f':
                    Need(data, offset, 4);
                    for (int i = 0; i < 4; i++) tmp[i] = h.Little ? data[offset + i] : data[offset + 3 - i];
                    lua_pushnumber(l, lastNumber = BinaryPrimitives.ReadSingleLittleEndian(tmp));
                    results++;
                    offset += 4;
                    break;
                case 'd':
                    Need(data, offset, 8);
                    for (int i = 0; i < 8; i++) tmp[i] = h.Little ? data[offset + i] : data[offset + 7 - i];
                    lua_pushnumber(l, lastNumber = BinaryPrimitives.ReadDoubleLittleEndian(tmp));
                    results++;
                    offset += 8;
                    break;
                case 'c':
                    if (size == 0)
                    {
                        // lastNumber is NaN until a number has been read, and the negated
                        // comparison refuses NaN along with negative numbers.
                        if (results == 0 || !(lastNumber >= 0) || lastNumber > int.MaxValue) throw new LuaScriptError("format 'c0' needs a previous size");
                        // The bytes 03 61 62 63 with "bc0" return "abc" and position 5: the 3
                        // becomes the size and is then popped from the results.
                        size = (int)lastNumber;
                        lua_pop(l, 1); // the size is not a result of its own
                        results--;
                    }
                    Need(data, offset, size);
                    lua_pushbytes(l, data.AsSpan(offset, size));
                    results++;
                    offset += size;
                    break;
                case 's':
                {
                    // The start index may equal the length, which finds nothing and leads to the
                    // error below.
                    int end = Array.IndexOf(data, (byte)0, offset);
                    if (end < 0) throw new LuaScriptError("unfinished string in data");
                    lua_pushbytes(l, data.AsSpan(offset, end - offset));
                    results++;
                    offset = end + 1;
                    break;
                }
            }
        }
        lua_pushnumber(l, offset + 1);
        return results + 1;
    }

    private static void Need(byte[] data, int offset, int size)
    {
        // Summed as long because size can be as large as int.MaxValue, and an int sum would wrap.
        if (offset < 0 || (long)offset + size > data.Length) throw new LuaScriptError("data string too short");
    }

    private static int Size(LuaState s, IntPtr l)
    {
        string fmt = Format(l);
        var h = new Header { Little = BitConverter.IsLittleEndian, MaxAlign = 1 };
        long total = 0;
        int pos = 0;
        while (pos < fmt.Length)
        {
            char opt = Option(fmt, ref pos, ref h, out int size);
            if (opt == ' ') continue;
            if (opt == 's' || (opt == 'c' && size == 0)) throw new LuaScriptError("options 'c0' and 's' have no fixed size");
            // Padding looks at the low bits of the offset, which the cast keeps even when total
            // exceeds an int. "!4bi" counts 1 + 3 + 4 = 8, while "bi" counts 5.
            total += Padding((int)total, opt, size, h) + size;
        }
        lua_pushnumber(l, total);
        return 1;
    }
}
