/*
 * Compares how pb reads and writes protobuf with what Google.Protobuf makes of the same bytes. The
 * constructor opens a state and loads the descriptors of the well-known types. Input comes from
 * generated messages, from Concat or, where a generated message could not produce it, from Wire.
 * ReEncode then sends it through pb, and the generated parsers judge the result.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace VyxShell.Lua.Tests;

/// <summary>
/// The "pb" module against Google.Protobuf on the same bytes: the well-known types serve as the schema,
/// their generated parsers as the reference for how protobuf reads a message.
/// </summary>
public sealed class PbWireRulesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each case has its own state with the
    /// schema loaded, and Dispose closes it.
    /// </summary>
    private readonly LuaState s = new();

    public PbWireRulesTests()
    {
        s.DoString("pb = require 'pb'");
        var set = new FileDescriptorSet();
        // Listed so that a file follows the ones it imports: type comes after any and
        // source_context, and api after type.
        foreach (var file in new[]
                 {
                     AnyReflection.Descriptor, SourceContextReflection.Descriptor, TypeReflection.Descriptor,
                     StructReflection.Descriptor, WrappersReflection.Descriptor, ApiReflection.Descriptor,
                 })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        using var load = s.DoString<LuaFunction>("return pb.load");
        Assert.True(load.Invoke<byte[], bool>(set.ToByteArray()));
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Decoding and encoding happen inside one Lua function, so the message exists only as a Lua
    /// table in between, and whatever that table cannot hold shows up as a difference in the
    /// returned bytes.
    /// </summary>
    private byte[] ReEncode(string type, byte[] bytes)
    {
        using var f = s.DoString<LuaFunction>("return function(t, b) return pb.encode(t, pb.decode(t, b)) end");
        return f.Invoke<string, byte[], byte[]>(type, bytes);
    }

    /// <summary>
    /// Writes tags and payloads by hand, which allows wrong wire types and incomplete map entries.
    /// The coded stream buffers its output, so without the Flush the array could lack the last
    /// bytes.
    /// </summary>
    private static byte[] Wire(Action<CodedOutputStream> write)
    {
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms, true);
        write(o);
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Serialized messages placed end to end read as one message in which later parts are merged
    /// into earlier ones, so this produces repeated singular fields and competing oneof members.
    /// </summary>
    private static byte[] Concat(params IMessage[] parts) => parts.SelectMany(p => p.ToByteArray()).ToArray();

    // bytes as protobuf would read them -> decoded by pb -> encoded by pb -> read by protobuf: the same message.
    public static TheoryData<string, Func<byte[]>, Func<byte[], IMessage>> SameMessage => new()
    {
        { "uint64 at the top of its range", () => new UInt64Value { Value = ulong.MaxValue }.ToByteArray(), b => UInt64Value.Parser.ParseFrom(b) },
        { "int64 at the top of its range", () => new Int64Value { Value = long.MaxValue }.ToByteArray(), b => Int64Value.Parser.ParseFrom(b) },
        { "int64 at the bottom of its range", () => new Int64Value { Value = long.MinValue }.ToByteArray(), b => Int64Value.Parser.ParseFrom(b) },
        {
            "a singular sub-message met twice is merged",
            () => Concat(new Option { Name = "o", Value = new Any { TypeUrl = "t" } }, new Option { Value = new Any { Value = ByteString.CopyFrom(1) } }),
            b => Option.Parser.ParseFrom(b)
        },
        {
            "a nested sub-message met twice is merged all the way down",
            () => Concat(new Api { SourceContext = new SourceContext { FileName = "a" }, Options = { new Option { Name = "x" } } },
                         new Api { Name = "api", SourceContext = new SourceContext() }),
            b => Api.Parser.ParseFrom(b)
        },
        {
            "a known field with the wrong wire type is an unknown field",
            () => Wire(o => { o.WriteTag(1, WireFormat.WireType.Fixed32); o.WriteFixed32(7); o.WriteTag(1, WireFormat.WireType.Varint); o.WriteUInt64(5); }),
            b => UInt64Value.Parser.WithDiscardUnknownFields(true).ParseFrom(b)
        },
        {
            "a map field with the wrong wire type is an unknown field",
            () => Wire(o => { o.WriteTag(1, WireFormat.WireType.Varint); o.WriteUInt64(3); }),
            b => Struct.Parser.WithDiscardUnknownFields(true).ParseFrom(b)
        },
        {
            "a map entry without its value gets the default value",
            () => Wire(o => { o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(Wire(e => { e.WriteTag(1, WireFormat.WireType.LengthDelimited); e.WriteString("k"); }))); }),
            b => Struct.Parser.ParseFrom(b)
        },
        {
            "a map entry without its key gets the default key",
            () => Wire(o => { o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(Wire(e => { e.WriteTag(2, WireFormat.WireType.LengthDelimited); e.WriteBytes(new Value { BoolValue = true }.ToByteString()); }))); }),
            b => Struct.Parser.ParseFrom(b)
        },
        {
            "the last member of a oneof wins",
            () => Concat(new Value { StringValue = "s" }, new Value { NumberValue = 1 }),
            b => Value.Parser.ParseFrom(b)
        },
        {
            "a oneof member that is a message, then another member",
            () => Concat(new Value { StructValue = new Struct { Fields = { ["a"] = new Value { NullValue = NullValue.NullValue } } } }, new Value { BoolValue = false }),
            b => Value.Parser.ParseFrom(b)
        },
    };

    /// <summary>
    /// The reference parser and pb get the same input. In the wrong-wire-type row, field 1 comes
    /// first as a fixed32 holding 7 and then as a varint holding 5, so both must read 5. The rows
    /// with unknown fields use a parser that drops them, since kept unknown fields would count in
    /// the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameMessage))]
    public void Decoding_then_encoding_gives_what_protobuf_reads(string why, Func<byte[]> bytes, Func<byte[], IMessage> parse)
    {
        byte[] input = bytes();
        IMessage expected = parse(input);
        // The parsed message supplies the type name pb needs, so a row does not have to state it.
        string type = expected.Descriptor.FullName;
        IMessage actual = parse(ReEncode(type, input));
        // (compared as messages; shown as bytes, since some of these have no JSON form)
        Assert.True(expected.Equals(actual), $"{why}: expected {Convert.ToHexString(expected.ToByteArray())}, got {Convert.ToHexString(actual.ToByteArray())}");
    }

    [Fact]
    public void Decoded_tables_hold_only_the_winning_oneof_member_and_default_map_values()
    {
        // The result goes into a global so that later chunks can inspect the table itself, which a
        // round trip through bytes would hide.
        using var decode = s.DoString<LuaFunction>("return function(t, b) decoded = pb.decode(t, b) end");
        decode.Call("google.protobuf.Value", Concat(new Value { StringValue = "s" }, new Value { NumberValue = 1 }));
        Assert.Equal("nil 1", s.DoString<string>("return tostring(decoded.string_value) .. ' ' .. decoded.number_value"));

        // One map entry with the key k and no value. The value type is a message, so its default
        // is an empty message and shows up as a table, not as nil.
        byte[] keyOnly = Wire(o => { o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(Wire(e => { e.WriteTag(1, WireFormat.WireType.LengthDelimited); e.WriteString("k"); }))); });
        decode.Call("google.protobuf.Struct", keyOnly);
        Assert.Equal("table", s.DoString<string>("return type(decoded.fields.k)"));
    }

    [Fact]
    public void Invalid_utf8_in_a_string_field_is_refused_both_ways()
    {
        // Field 3 of Value is string_value. The byte C3 opens a two-byte sequence, but 28 is not a
        // continuation byte, so the text is malformed. The Lua escapes further down, 195 and 40,
        // are the same two bytes in decimal.
        byte[] bad = Wire(o => { o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0xC3, 0x28)); });
        Assert.Throws<InvalidProtocolBufferException>(() => Value.Parser.ParseFrom(bad));

        using var decode = s.DoString<LuaFunction>("return function(b) return pb.decode('google.protobuf.Value', b) end");
        var e = Assert.Throws<LuaException>(() => decode.Call(bad));
        Assert.Contains("invalid UTF-8", e.Message);

        e = Assert.Throws<LuaException>(() => s.DoString("pb.encode('google.protobuf.Value', { string_value = '\\195\\40' })"));
        Assert.Contains("string_value: invalid UTF-8", e.Message);
        // bytes fields take any bytes
        Assert.True(s.DoString<bool>("return pb.decode('google.protobuf.BytesValue', pb.encode('google.protobuf.BytesValue', { value = '\\195\\40' })).value == '\\195\\40'"));
    }

    [Fact]
    public void Values_just_below_the_top_of_the_64_bit_ranges_re_encode_as_their_double()
    {
        // Lua numbers are doubles, which lie 2048 apart just below 2^64. From 2^64 - 1024 upward a
        // value rounds to 2^64, which is written as the maximum: MaxValue - 1000 therefore comes
        // back as MaxValue. 2^63 is exact, and 2^53 + 1 comes back as 2^53.
        foreach (ulong u in new[] { ulong.MaxValue - 1000, 1UL << 63, (1UL << 53) + 1 })
        {
            var back = UInt64Value.Parser.ParseFrom(ReEncode("google.protobuf.UInt64Value", new UInt64Value { Value = u }.ToByteArray()));
            Assert.Equal(u >= 18446744073709550592UL ? ulong.MaxValue : (ulong)(double)u, back.Value);
        }
        // 2^65 lies beyond that rounding case, so it is refused instead of being written as the
        // maximum.
        var e = Assert.Throws<LuaException>(() => s.DoString("pb.encode('google.protobuf.UInt64Value', { value = 2^64 * 2 })"));
        Assert.Contains("is not an integer in range", e.Message);
    }
}
