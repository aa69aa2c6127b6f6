/*
 * Turns the outcome of one received body or one script call into a single line of text, then
 * compares those lines between the two codecs that UseCompiled switches between. Receive renders
 * the unpack result, read position, stack change, handler events and log; Call renders the script
 * error, stack change, sent bytes and log. In each test the expected lines are taken first with
 * UseCompiled off, then the same input is repeated with it on. The tests share one Lua state, so
 * the helpers clear or overwrite what they leave there, and the static bounds of NetProtocol are
 * put back after use.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Net;

/// <summary>
/// The compiled codec against the field-by-field one: the same bodies and script calls, valid and
/// broken, go through both, and everything a script or the log can see must be the same. Each case runs
/// for several rounds, so that the compiled functions are met both interpreted and as machine code.
/// </summary>
[Collection("Net")]
public sealed class NetProtocolCompiledTests : IDisposable
{
    /// <summary>
    /// Also scales the minimum number of compiled packets the tests demand, so a codec that quietly
    /// fell back to the field-by-field path would fail even though its output matched.
    /// </summary>
    private const int Rounds = 40;

    // The codec tests' schema and a wide record with every kind of field, a long array and a string array.
    private const string Extra = """
        class_name:Wide
        field_type:0,class_index:-1,array:0,field_name:a
        field_type:7,class_index:-1,array:0,field_name:b
        field_type:6,class_index:-1,array:0,field_name:c
        field_type:10,class_index:-1,array:0,field_name:d
        field_type:1,class_index:-1,array:0,field_name:name
        field_type:0,class_index:-1,array:-1,field_name:ints
        field_type:6,class_index:-1,array:-1,field_name:bytes
        field_type:10,class_index:-1,array:-1,field_name:longs
        field_type:1,class_index:-1,array:-1,field_name:words
        field_type:2,class_index:0,array:0,field_name:inner
        function_id:40,function_name:rpc_server_Wide
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:3,array:0,arg_name:w
        arg_type:7,class_index:-1,array:-1,arg_name:shorts
        arg_type:2,class_index:3,array:-1,arg_name:ws
        function_id:41,function_name:rpc_client_Wide
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:3,array:0,arg_name:w
        arg_type:7,class_index:-1,array:-1,arg_name:shorts
        arg_type:2,class_index:3,array:-1,arg_name:ws
        class_name:Tree
        field_type:2,class_index:4,array:-1,field_name:kids
        function_id:42,function_name:rpc_server_Tree
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:4,array:0,arg_name:t
        function_id:43,function_name:rpc_client_Tree
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:4,array:0,arg_name:t
        """;

    private readonly NetHarness h = new();
    /// <summary>
    /// Unnamed connection; its received calls are tested with the global Chat set to nil, so they
    /// have to find the global handler functions.
    /// </summary>
    private readonly NetSocket sock;
    /// <summary>
    /// Connection named Chat; its handlers are looked up in whatever table the Lua global Chat
    /// holds at that moment, which the receiving test swaps between runs.
    /// </summary>
    private readonly NetSocket chat;

    /// <summary>
    /// Neither socket is ever connected: bodies are handed straight to the codec, and a send is
    /// recognised by what it logs. PlainChat stores its handlers as ordinary fields, while
    /// IndexedChat is empty and builds a new function on each lookup through __index. The handlers
    /// count arguments with select("#"), so a trailing nil still shows, and print numbers with 17
    /// significant digits so that two different doubles never look alike.
    /// </summary>
    public NetProtocolCompiledTests()
    {
        // Extra must come second: its lines refer to Wide as class 3 and Tree as class 4, which
        // holds only while the codec schema ahead of it declares exactly three classes. Line
        // endings are normalised because a carriage return would stay in the function names and no
        // handler would match.
        string schema = (CodecSchema.Text + "\n" + Extra).ReplaceLineEndings("\n");
        sock = h.NewSocket();
        sock.LoadProtocolFromString(schema);
        chat = h.NewSocket("Chat", "chat");
        chat.LoadProtocolFromString(schema);
        // Handlers record their arguments, tables flattened in key order; "boom" raises.
        h.Lua.DoString("""
            function Flat(v)
              if type(v) == "number" then return string.format("%.17g", v) end
              if type(v) ~= "table" then return type(v) .. ":" .. tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. Flat(v[k]) end
              return "{" .. table.concat(parts, ",") .. "#" .. #v .. "}"
            end
            local function rec(name) return function(...)
              local out = { name, select("#", ...) }
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                if v == "boom" then error("boom in " .. name) end
                out[#out + 1] = Flat(v)
              end
              Record(table.concat(out, " "))
            end end
            PlainChat, IndexedChat = {}, setmetatable({}, { __index = function(t, k) return rec("indexed " .. k) end })
            for _, n in ipairs({ "rpc_client_Ints", "rpc_client_Str", "rpc_client_Rec", "rpc_client_Arr", "notify_Tick", "rpc_client_Node", "rpc_client_Wide", "rpc_client_Tree" }) do
              _G[n] = rec(n)
              PlainChat[n] = rec("chat " .. n)
            end
            """);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Spaces only group the bytes for reading: "1400 FF" gives 14 00 FF. Numbers are written as
    /// they lie on the wire, low byte first.
    /// </summary>
    private static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    // A Wide record: every kind of field, arrays of the given lengths.
    private static byte[] WideBytes(int ints, int bytes, int longs, int words, string name = "wide")
    {
        // Values are appended in the order of the schema's fields, with no names or tags between
        // them, so a field added to Wide in Extra needs its bytes at the same place here.
        var b = new List<byte>();
        b.AddRange(BitConverter.GetBytes(-7));
        b.AddRange(BitConverter.GetBytes((short)-300));
        b.Add(200);
        // 2^53 + 1 is the first positive integer a double cannot hold, so both codecs have to turn
        // it into the same Lua value.
        b.AddRange(BitConverter.GetBytes((1L << 53) + 1));
        // The prefix counts UTF-8 bytes, not characters: "héllo" is written with length 6.
        b.AddRange(BitConverter.GetBytes(System.Text.Encoding.UTF8.GetByteCount(name)));
        b.AddRange(System.Text.Encoding.UTF8.GetBytes(name));
        b.AddRange(BitConverter.GetBytes(ints));
        for (int i = 0; i < ints; i++)
            b.AddRange(BitConverter.GetBytes(i * 1000 - 5));
        b.AddRange(BitConverter.GetBytes(bytes));
        // The cast wraps after 255: elements 0 to 5 are 250 to 255 and element 6 is 0.
        for (int i = 0; i < bytes; i++)
            b.Add((byte)(250 + i));
        b.AddRange(BitConverter.GetBytes(longs));
        for (int i = 0; i < longs; i++)
            b.AddRange(BitConverter.GetBytes(long.MinValue + i));
        b.AddRange(BitConverter.GetBytes(words));
        // Word i is i letters long, so the first is an empty string and 3 words take lengths 0, 1
        // and 2.
        for (int i = 0; i < words; i++)
        {
            b.AddRange(BitConverter.GetBytes(i));
            b.AddRange(System.Text.Encoding.ASCII.GetBytes(new string('w', i)));
        }
        // The inner record: b is 9 and s is "hi", a length of 2 followed by its two bytes.
        b.Add(9);
        b.AddRange(Hex("02000000 6869"));
        return [.. b];
    }

    /// <summary>
    /// The first record becomes the argument w and the others fill the array ws, so at least one
    /// record is required; with a single one, ws is written with count 0.
    /// </summary>
    private static byte[] WideCall(params byte[][] records)
    {
        // Function id 41, rpc_client_Wide, as two bytes. The declared self argument has no bytes
        // in the body; the data starts with w.
        var b = new List<byte> { 41, 0 };
        b.AddRange(records[0]);
        // The array shorts: a count of 3, then 1, -1 and -32768.
        b.AddRange(Hex("03000000 0100 FFFF 0080"));
        b.AddRange(BitConverter.GetBytes(records.Length - 1));
        foreach (var r in records.Skip(1))
            b.AddRange(r);
        return [.. b];
    }

    /// <summary>
    /// The order matters: the first three entries are too short to hold more than a function id,
    /// and the random changes below skip them by index.
    /// </summary>
    private static List<byte[]> Bodies()
    {
        // Each body is a two-byte function id followed by its arguments. "1500 04000000 626F6F6D"
        // reads as id 21, length 4 and the text boom, on which a recording handler raises. "1500
        // 05000000 6869" promises five bytes and holds two, and "1700 FFFFFF7F 01000000" claims
        // 2147483647 elements and holds one.
        var list = new List<byte[]>
        {
            Hex(""), Hex("14"), Hex("6300"),
            Hex("1400 FFFFFFFF FF FDFF 0100000000002000"),
            Hex("1400 00000080 00 0080 FFFFFFFFFFFFFF7F"),
            Hex("1400 FFFFFFFF FF"),
            Hex("1500 00000000"), Hex("1500 06000000 68C3A96C6C6F"), Hex("1500 04000000 626F6F6D"),
            Hex("1500 05000000 6869"), Hex("1500 FFFFFFFF"),
            Hex("1700 03000000 01000000 02000000 03000000"), Hex("1700 00000000"),
            Hex("1700 FFFFFF7F 01000000"), Hex("1700 00000080"), Hex("1700 03000000 01000000 02000000 030000"),
            Hex("1600 01000000 FF 00000000 02000000 0100 FFFF 01000000 01 01000000 61"),
            Hex("1600 01000000 FF 00000000 02000000 0100 FFFF 7F000000"),
            Hex("1600 01000000 FF 00000000 00000000 00000000 FFFF"), // trailing bytes are left unread
            Hex("1800 05000000 FFFF"), Hex("1900"), Hex("1A00"), Hex("1B00 0000000000000000"),
            WideCall(WideBytes(3, 2, 1, 3)),
            WideCall(WideBytes(16, 16, 16, 2), WideBytes(17, 40, 0, 0), WideBytes(0, 0, 0, 0, "")),
            WideCall(WideBytes(100, 1, 2, 20, "héllo"), WideBytes(1, 0, 0, 1)),
            WideCall(WideBytes(1, 1, 1, 1, "boom")),
        };
        // Trees as deep as records may nest, and one level deeper.
        for (int depth = 63; depth <= 65; depth++)
            list.Add([43, 0, .. Enumerable.Repeat(Hex("01000000"), depth - 1).SelectMany(x => x), .. Hex("00000000")]);
        // Every shorter cut of the wide body, and each of its bytes changed.
        byte[] wide = WideCall(WideBytes(5, 3, 2, 3), WideBytes(2, 1, 1, 1));
        // Starting at 2 keeps the function id whole, so the cut always falls in the arguments.
        for (int n = 2; n < wide.Length; n++)
            list.Add(wide[..n]);
        // A fixed seed makes the same 400 bodies on each run, so a failing index can be
        // reproduced.
        var rng = new Random(77);
        for (int i = 0; i < 400; i++)
        {
            // Draws from the growing list, so a body that was already changed can be picked and
            // changed again. The clone is needed because the picked entry stays in the list as a
            // case of its own.
            byte[] b = (byte[])list[3 + rng.Next(list.Count - 3)].Clone();
            // Only bytes after the function id are changed; a body that is nothing but an id is
            // added again as it is.
            if (b.Length > 2)
                b[2 + rng.Next(b.Length - 2)] = (byte)rng.Next(256);
            list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// Feeds one body to the target and returns what can be observed as text. Comparing strings
    /// means a failing assertion shows the differing part directly.
    /// </summary>
    private string Receive(NetSocket target, byte[] body)
    {
        using var log = Log.Capture();
        int top = h.Top;
        // The empty body still gets a package with room for one byte; SetReceived then gives the
        // true length, 0.
        using var p = new NetPackage(Math.Max(1, body.Length));
        Marshal.Copy(body, 0, p.buff, body.Length);
        p.SetReceived(body.Length);
        bool result = target.netProtocol.UnpackNetPackage(p);
        string events = string.Join(" | ", h.Events());
        // Emptied after the events are read, or the next call would report these events as well.
        h.Lua.DoString("events = {}");
        // The size after unpacking shows how far the codec read, so stopping at another byte
        // counts as a difference even if the result is the same. The top difference reveals values
        // left on the Lua stack.
        return $"{result} pos={p.GetSize()} top={h.Top - top} [{events}] " + string.Join(" | ", log.Entries.Select(e => $"{e.Level}:{e.Message}"));
    }

    [Fact]
    public void Received_bodies_give_the_same_calls_logs_and_results_through_both_codecs()
    {
        var bodies = Bodies();
        // The name space of a named connection as a plain table and as one whose functions come from __index.
        foreach (var (target, chatTable) in new[] { (sock, "nil"), (chat, "PlainChat"), (chat, "IndexedChat") })
        {
            h.Lua.DoString($"Chat = {chatTable}");
            target.netProtocol.UseCompiled = false;
            // ToList is essential: Select is lazy, and without it the bodies would be unpacked
            // only after UseCompiled had been turned on, comparing the compiled codec with itself.
            var expected = bodies.Select(b => Receive(target, b)).ToList();
            target.netProtocol.UseCompiled = true;
            // The counter keeps running across cases, and chat is used for two of them, so only
            // the growth from here is judged.
            long before = target.netProtocol.CompiledPackets;
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < bodies.Count; i++)
                    Assert.Equal(expected[i], Receive(target, bodies[i]));
            }
            // At least 8 bodies a round must go through the compiled decoders. No minimum is asked
            // for when the functions come from __index; there only equal outcomes are required.
            if (chatTable != "IndexedChat")
                Assert.True(target.netProtocol.CompiledPackets - before >= Rounds * 8, "the compiled decoders took the valid bodies");
        }
    }

    [Fact]
    public void The_table_and_value_bounds_hold_for_the_compiled_decoders()
    {
        byte[] body = WideCall(WideBytes(10, 10, 0, 10), WideBytes(10, 10, 0, 10));
        // The bounds are static and apply to every connection, so they are saved here and restored
        // in finally even when an assertion fails.
        int tables = NetProtocol.maxTablesPerPackage, values = NetProtocol.maxValuesPerPackage;
        try
        {
            // Each pair tightens one bound and leaves the other at 1000: 13 and 12 tables, then
            // 84, 83 and 0 values. Neighbouring numbers would expose a compiled decoder that
            // counts one more or one fewer than the other.
            foreach (var (t, v) in new[] { (13, 1000), (12, 1000), (1000, 84), (1000, 83), (1000, 0) })
            {
                NetProtocol.maxTablesPerPackage = t;
                NetProtocol.maxValuesPerPackage = v;
                sock.netProtocol.UseCompiled = false;
                string expected = Receive(sock, body);
                sock.netProtocol.UseCompiled = true;
                for (int round = 0; round < Rounds; round++)
                    Assert.Equal(expected, Receive(sock, body));
            }
        }
        finally
        {
            NetProtocol.maxTablesPerPackage = tables;
            NetProtocol.maxValuesPerPackage = values;
        }
    }

    /// <summary>
    /// Lua snippets, matched to their expected outcome by index. In the rpc_server_Arr calls near
    /// the package size, (65536 - 10) / 4 is 16381.5, so the loop stores 16381 elements, and with
    /// the + 1 it stores 16382. The nested trees are 64 and 65 records deep, on either side of the
    /// nesting limit.
    /// </summary>
    public static readonly string[] Calls =
    [
        "rpc_server_None()",
        "rpc_server_Ints(-1, -1, 70000, -2)",
        "rpc_server_Ints(3.9, 263, -3.9, 2^53)",
        "rpc_server_Ints(-3.9, -263.5, 65535.5, -(2^53))",
        "rpc_server_Ints(2^31, 2^32 + 5, 2^40 + 3, 2^63)",
        "rpc_server_Ints(-(2^63), 2^62, -(2^62), -(2^63) - 2^11)",
        "rpc_server_Ints('12', '0x10', 1e300, -1e300)",
        "rpc_server_Ints(0/0, 1, 1, 1)",
        "rpc_server_Ints(1, 1/0, 1, 1)",
        "rpc_server_Ints(1, 1, 1, nil)",
        "rpc_server_Ints(1, 1, {}, 1)",
        "rpc_server_Ints(1, 1, 1)",
        "rpc_server_Str('héllo')",
        "rpc_server_Str('')",
        "rpc_server_Str('a\\0b')",
        "rpc_server_Str(42.5)",
        "rpc_server_Str(true)",
        "rpc_server_Str(string.rep('x', 70000))",
        "rpc_server_Str(string.rep('x', 65536 - 10))", // fills the sending package
        "rpc_server_Str(string.rep('x', 65536 - 9))",
        "local t = {} for i = 1, (65536 - 10) / 4 do t[i] = i end rpc_server_Arr(t)",
        "local t = {} for i = 1, (65536 - 10) / 4 + 1 do t[i] = i end rpc_server_Arr(t)",
        "rpc_server_Arr({ 1, 2, 3 })",
        "rpc_server_Arr({})",
        "rpc_server_Arr({ 1, 2, 3, 4, 5, 6, 7, 8, 9.5, '10' })",
        "rpc_server_Arr({ 1, 2, nil, 4 })",
        "rpc_server_Arr({ 1, 2, 'x' })",
        "local t = {} for i = 1, 40 do t[i] = i * 3 end rpc_server_Arr(t)",
        "local t = {} for i = 1, 40 do t[i] = i end t[33] = false rpc_server_Arr(t)",
        "local t = {} for i = 1, 20000 do t[i] = i end rpc_server_Arr(t)",
        "rpc_server_Arr(setmetatable({ 1, 2 }, { __index = function() return 5 end }))",
        "rpc_server_Arr('not a table')",
        "rpc_server_Rec({ id = 2, inner = { b = 3, s = 45 }, shorts = {}, inners = { { b = 4, s = 6.5 } } })",
        "rpc_server_Rec({ id = 1, inner = { b = 255, s = '' }, shorts = { 1, -1 }, inners = { { b = 1, s = 'a' }, { b = 2, s = 'bb' } } })",
        "rpc_server_Rec(setmetatable({}, { __index = { id = 7, inner = { b = 2, s = 'z' }, shorts = { 1, 2 }, inners = {} } }))",
        "rpc_server_Rec({ id = 1, inner = setmetatable({ b = 1 }, { __index = { s = 'm' } }), shorts = {}, inners = {} })",
        "rpc_server_Rec({ id = 1 })",
        "rpc_server_Rec({ id = 1, inner = { b = 1, s = 'x' }, shorts = 5, inners = {} })",
        "rpc_server_Rec({ id = 1, inner = { b = 1, s = 'x' }, shorts = {}, inners = { 5 } })",
        "rpc_server_Rec({ id = '3', inner = { b = 1, s = 'x' }, shorts = {}, inners = {} })",
        "rpc_server_Rec({ id = 'x', inner = { b = 1, s = 'x' }, shorts = {}, inners = {} })",
        "local n = {} n.next = n rpc_server_Node(n)",
        "rpc_server_Float(1.5)",
        "local t = { kids = {} } for i = 2, 64 do t = { kids = { t } } end rpc_server_Tree(t)",
        "local t = { kids = {} } for i = 2, 65 do t = { kids = { t } } end rpc_server_Tree(t)",
        "rpc_server_BadClass({})",
        "rpc_server_Wide({ a = 1, b = 2, c = 3, d = 4, name = 'n', ints = { 1, 2 }, bytes = { 255, 256, -1 }, longs = { 2^60, -5 }, words = { 'a', 'bc' }, inner = { b = 1, s = 's' } }, { 1, -1 }, {})",
        "local w = { a = 1, b = 2, c = 3, d = 4, name = 'n', ints = {}, bytes = {}, longs = {}, words = { 'x', 7 }, inner = { b = 1, s = 's' } } rpc_server_Wide(w, {}, { w, w })",
        "local w = { a = 1, b = 2, c = 3, d = 4, name = 'n', ints = {}, bytes = {}, longs = {}, words = {}, inner = { b = 1, s = 's' } } local ws = {} for i = 1, 3000 do ws[i] = w end rpc_server_Wide(w, {}, ws)",
    ];

    /// <summary>
    /// Runs one snippet on the Lua state and returns its error, stack change, bytes and log as
    /// text.
    /// </summary>
    private string Call(string code)
    {
        using var log = Log.Capture();
        int top = h.Top;
        // The snippet runs inside pcall, so a script error becomes text to compare instead of an
        // exception that ends the test. Hold keeps it for the next line to read, as an empty
        // string when the call succeeded.
        h.Lua.DoString($"local ok, e = pcall(function() {code} end) Hold('callError', ok and '' or tostring(e))");
        string error = h.Lua.DoString<string>("return callError");
        // As sock is not connected, this message marks a call that got as far as sending. Without
        // it the package bytes do not belong to a finished call and are left out of the
        // comparison.
        bool attempted = log.Entries.Any(e => e.Message == "_buffEvent or buff zero");
        var p = sock.NewSendingPackage(0);
        string sent = "";
        if (attempted)
        {
            var b = new byte[p.GetSize()];
            Marshal.Copy(p.buff, b, 0, b.Length);
            sent = Convert.ToHexString(b);
        }
        return $"error=[{error}] top={h.Top - top} sent={sent} " + string.Join(" | ", log.Entries.Select(e => $"{e.Level}:{e.Message}"));
    }

    [Fact]
    public void Script_calls_give_the_same_packets_errors_and_logs_through_both_codecs()
    {
        sock.netProtocol.UseCompiled = false;
        // Evaluated here by ToList, before the switch below, for the same reason as in the
        // receiving test.
        var expected = Calls.Select(Call).ToList();
        sock.netProtocol.UseCompiled = true;
        long before = sock.netProtocol.CompiledPackets;
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < Calls.Length; i++)
                Assert.Equal(expected[i], Call(Calls[i]));
        }
        // Equal text alone could come from calls that were all encoded field by field, so at least
        // 10 calls a round must have used the compiled encoders.
        Assert.True(sock.netProtocol.CompiledPackets - before >= Rounds * 10, "the compiled encoders took the plain calls");
    }
}
