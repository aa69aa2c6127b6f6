/*
 * Converts between Lua tables and protobuf wire bytes, guided by message descriptors. When
 * encoding, Message looks up each declared field in the table and hands it to Map, Repeated or
 * Single, which end in Scalar or recurse into Message for a nested table. When decoding, Message
 * builds a table of defaults and Fields then overwrites it tag by tag. Both directions share
 * IsScalar and WireTypeOf, so they agree on wire types. Values travel over the Lua stack, so the
 * helpers depend on each other leaving it at an exact height.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>Writes a Lua table as a message (raw table reads only, so nothing can raise).</summary>
internal readonly struct PbEncoder(IntPtr l)
{
    /// <summary>
    /// The outermost message has depth 0, so 64 levels may lie below it. A message held in a map
    /// costs two levels, one for the entry and one for itself. The limit also ends the recursion
    /// when a table contains itself.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Writes the fields without a tag or length for the message itself. tableIdx must be an
    /// absolute index, because the pushes below would shift a relative one. Keys the descriptor
    /// does not declare are ignored.
    /// </summary>
    public void Message(MessageDescriptor d, int tableIdx, CodedOutputStream output, string path, int depth)
    {
        if (depth > MaxDepth) throw new LuaScriptError($"pb.encode: {path}: nested too deeply");
        if (lua_checkstack(l, 8) == 0) throw new LuaScriptError("pb.encode: Lua stack exhausted");
        foreach (FieldDescriptor f in d.Fields.InFieldNumberOrder())
        {
            lua_pushstring(l, f.Name);
            lua_rawget(l, tableIdx);
            int v = lua_gettop(l);
            try
            {
                // Nil means absent and writes nothing, while a value that is present is written
                // even when it equals the default. The finally block runs on this continue too.
                if (lua_type(l, v) <= LUA_TNIL) continue;
                string fp = path + "." + f.Name;
                // Map fields also report IsRepeated, so the map test has to come first.
                if (f.IsMap) Map(f, v, output, fp, depth);
                else if (f.IsRepeated) Repeated(f, v, output, fp, depth);
                else Single(f, v, output, fp, depth);
            }
            finally
            {
                lua_settop(l, v - 1);
            }
        }
    }

    private void Repeated(FieldDescriptor f, int v, CodedOutputStream output, string path, int depth)
    {
        if (lua_type(l, v) != LUA_TTABLE) throw new LuaScriptError($"pb.encode: {path}: table expected, got {lua_typename(lua_type(l, v))}");
        // Elements 1 to n are written. A nil among them is not skipped: it fails the element's
        // type check and raises an error naming its index.
        int n = (int)lua_objlen(l, v);
        // The packed form is one tag, one length in bytes and then the bare values. For an int32
        // field with number 5, {1, 200} becomes 2A 03 01 C8 01.
        if (f.IsPacked && IsScalar(f.FieldType))
        {
            if (n == 0) return;
            using var ms = new MemoryStream();
            var inner = new CodedOutputStream(ms, true);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(l, v, i);
                Scalar(f, lua_gettop(l), inner, $"{path}[{i}]");
                lua_pop(l, 1);
            }
            // The inner stream buffers, so ms.Length is right only after the flush. GetBuffer
            // returns the whole backing array, which can be longer than the data.
            inner.Flush();
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(l, v, i);
            Single(f, lua_gettop(l), output, $"{path}[{i}]", depth);
            lua_pop(l, 1);
        }
    }

    private void Map(FieldDescriptor f, int v, CodedOutputStream output, string path, int depth)
    {
        if (lua_type(l, v) != LUA_TTABLE) throw new LuaScriptError($"pb.encode: {path}: table expected, got {lua_typename(lua_type(l, v))}");
        MessageDescriptor entry = f.MessageType;
        FieldDescriptor kf = entry.FindFieldByNumber(1), vf = entry.FindFieldByNumber(2);
        lua_pushnil(l);
        // lua_next needs the current key unchanged on the stack. Scalar checks the Lua type before
        // reading a string, so a numeric key is not converted in place, which would break the
        // traversal.
        while (lua_next(l, v) != 0)
        {
            int top = lua_gettop(l);
            using var ms = new MemoryStream();
            var inner = new CodedOutputStream(ms, true);
            Single(kf, top - 1, inner, path + "<key>", depth + 1);
            Single(vf, top, inner, path + "<value>", depth + 1);
            inner.Flush();
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
            // Drops the value but keeps the key, from which lua_next goes on.
            lua_settop(l, top - 1);
        }
    }

    private void Single(FieldDescriptor f, int v, CodedOutputStream output, string path, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Message:
            {
                if (lua_type(l, v) != LUA_TTABLE) throw new LuaScriptError($"pb.encode: {path}: table expected, got {lua_typename(lua_type(l, v))}");
                using var ms = new MemoryStream();
                var inner = new CodedOutputStream(ms, true);
                // The nested message gets its own buffer because its length has to precede it. An
                // empty table still yields a tag with length 0, which keeps it distinct from an
                // absent message.
                Message(f.MessageType, v, inner, path, depth + 1);
                inner.Flush();
                output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
                return;
            }
            case FieldType.Group:
                throw new LuaScriptError($"pb.encode: {path}: groups are not supported");
            default:
                output.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
                Scalar(f, v, output, path);
                return;
        }
    }

    /// <summary>
    /// Writes the bare value; the caller has already written the tag, or is filling a packed run
    /// that has one tag in all.
    /// </summary>
    private void Scalar(FieldDescriptor f, int v, CodedOutputStream o, string path)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(v, path)); break;
            case FieldType.Float: o.WriteFloat((float)Number(v, path)); break;
            case FieldType.Int64: o.WriteInt64(Int64(v, path)); break;
            case FieldType.SInt64: o.WriteSInt64(Int64(v, path)); break;
            case FieldType.SFixed64: o.WriteSFixed64(Int64(v, path)); break;
            case FieldType.UInt64: o.WriteUInt64(UInt64(v, path)); break;
            case FieldType.Fixed64: o.WriteFixed64(UInt64(v, path)); break;
            case FieldType.Int32: o.WriteInt32((int)Integral(v, path, int.MinValue, int.MaxValue)); break;
            case FieldType.SInt32: o.WriteSInt32((int)Integral(v, path, int.MinValue, int.MaxValue)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)Integral(v, path, int.MinValue, int.MaxValue)); break;
            case FieldType.UInt32: o.WriteUInt32((uint)Integral(v, path, 0, uint.MaxValue)); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)Integral(v, path, 0, uint.MaxValue)); break;
            case FieldType.Bool:
                if (lua_type(l, v) != LUA_TBOOLEAN) throw Bad(v, path, "boolean");
                o.WriteBool(lua_toboolean(l, v) != 0);
                break;
            case FieldType.Enum: o.WriteEnum(EnumValue(f, v, path)); break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(l, v) != LUA_TSTRING) throw Bad(v, path, "string");
                if (f.FieldType == FieldType.String && PbUtf8.Required(f) && !System.Text.Unicode.Utf8.IsValid(lua_tobytes(l, v)))
                    throw new LuaScriptError($"pb.encode: {path}: invalid UTF-8 in a string field");
                o.WriteBytes(ByteString.CopyFrom(lua_tobytes(l, v)));
                break;
            default:
                throw new LuaScriptError($"pb.encode: {path}: unsupported field type {f.FieldType}");
        }
    }

    private int EnumValue(FieldDescriptor f, int v, string path)
    {
        // A Lua string is taken as a value name, so "3" is looked up and not parsed. A number is
        // not compared with the declared values and just has to fit an int.
        if (lua_type(l, v) == LUA_TSTRING)
        {
            string name = lua_tostringvalue(l, v)!;
            return f.EnumType.FindValueByName(name)?.Number ?? throw new LuaScriptError($"pb.encode: {path}: '{name}' is not a value of {f.EnumType.FullName}");
        }
        return (int)Integral(v, path, int.MinValue, int.MaxValue);
    }

    private double Number(int v, string path)
    {
        if (lua_type(l, v) != LUA_TNUMBER) throw Bad(v, path, "number");
        return lua_tonumber(l, v);
    }

    private double Integral(int v, string path, double min, double max)
    {
        double d = Number(v, path);
        // Both bounds are inclusive. An infinity equals its own floor, so it is the range test
        // that stops it, while 2.5 fails the floor test.
        if (double.IsNaN(d) || d != Math.Floor(d) || d < min || d > max)
            throw new LuaScriptError($"pb.encode: {path}: {d.ToString("R", CultureInfo.InvariantCulture)} is not an integer in range");
        return d;
    }

    private long Int64(int v, string path)
    {
        // A decimal string can carry values a double cannot, such as 9007199254740993 (2^53 + 1).
        // A string that does not parse falls through to Number, which reports the type mismatch.
        if (lua_type(l, v) == LUA_TSTRING && long.TryParse(lua_tostringvalue(l, v), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed))
            return parsed;
        // Doubles near the top of the range round up to 2^63 (what decoding long.MaxValue gives): saturate.
        double d = Integral(v, path, -9.2233720368547758E18, 9.2233720368547758E18);
        // The largest double below 2^63 is 2^63 - 1024, so the cast is exact for whatever is not
        // saturated.
        return d >= 9.2233720368547758E18 ? long.MaxValue : (long)d;
    }

    private ulong UInt64(int v, string path)
    {
        // NumberStyles.None accepts digits alone, so "-1" and "+1" both fall through and end in
        // the error from Number.
        if (lua_type(l, v) == LUA_TSTRING && ulong.TryParse(lua_tostringvalue(l, v), NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed))
            return parsed;
        double d = Integral(v, path, 0, 1.8446744073709552E19);
        return d >= 1.8446744073709552E19 ? ulong.MaxValue : (ulong)d;
    }

    private LuaScriptError Bad(int v, string path, string expected) =>
        new($"pb.encode: {path}: {expected} expected, got {lua_typename(lua_type(l, v))}");

    /// <summary>
    /// True for the types that may be packed, bool and enum included. The decoder uses it to
    /// recognise a packed run.
    /// </summary>
    internal static bool IsScalar(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    internal static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}

/// <summary>
/// Reads a message onto the Lua stack as a new table, with protobuf's parsing rules: a singular message
/// field met again is merged into the first, the last member of a oneof wins (the others are cleared),
/// a known field with an unexpected wire type is treated as an unknown field (skipped), a map entry
/// without a key or value gets the default, and string fields of proto3 files must be valid UTF-8.
/// </summary>
internal readonly struct PbDecoder(IntPtr l)
{
    private const int MaxDepth = 64;

    /// <summary>
    /// Leaves exactly one new table on top of the stack. Malformed bytes make the input stream
    /// throw InvalidProtocolBufferException, which Decode in PbModule turns into a Lua error.
    /// </summary>
    public void Message(MessageDescriptor d, CodedInputStream input, int depth)
    {
        if (depth > MaxDepth) throw new LuaScriptError($"pb.decode: {d.FullName}: nested too deeply");
        if (lua_checkstack(l, 8) == 0) throw new LuaScriptError("pb.decode: Lua stack exhausted");
        lua_createtable(l, 0, d.Fields.InFieldNumberOrder().Count);
        int t = lua_gettop(l);
        // Defaults go in before any input is read, so that fields met later overwrite them.
        // Repeated and map fields need their table now, because Fields and MapEntry fetch it
        // without checking for nil. A singular field with presence stays nil, which lets a script
        // see that it was absent.
        foreach (FieldDescriptor f in d.Fields.InFieldNumberOrder())
        {
            if (f.IsRepeated || f.IsMap)
            {
                lua_pushstring(l, f.Name);
                lua_createtable(l, 0, 0);
                lua_rawset(l, t);
            }
            else if (!f.HasPresence)
            {
                lua_pushstring(l, f.Name);
                PushDefault(f, depth);
                lua_rawset(l, t);
            }
        }
        Fields(d, input, t, depth);
    }

    /// <summary>Reads fields into the message table at <paramref name="t"/> (a new one, or one being merged into).</summary>
    private void Fields(MessageDescriptor d, CodedInputStream input, int t, int depth)
    {
        uint tag;
        // ReadTag returns 0 at the end of the input. A nested message has a stream over its own
        // bytes, so the loop ends at its boundary.
        while ((tag = input.ReadTag()) != 0)
        {
            FieldDescriptor? f = d.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            WireFormat.WireType wt = WireFormat.GetTagWireType(tag);
            if (f is null || f.FieldType == FieldType.Group || !Expected(f, wt))
            {
                // The payload must be consumed, or its bytes would be read as the next tag.
                input.SkipLastField();
                continue;
            }
            if (f.IsMap)
            {
                MapEntry(f, new CodedInputStream(input.ReadBytes().ToByteArray()), t, depth);
            }
            else if (f.IsRepeated)
            {
                // Fetches the existing list each time, so elements spread over several tags append
                // to one sequence.
                lua_pushstring(l, f.Name);
                lua_rawget(l, t);
                int list = lua_gettop(l);
                // A repeated scalar is accepted packed or unpacked, whatever the descriptor
                // declares. A packed int32 payload of 01 C8 01 appends 1 and then 200.
                if (wt == WireFormat.WireType.LengthDelimited && PbEncoder.IsScalar(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        Value(f, packed, depth);
                        lua_rawseti(l, list, (int)lua_objlen(l, list) + 1);
                    }
                }
                else
                {
                    Value(f, input, depth);
                    lua_rawseti(l, list, (int)lua_objlen(l, list) + 1);
                }
                lua_settop(l, t);
            }
            else
            {
                if (f.FieldType == FieldType.Message)
                {
                    lua_pushstring(l, f.Name);
                    lua_rawget(l, t);
                    if (lua_type(l, -1) == LUA_TTABLE)
                    {
                        // The same singular message again: merged into the one already read.
                        if (depth + 1 > MaxDepth) throw new LuaScriptError($"pb.decode: {f.MessageType.FullName}: nested too deeply");
                        // Fields is entered directly so that defaults are not laid over the first
                        // reading: {a=1} followed by {b=2} gives both, and repeated fields grow.
                        // This path bypasses the depth check in Message, hence the one above.
                        // Other oneof members need no clearing, as setting this one already did
                        // it.
                        Fields(f.MessageType, new CodedInputStream(input.ReadBytes().ToByteArray()), lua_gettop(l), depth + 1);
                        lua_settop(l, t);
                        continue;
                    }
                    lua_settop(l, t);
                }
                // RealContainingOneof leaves out the synthetic oneof behind a proto3 optional
                // field. Setting the other members to nil keeps just the last one read.
                if (f.RealContainingOneof is { } oneof)
                {
                    foreach (FieldDescriptor other in oneof.Fields)
                    {
                        if (other == f) continue;
                        lua_pushstring(l, other.Name);
                        lua_pushnil(l);
                        lua_rawset(l, t);
                    }
                }
                lua_pushstring(l, f.Name);
                Value(f, input, depth);
                lua_rawset(l, t);
            }
        }
    }

    // The wire type a field is read with: its own, or length-delimited (packed) for repeated scalars.
    private static bool Expected(FieldDescriptor f, WireFormat.WireType wt)
    {
        if (f.IsMap) return wt == WireFormat.WireType.LengthDelimited;
        if (wt == PbEncoder.WireTypeOf(f.FieldType)) return true;
        return f.IsRepeated && wt == WireFormat.WireType.LengthDelimited && PbEncoder.IsScalar(f.FieldType);
    }

    /// <summary>
    /// Builds one pair in fixed stack slots, the key at map + 1 and the value at map + 2. Both
    /// start as defaults, so an entry missing either half is still complete. A later entry with the
    /// same key overwrites the earlier one.
    /// </summary>
    private void MapEntry(FieldDescriptor f, CodedInputStream entry, int t, int depth)
    {
        FieldDescriptor kf = f.MessageType.FindFieldByNumber(1), vf = f.MessageType.FindFieldByNumber(2);
        lua_pushstring(l, f.Name);
        lua_rawget(l, t);
        int map = lua_gettop(l);
        PushDefault(kf, depth + 1);
        PushDefault(vf, depth + 1);
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            int n = WireFormat.GetTagFieldNumber(tag);
            FieldDescriptor? which = n == 1 ? kf : n == 2 ? vf : null;
            if (which is null || WireFormat.GetTagWireType(tag) != PbEncoder.WireTypeOf(which.FieldType))
            {
                entry.SkipLastField();
                continue;
            }
            Value(which, entry, depth + 1);
            lua_replace(l, n == 1 ? map + 1 : map + 2);
        }
        lua_rawset(l, map);
        lua_settop(l, t);
    }

    // The value of an absent field; an absent message (only asked for map values) is an empty message.
    private void PushDefault(FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Bool: lua_pushboolean(l, 0); break;
            case FieldType.String:
            case FieldType.Bytes: lua_pushstring(l, ""); break;
            // Runs the normal decoder on empty input, which fills in the nested defaults. It goes
            // no deeper, because message fields have presence and get no default.
            case FieldType.Message: Message(f.MessageType, new CodedInputStream([]), depth + 1); break;
            // The default is the first declared value, which need not be 0 in a proto2 file.
            case FieldType.Enum: lua_pushnumber(l, f.EnumType.Values.Count > 0 ? f.EnumType.Values[0].Number : 0); break;
            default: lua_pushnumber(l, 0); break;
        }
    }

    private void Value(FieldDescriptor f, CodedInputStream i, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(l, i.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(l, i.ReadFloat()); break;
            // The 64-bit integers become doubles here, so 9007199254740993 arrives as
            // 9007199254740992.
            case FieldType.Int64: lua_pushnumber(l, i.ReadInt64()); break;
            case FieldType.SInt64: lua_pushnumber(l, i.ReadSInt64()); break;
            case FieldType.SFixed64: lua_pushnumber(l, i.ReadSFixed64()); break;
            case FieldType.UInt64: lua_pushnumber(l, i.ReadUInt64()); break;
            case FieldType.Fixed64: lua_pushnumber(l, i.ReadFixed64()); break;
            case FieldType.Int32: lua_pushnumber(l, i.ReadInt32()); break;
            case FieldType.SInt32: lua_pushnumber(l, i.ReadSInt32()); break;
            case FieldType.SFixed32: lua_pushnumber(l, i.ReadSFixed32()); break;
            case FieldType.UInt32: lua_pushnumber(l, i.ReadUInt32()); break;
            case FieldType.Fixed32: lua_pushnumber(l, i.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(l, i.ReadBool() ? 1 : 0); break;
            // Passed on without a lookup, so numbers the enum does not declare come through too.
            case FieldType.Enum: lua_pushnumber(l, i.ReadEnum()); break;
            case FieldType.String:
            {
                ByteString b = i.ReadBytes();
                if (PbUtf8.Required(f) && !System.Text.Unicode.Utf8.IsValid(b.Span))
                    throw new LuaScriptError($"pb.decode: field '{f.Name}' of {f.ContainingType.FullName}: invalid UTF-8 in a string field");
                lua_pushbytes(l, b.Span);
                break;
            }
            case FieldType.Bytes: lua_pushbytes(l, i.ReadBytes().Span); break;
            case FieldType.Message: Message(f.MessageType, new CodedInputStream(i.ReadBytes().ToByteArray()), depth + 1); break;
            default: throw new LuaScriptError($"pb.decode: unsupported field type {f.FieldType}");
        }
    }

}

/// <summary>Whether a string field must hold valid UTF-8: proto3 files always, editions unless the file turns the check off.</summary>
internal static class PbUtf8
{
    /// <summary>
    /// Caches the answer for each file descriptor. Keys are held weakly, so descriptors replaced by
    /// a later load can be collected along with their entries.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FileDescriptor, object> Checked = new();

    public static bool Required(FieldDescriptor f) =>
        (bool)Checked.GetValue(f.File, static file =>
        {
            // Parsing the whole serialized file is costly, which the cache makes up for. A proto2
            // file falls to the last arm. An edition that leaves the option unset compares null
            // with None, and so requires UTF-8.
            var proto = FileDescriptorProto.Parser.ParseFrom(file.SerializedData);
            return proto.Syntax switch
            {
                "proto3" => true,
                "editions" => proto.Options?.Features?.Utf8Validation != FeatureSet.Types.Utf8Validation.None,
                _ => false,
            };
        });
}
