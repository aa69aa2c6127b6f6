/*
 * Turns function calls into bytes and back by walking the schema's argument list in order; the
 * wire carries no names or type tags, so both ends must hold the same schema. EncodeFrame and
 * Decode start the walk. WriteEntry and ReadEntry handle the array count, then WriteValue and
 * ReadValue handle one value and call back into the entry methods for record fields. Encoding
 * throws ArgumentException on a value that does not fit the schema, while decoding reports bad
 * input by returning null.
 */
using System.Buffers.Binary;
using System.Text;
using Framework;

namespace VyxShell.DevServer.Game;

/// <summary>
/// The game server's side of the frame format: encodes and decodes function calls by the same schema the
/// client loads. Values: integers as long, strings as string, records as string-keyed dictionaries,
/// arrays as lists. Decoding is bounded: a count or length beyond the bytes left fails the message.
/// </summary>
public sealed class SchemaCodec
{
    /// <summary>
    /// Arguments start at depth 0 and record fields add one, so records may nest at depths 0 to 63;
    /// arrays add nothing. Without this limit, a class that contains itself and no other field
    /// would recurse forever in decoding, as it consumes no bytes.
    /// </summary>
    public const int MaxDepth = 64;

    public SchemaCodec(NetProtocolConfig schema) => Schema = schema;

    public NetProtocolConfig Schema { get; }

    /// <summary>A whole frame (header, id, arguments 1..n-1) for the named function.</summary>
    public byte[] EncodeFrame(string funcName, params object?[] args)
    {
        var f = Schema.GetFunctionConfigByName(funcName) ?? throw new ArgumentException($"unknown function {funcName}", nameof(funcName));
        // Entry 0 of argList is skipped in both directions: three entries mean two arguments, and
        // args[0] pairs with argList[1]. Math.Max keeps an empty list at 0 rather than -1.
        int expect = Math.Max(0, f.argList.Count - 1);
        if (args.Length != expect)
            throw new ArgumentException($"{funcName} takes {expect} arguments, got {args.Length}", nameof(args));
        // The body is collected first because its length, which goes in front, is known only once
        // the arguments are written.
        var body = new List<byte>(64);
        var w = new Writer(body);
        w.Int16(f.funcId);
        for (int i = 1; i <= expect; i++)
        {
            var a = f.argList[i];
            WriteEntry(w, a.argType, a.classIndex, a.IsArray(), args[i - 1], a.argName, 0);
        }
        // The header counts the id and arguments but not itself: one DataTypeInt argument gives a
        // body of 6 bytes and a frame of 10.
        var frame = new byte[4 + body.Count];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Count);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Decodes a body into the function and its arguments; null when the id is unknown or the body is malformed.</summary>
    public DecodedCall? Decode(ReadOnlySpan<byte> body)
    {
        var r = new Reader(body.ToArray());
        if (!r.Int16(out short id))
            return null;
        var f = Schema.GetFunctionConfigById(id);
        if (f is null)
            return null;
        var args = new List<object?>();
        for (int i = 1; i < f.argList.Count; i++)
        {
            var a = f.argList[i];
            if (!ReadEntry(r, a.argType, a.classIndex, a.IsArray(), 0, out var v))
                return null;
            args.Add(v);
        }
        // Leftover bytes do not fail the call; their count is passed on as TrailingBytes.
        return new DecodedCall(f.funcName, f.funcId, args, r.Remaining);
    }

    private void WriteEntry(Writer w, int type, int classIndex, bool array, object? value, string name, int depth)
    {
        if (!array)
        {
            WriteValue(w, type, classIndex, value, name, depth);
            return;
        }
        // A null array is sent as count 0. A string is not an IList, so it is refused here instead
        // of being split into characters.
        var items = value switch
        {
            null => [],
            System.Collections.IList l => l.Cast<object?>().ToList(),
            _ => throw new ArgumentException($"{name}: an array is expected"),
        };
        w.Int32(items.Count);
        foreach (var item in items)
            WriteValue(w, type, classIndex, item, name, depth);
    }

    private void WriteValue(Writer w, int type, int classIndex, object? value, string name, int depth)
    {
        switch (type)
        {
            case NetProtocolConfig.DataTypeInt: w.Int32(unchecked((int)ToLong(value, name))); break;
            // Narrow types keep only the low bits: 300 is written as 44, and -1 as 255, which
            // ReadValue returns as 255.
            case NetProtocolConfig.DataTypeInt8: w.Byte(unchecked((byte)ToLong(value, name))); break;
            case NetProtocolConfig.DataTypeInt16: w.Int16(unchecked((short)ToLong(value, name))); break;
            case NetProtocolConfig.DataTypeInt64: w.Int64(ToLong(value, name)); break;
            case NetProtocolConfig.DataTypeString: w.String(value as string ?? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""); break;
            case NetProtocolConfig.DataTypeClass:
            {
                if (depth >= MaxDepth)
                    throw new ArgumentException($"{name}: records nest too deeply");
                var cls = Schema.GetClassConfigByIndex(classIndex) ?? throw new ArgumentException($"{name}: no class {classIndex}");
                // A null record throws, unlike null numbers, strings and arrays, which are written
                // as 0, empty text and count 0.
                var rec = value as IReadOnlyDictionary<string, object?> ?? throw new ArgumentException($"{name}: a record is expected");
                // Fields go out in schema order, whatever the dictionary's order. A missing key is
                // written as null would be, and extra keys are ignored.
                foreach (var field in cls.fieldList)
                    WriteEntry(w, field.fieldType, field.classIndex, field.IsArray(), rec.GetValueOrDefault(field.fieldName), field.fieldName, depth + 1);
                break;
            }
            default:
                throw new ArgumentException($"{name}: type {type} has no wire form");
        }
    }

    /// <summary>
    /// Widens the listed numeric types to long; a double loses its fraction, so 2.9 becomes 2.
    /// Types not listed, such as ulong or string, throw.
    /// </summary>
    private static long ToLong(object? v, string name) => v switch
    {
        null => 0,
        long l => l,
        int i => i,
        short s => s,
        byte b => b,
        sbyte sb => sb,
        uint u => u,
        double d => (long)d,
        bool b => b ? 1 : 0,
        _ => throw new ArgumentException($"{name}: a number is expected, got {v.GetType().Name}"),
    };

    private bool ReadEntry(Reader r, int type, int classIndex, bool array, int depth, out object? value)
    {
        value = null;
        if (!array)
            return ReadValue(r, type, classIndex, depth, out value);
        // A number or string takes at least one byte, so a count of 5 with 3 bytes left is refused
        // before any item is read.
        if (!r.Int32(out int count) || count < 0 || count > r.Remaining)
            return false;
        // The cap keeps a large announced count from reserving memory up front; the list still
        // grows as items arrive.
        var list = new List<object?>(Math.Min(count, 1024));
        for (int i = 0; i < count; i++)
        {
            if (!ReadValue(r, type, classIndex, depth, out var item))
                return false;
            list.Add(item);
        }
        value = list;
        return true;
    }

    private bool ReadValue(Reader r, int type, int classIndex, int depth, out object? value)
    {
        value = null;
        switch (type)
        {
            // Integers of each width are boxed as long, which handlers rely on when they test an
            // argument with "is long".
            case NetProtocolConfig.DataTypeInt: { if (!r.Int32(out int v)) return false; value = (long)v; return true; }
            case NetProtocolConfig.DataTypeInt8: { if (!r.Byte(out byte v)) return false; value = (long)v; return true; }
            case NetProtocolConfig.DataTypeInt16: { if (!r.Int16(out short v)) return false; value = (long)v; return true; }
            case NetProtocolConfig.DataTypeInt64: { if (!r.Int64(out long v)) return false; value = v; return true; }
            case NetProtocolConfig.DataTypeString: { if (!r.String(out string? s)) return false; value = s; return true; }
            case NetProtocolConfig.DataTypeClass:
            {
                // The index is checked here because classList is indexed directly below, and a bad
                // one must fail the message, not throw.
                if (depth >= MaxDepth || classIndex < 0 || classIndex >= Schema.classList.Count)
                    return false;
                var rec = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var field in Schema.classList[classIndex].fieldList)
                {
                    if (!ReadEntry(r, field.fieldType, field.classIndex, field.IsArray(), depth + 1, out var v))
                        return false;
                    rec[field.fieldName] = v;
                }
                value = rec;
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Copies of this struct are harmless: they share the one list and hold no position.
    /// </summary>
    private readonly struct Writer(List<byte> into)
    {
        public void Byte(byte v) => into.Add(v);

        public void Int16(short v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteInt16LittleEndian(b, v);
            into.AddRange(b);
        }

        public void Int32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            into.AddRange(b);
        }

        public void Int64(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            into.AddRange(b);
        }

        public void String(string s)
        {
            // The prefix counts UTF-8 bytes, not characters: "é" is written with length 2.
            var bytes = Encoding.UTF8.GetBytes(s);
            Int32(bytes.Length);
            into.AddRange(bytes);
        }
    }

    /// <summary>
    /// Must stay a class: the nested read methods share one position, and a struct passed by value
    /// would lose its progress.
    /// </summary>
    private sealed class Reader(byte[] data)
    {
        private int pos;

        public int Remaining => data.Length - pos;

        public bool Byte(out byte v)
        {
            v = 0;
            if (Remaining < 1) return false;
            v = data[pos++];
            return true;
        }

        public bool Int16(out short v)
        {
            v = 0;
            if (Remaining < 2) return false;
            v = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos));
            pos += 2;
            return true;
        }

        public bool Int32(out int v)
        {
            v = 0;
            if (Remaining < 4) return false;
            v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
            pos += 4;
            return true;
        }

        public bool Int64(out long v)
        {
            v = 0;
            if (Remaining < 8) return false;
            v = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos));
            pos += 8;
            return true;
        }

        public bool String(out string? s)
        {
            s = null;
            // Remaining is measured after the length prefix is consumed. Length 0 gives an empty
            // string, and invalid UTF-8 becomes replacement characters instead of failing.
            if (!Int32(out int n) || n < 0 || n > Remaining) return false;
            s = Encoding.UTF8.GetString(data, pos, n);
            pos += n;
            return true;
        }
    }
}

/// <summary>A decoded call: the function, its arguments 1..n-1 and the bytes left unread in the body.</summary>
public sealed record DecodedCall(string FuncName, short FuncId, IReadOnlyList<object?> Args, int TrailingBytes);
