/*
 * Exercises the native modules a script can require (lpeg, the socket and mime cores, struct and
 * pb) and the redirection of print to the engine log. Each test opens its own LuaState, runs Lua
 * chunks in it and reads results back through typed DoString calls, often by way of globals set in
 * an earlier chunk. The pb tests first load a schema that Descriptors builds in memory with the
 * help of Field, because encoding and decoding look message types up by name.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

public class ModuleTests
{
    [Fact]
    public void LpegIsAvailable()
    {
        using var s = new LuaState();
        // The pattern takes one or more lowercase letters, so the capture stops at the space and
        // yields only the first word.
        Assert.Equal("hello", s.DoString<string>("local lpeg = require 'lpeg' local p = lpeg.C(lpeg.R('az')^1) return p:match('hello world')"));
        Assert.Equal("1.0.2", s.DoString<string>("return require('lpeg').version()"));
    }

    [Fact]
    public void SocketsOnlyWhenAsked()
    {
        // Without OpenSockets the module cannot be required at all, and the failed require
        // surfaces as a LuaException.
        using (var plain = new LuaState())
            Assert.Throws<LuaException>(() => plain.DoString("require 'socket.core'"));
        using var s = new LuaState(new LuaStateOptions { OpenSockets = true });
        // Both ends run on one thread. This works because listen queues the connection, so connect
        // can finish before accept is called. Port 0 lets the system pick a free port, which
        // getsockname then reports, and the two-second timeouts keep a failed connect or accept
        // from hanging the run.
        s.DoString(@"
            local socket = require 'socket.core'
            local mime = require 'mime.core'
            local server = assert(socket.tcp())
            assert(server:bind('127.0.0.1', 0))
            assert(server:listen(1))
            local _, port = server:getsockname()
            local client = socket.tcp()
            client:settimeout(2)
            assert(client:connect('127.0.0.1', port))
            server:settimeout(2)
            local peer = assert(server:accept())
            client:send('ping\n')
            got = peer:receive('*l')
            b64 = (mime.b64('hi'))
            client:close() peer:close() server:close()");
        Assert.Equal("ping", s.DoString<string>("return got"));
        Assert.Equal("aGk=", s.DoString<string>("return b64"));
    }

    /// <summary>
    /// Each row gives a format, the values as a Lua table and the expected bytes. In "&lt;bxi2" the
    /// x writes one zero padding byte, so 1 and 2 become 01 00 02 00. In "!4&lt;bi4" the alignment
    /// of 4 puts three padding bytes after the first value, so the int starts at offset 4.
    /// </summary>
    [Theory]
    [InlineData("<i4", "{1}", "01 00 00 00")]
    [InlineData(">i4", "{1}", "00 00 00 01")]
    [InlineData("<h", "{-2}", "FE FF")]
    [InlineData("<H", "{65535}", "FF FF")]
    [InlineData("bB", "{-1, 255}", "FF FF")]
    [InlineData("<i3", "{-1}", "FF FF FF")]
    [InlineData("<l", "{-2}", "FE FF FF FF FF FF FF FF")]
    [InlineData(">I2", "{258}", "01 02")]
    [InlineData("<f", "{1.5}", "00 00 C0 3F")]
    [InlineData(">d", "{1}", "3F F0 00 00 00 00 00 00")]
    [InlineData("s", "{'ab'}", "61 62 00")]
    [InlineData("c3", "{'xyz'}", "78 79 7A")]
    [InlineData("<bxi2", "{1, 2}", "01 00 02 00")]
    [InlineData("!4<bi4", "{1, 2}", "01 00 00 00 02 00 00 00")]
    [InlineData("< B B", "{1, 2}", "01 02")]
    public void StructPacksAndUnpacks(string fmt, string values, string hex)
    {
        using var s = new LuaState();
        // Format and values are pasted into the Lua source, so a row must be valid inside single
        // quotes and as a table constructor. The packed string stays in a global for the checks
        // that follow.
        s.DoString($"struct = require 'struct' packed = struct.pack('{fmt}', unpack({values}))");
        byte[] bytes = s.DoString<byte[]>("return packed");
        Assert.Equal(hex, Convert.ToHexString(bytes).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
        // unpack gives the same values back, then the next position
        Assert.True(s.DoString<bool>($@"
            local expect = {values}
            local got = {{struct.unpack('{fmt}', packed)}}
            if got[#got] ~= #packed + 1 then return false end
            for i = 1, #expect do
              if got[i] ~= expect[i] then return false end
            end
            return #got == #expect + 1"));
        // A zero-terminated string has no fixed size, so struct.size raises an error for it and
        // such formats are skipped here.
        if (!fmt.Contains('s') && !fmt.Contains("c0"))
            Assert.Equal(bytes.Length, s.DoString<int>($"return struct.size('{fmt}')"));
    }

    /// <summary>
    /// Each row is one failing call and a fragment of its message. The unpack rows fail for
    /// different reasons: i4 needs four bytes and gets two, while s finds no terminating zero in
    /// its input.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('i4', 'x')", "number expected, got string")]
    [InlineData("struct.pack('i9', 1)", "integral size 9 is larger than limit of 8")]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.unpack('i4', 'ab')", "data string too short")]
    [InlineData("struct.unpack('s', 'ab')", "unfinished string")]
    [InlineData("struct.size('s')", "have no fixed size")]
    [InlineData("struct.pack('i4', 0/0)", "got NaN")]
    public void StructRejectsBadInput(string call, string message)
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString("struct = require 'struct' " + call));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void StructUnpacksFromAPositionAndWithCountedStrings()
    {
        using var s = new LuaState();
        // Reading starts at position 3, where the byte 2 is the count that c0 uses as its length.
        // The count itself is not returned, so the results are the two characters at positions 4
        // and 5, then the next position, 6.
        Assert.Equal("hi 6", s.DoString<string>("local struct = require 'struct' local str, nxt = struct.unpack('<Bc0', 'xx\\2hi', 3) return str .. ' ' .. nxt"));
    }

    /// <summary>
    /// Builds the schema by hand and returns it as a serialized FileDescriptorSet, the form pb.load
    /// takes. The tests that use it depend on these names and numbers: HERO is 2, and field 8 is
    /// the packed list looked for on the wire.
    /// </summary>
    private static byte[] Descriptors()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Kind",
            Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "HERO", Number = 2 } },
        });
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("id", 1, FieldDescriptorProto.Types.Type.Int32));
        item.Field.Add(Field("label", 2, FieldDescriptorProto.Types.Type.String));
        var player = new DescriptorProto { Name = "Player" };
        player.Field.Add(Field("name", 1, FieldDescriptorProto.Types.Type.String));
        player.Field.Add(Field("level", 2, FieldDescriptorProto.Types.Type.Int32));
        player.Field.Add(Field("gold", 3, FieldDescriptorProto.Types.Type.Int64));
        player.Field.Add(Field("speed", 4, FieldDescriptorProto.Types.Type.Float));
        player.Field.Add(Field("alive", 5, FieldDescriptorProto.Types.Type.Bool));
        player.Field.Add(Field("avatar", 6, FieldDescriptorProto.Types.Type.Bytes));
        // The leading dot marks the type name as fully qualified, counted from the root and not
        // from the enclosing message.
        player.Field.Add(Field("kind", 7, FieldDescriptorProto.Types.Type.Enum, ".game.Kind"));
        player.Field.Add(Field("scores", 8, FieldDescriptorProto.Types.Type.Int32, repeated: true)); // packed (proto3)
        player.Field.Add(Field("items", 9, FieldDescriptorProto.Types.Type.Message, ".game.Item", repeated: true));
        player.Field.Add(Field("best", 10, FieldDescriptorProto.Types.Type.Message, ".game.Item"));
        player.Field.Add(Field("delta", 11, FieldDescriptorProto.Types.Type.Sint32));
        player.Field.Add(Field("tags", 12, FieldDescriptorProto.Types.Type.String, repeated: true));
        player.Field.Add(Field("stats", 13, FieldDescriptorProto.Types.Type.Message, ".game.Player.StatsEntry", repeated: true));
        // On the wire a map is a repeated message with the key as field 1 and the value as field
        // 2. The MapEntry option is what tells stats apart from an ordinary list, so that scripts
        // can write it as a plain keyed table.
        player.NestedType.Add(new DescriptorProto
        {
            Name = "StatsEntry",
            Options = new MessageOptions { MapEntry = true },
            Field = { Field("key", 1, FieldDescriptorProto.Types.Type.String), Field("value", 2, FieldDescriptorProto.Types.Type.Int32) },
        });
        file.MessageType.Add(item);
        file.MessageType.Add(player);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            JsonName = name,
        };
        // Only enum and message fields name a type. The property setter refuses null, so it is
        // left untouched for scalar fields.
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }

    [Fact]
    public void PbEncodesAndDecodesNestedRepeatedPackedAndMapFields()
    {
        using var s = new LuaState();
        s.DoString("pb = require 'pb'");
        // The loader is fetched as a function so that the descriptor bytes can be passed as an
        // argument instead of being escaped into Lua source.
        using (LuaFunction load = s.DoString<LuaFunction>("return pb.load"))
            Assert.True(load.Invoke<byte[], bool>(Descriptors()));
        // The gold value is 2^53, up to which a Lua number holds every integer exactly. The enum
        // is given by name here but is decoded as its number, 2. The last line decodes an empty
        // message, which is valid and shows the defaults.
        s.DoString(@"
            local msg = {
              name = 'Zoë', level = 12, gold = 9007199254740992, speed = 1.5, alive = true,
              avatar = '\0\1\255', kind = 'HERO', scores = {3, 1, 4, 1, 5},
              items = {{id = 1, label = 'sword'}, {id = 2, label = ''}},
              best = {id = 9}, delta = -3, tags = {'a', 'b'}, stats = {str = 5, dex = 7},
            }
            bytes = pb.encode('game.Player', msg)
            back = pb.decode('game.Player', bytes)
            empty = pb.decode('.game.Player', '')");
        Assert.True(s.DoString<bool>(@"
            local b = back
            return b.name == 'Zoë' and b.level == 12 and b.gold == 9007199254740992 and b.speed == 1.5 and b.alive == true
              and b.avatar == '\0\1\255' and b.kind == 2 and #b.scores == 5 and b.scores[3] == 4
              and #b.items == 2 and b.items[1].label == 'sword' and b.items[2].label == '' and b.best.id == 9
              and b.best.label == '' and b.delta == -3 and b.tags[2] == 'b' and b.stats.str == 5 and b.stats.dex == 7"));
        // defaults for absent proto3 fields, empty lists, absent messages
        Assert.True(s.DoString<bool>("return empty.level == 0 and empty.name == '' and empty.alive == false and #empty.scores == 0 and empty.best == nil"));

        // the C# runtime reads the same bytes: packed scores are one length-delimited field 8
        byte[] bytes = s.DoString<byte[]>("return bytes");
        // ReadTag returns 0 at the end of the data. Each payload must be skipped before the next
        // tag can be read. Had the scores been written unpacked, field 8 would appear with the
        // varint wire type and the flag would stay false.
        var input = new CodedInputStream(bytes);
        bool sawPacked = false;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (WireFormat.GetTagFieldNumber(tag) == 8) sawPacked = WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited;
            input.SkipLastField();
        }
        Assert.True(sawPacked);
    }

    /// <summary>
    /// Messages name the path to the offending field, with list positions counted from 1 as in Lua.
    /// The decode row feeds bytes that all have the continuation bit set, so the first tag never
    /// ends.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Player', {level = 'x'})", "Player.level: number expected, got string")]
    [InlineData("pb.encode('game.Player', {level = 1.5})", "Player.level: 1.5 is not an integer")]
    [InlineData("pb.encode('game.Player', {kind = 'WIZARD'})", "'WIZARD' is not a value of game.Kind")]
    [InlineData("pb.encode('game.Player', {items = {{id = 'x'}}})", "Player.items[1].id: number expected")]
    [InlineData("pb.encode('game.Player', {scores = 5})", "Player.scores: table expected, got number")]
    [InlineData("pb.decode('game.Player', '\\255\\255\\255')", "pb.decode: invalid data for game.Player")]
    public void PbRejectsBadInput(string call, string message)
    {
        using var s = new LuaState();
        s.DoString("pb = require 'pb'");
        using (LuaFunction load = s.DoString<LuaFunction>("return pb.load"))
            load.Call(Descriptors());
        var e = Assert.Throws<LuaException>(() => s.DoString(call));
        Assert.Contains(message, e.Message);
        // Unlike encode and decode, load reports bad input through its return value: the call does
        // not raise, and its first result is nil.
        Assert.Equal("nil", s.DoString<string>("local ok, err = pb.load('not a descriptor set') return tostring(ok)"));
    }

    [Fact]
    public void PrintGoesToTheEngineLog()
    {
        using var s = new LuaState();
        // The capture must be open before the script prints. The arguments arrive as one Info
        // entry, converted as tostring would and joined by tabs.
        using var cap = Log.Capture();
        s.DoString("print('hello', 1, nil, true, {} ~= nil)");
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Info && e.Message == "hello\t1\tnil\ttrue\ttrue");
    }
}
