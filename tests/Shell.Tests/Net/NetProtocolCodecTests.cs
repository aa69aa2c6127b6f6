/*
 * Checks the codec in both directions: published script functions must pack their arguments into
 * exact bytes, and received bodies must reach script handlers as the right values. The constructor
 * loads the schema and installs handlers that flatten their arguments into one text, which tests
 * read back through h.Events(). The harness sockets have no connection, so a send ends in a log
 * entry that Attempts counts, while the packed bytes stay in the sending package for Sent to read.
 * Where h.Top is compared before and after, the point is that no path may leave values on the Lua
 * stack.
 */
using System.Runtime.InteropServices;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.Net;

/// <summary>The codec between Lua values and packets, on a real LuaJIT state (no network needed).</summary>
[Collection("Net")]
public sealed class NetProtocolCodecTests : IDisposable
{
    private readonly NetHarness h = new();
    private readonly NetSocket sock;

    /// <summary>
    /// Flat makes values comparable as text: whole numbers up to 2^63 print with %.0f instead of an
    /// exponent, and table keys are sorted because pairs has no fixed order. rec walks its
    /// arguments with select, so a nil argument still shows up.
    /// </summary>
    public NetProtocolCodecTests()
    {
        sock = h.NewSocket();
        sock.LoadProtocolFromString(CodecSchema.Text.ReplaceLineEndings("\n"));
        // The handler of every received function records its arguments, tables flattened.
        h.Lua.DoString("""
            function Flat(v)
              if type(v) == "number" and v == math.floor(v) and math.abs(v) <= 2^63 then return string.format("%.0f", v) end
              if type(v) ~= "table" then return tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. Flat(v[k]) end
              return "{" .. table.concat(parts, ",") .. "}"
            end
            local function rec(name) return function(...)
              local out = { name }
              for i = 1, select("#", ...) do out[#out + 1] = Flat((select(i, ...))) end
              Record(table.concat(out, " "))
            end end
            for _, n in ipairs({ "rpc_client_Ints", "rpc_client_Str", "rpc_client_Rec", "rpc_client_Arr", "notify_Tick", "rpc_client_Node" }) do
              _G[n] = rec(n)
            end
            """);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Asks for the sending package but packs nothing, so the contents and position are still those
    /// of the last call. The copy holds the header, the function id and the arguments.
    /// </summary>
    private byte[] Sent()
    {
        var p = sock.NewSendingPackage(0);
        var b = new byte[p.GetSize()];
        Marshal.Copy(p.buff, b, 0, b.Length);
        return b;
    }

    /// <summary>
    /// An unconnected socket logs this message once per send, so the count is the number of packets
    /// handed over for sending; 0 means the call stopped earlier.
    /// </summary>
    private static int Attempts(LogCapture log) => log.Entries.Count(e => e.Message == "_buffEvent or buff zero");

    /// <summary>
    /// Fractions are cut toward zero and integers keep their low bits: 70000 is 0x11170, of which
    /// an int16 takes 0x1170 (bytes 70 11), 263 becomes 7 as a byte, and -3.9 becomes -3. Numeric
    /// strings convert, hex included. 1e300 leaves FFFF, the low bits of the largest int64, and
    /// -1e300 gives the smallest int64. The last row shows that record fields are read through
    /// __index, while the __index of the array is not called.
    /// </summary>
    public static TheoryData<string, string> Packs => new()
    {
        { "rpc_server_None()", "02000000 0100" },
        { "rpc_server_Ints(-1, -1, 70000, -2)", "11000000 0200 FFFFFFFF FF 7011 FEFFFFFFFFFFFFFF" },
        { "rpc_server_Ints(3.9, 263, -3.9, 2^53)", "11000000 0200 03000000 07 FDFF 0000000000002000" },
        { "rpc_server_Ints('12', '0x10', 1e300, -1e300)", "11000000 0200 0C000000 10 FFFF 0000000000000080" },
        { "rpc_server_Str('héllo')", "0C000000 0300 06000000 68C3A96C6C6F" },
        { "rpc_server_Str('')", "06000000 0300 00000000" },
        { "rpc_server_Str('a\\0b')", "09000000 0300 03000000 610062" },
        { "rpc_server_Str(42)", "08000000 0300 02000000 3432" },
        { "rpc_server_Arr({ 1, 2, 3 })", "12000000 0400 03000000 01000000 02000000 03000000" },
        { "rpc_server_Arr({})", "06000000 0400 00000000" },
        { "rpc_server_Arr({ 1, 2, 3, 4, 5, 6, 7, 8, 9.5, '10' })",
            "2E000000 0400 0A000000 01000000 02000000 03000000 04000000 05000000 06000000 07000000 08000000 09000000 0A000000" },
        { "rpc_server_Rec({ id = 2, inner = { b = 3, s = 45 }, shorts = {}, inners = { { b = 4, s = 6.5 } } })",
            "1D000000 0500 02000000 03 02000000 3435 00000000 01000000 04 03000000 362E35" },
        { "rpc_server_Rec({ id = 1, inner = { b = 255, s = '' }, shorts = { 1, -1 }, inners = { { b = 1, s = 'a' } } })",
            "1D000000 0500 01000000 FF 00000000 02000000 0100 FFFF 01000000 01 01000000 61" },
        { "rpc_server_Rec(setmetatable({}, { __index = { id = 7, inner = { b = 2, s = 'z' }, shorts = setmetatable({ 1, 2 }, { __index = function() error('not reached') end }), inners = {} } }))",
            "18000000 0500 07000000 02 01000000 7A 02000000 0100 0200 00000000" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Packs_script_values_into_exact_bytes(string call, string hex)
    {
        using var log = Log.Capture();
        int top = h.Top;
        h.Lua.DoString(call);
        Assert.Equal(1, Attempts(log));
        Assert.Equal(hex.Replace(" ", ""), Convert.ToHexString(Sent()));
        Assert.Equal(top, h.Top);
    }

    // A number given for a string travels as the text Lua's tostring makes of it.
    [Theory]
    [InlineData("42")]
    [InlineData("-0.0")]
    [InlineData("0.1")]
    [InlineData("1/3")]
    [InlineData("-2^53")]
    [InlineData("123456789012345")]
    [InlineData("1e15")]
    [InlineData("1e-5")]
    [InlineData("-1.5e-300")]
    [InlineData("1e300")]
    [InlineData("1/0")]
    [InlineData("-1/0")]
    [InlineData("0/0")]
    [InlineData("-(0/0)")]
    public void Numbers_packed_as_strings_read_as_tostring_gives_them(string number)
    {
        h.Lua.DoString($"rpc_server_Str({number})");
        byte[] sent = Sent();
        // The same Lua state makes the expected text, so no spelling of nan or infinity is
        // assumed. The packed text starts at byte 10, after the 4-byte header, the 2-byte id and
        // the 4-byte count.
        string expected = h.Lua.DoString<string>($"return tostring({number})");
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(sent, 10, sent.Length - 10));
    }

    /// <summary>
    /// These calls stop quietly, whereas a wrong scalar value raises a script error. Among them are
    /// a missing table where a record or array is expected, a node that contains itself, and a
    /// string of 17 MiB.
    /// </summary>
    public static TheoryData<string> SendsNothing => new()
    {
        "rpc_server_Arr('not a table')",
        "rpc_server_Float(1.5)",
        "rpc_server_BadClass({})",
        "rpc_server_Rec({ id = 1 })",
        "rpc_server_Rec({ id = 1, inner = { b = 1, s = 'x' }, shorts = 5, inners = {} })",
        "local n = {} n.next = n rpc_server_Node(n)",
        "rpc_server_Str(string.rep('x', 17 * 1024 * 1024))",
    };

    [Theory]
    [MemberData(nameof(SendsNothing))]
    public void Values_that_cannot_be_packed_send_nothing_and_return_normally(string call)
    {
        using var log = Log.Capture();
        int top = h.Top;
        h.Lua.DoString(call + " Record('returned')");
        Assert.Equal(0, Attempts(log));
        Assert.Equal(["returned"], h.Events());
        Assert.Equal(top, h.Top);
        // The next call must start from a fresh package: its bytes hold nothing of the abandoned
        // one.
        h.Lua.DoString("rpc_server_None()");
        Assert.Equal("020000000100", Convert.ToHexString(Sent()));
    }

    [Fact]
    public void A_wrong_argument_count_is_logged_and_sends_nothing()
    {
        using var log = Log.Capture();
        h.Lua.DoString("rpc_server_None(1) rpc_server_Ints(1, 2)");
        Assert.Equal(0, Attempts(log));
        // The expected count leaves out self, which scripts do not pass.
        Assert.True(log.Contains(LogLevel.Error, "count of argument do not match, expect:0, current:1"));
        Assert.True(log.Contains(LogLevel.Error, "count of argument do not match, expect:4, current:2"));
    }

    /// <summary>
    /// The argument number names the top-level argument even when the bad value sits deeper, as
    /// with inner.b. nan and infinity are refused although a finite 1e300 is packed, a hole in an
    /// array is an error and not its end, and an error raised by __index reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("rpc_server_Ints('x', 1, 1, 1)", "bad argument #1 to 'rpc_server_Ints' (number expected, got string)")]
    [InlineData("rpc_server_Ints(1, 1, 1, true)", "bad argument #4 to 'rpc_server_Ints' (number expected, got boolean)")]
    [InlineData("rpc_server_Ints(0/0, 1, 1, 1)", "bad argument #1 to 'rpc_server_Ints' (number expected, got nan)")]
    [InlineData("rpc_server_Ints(1, 1, 1/0, 1)", "bad argument #3 to 'rpc_server_Ints' (number expected, got inf)")]
    [InlineData("rpc_server_Str({})", "bad argument #1 to 'rpc_server_Str' (string expected, got table)")]
    [InlineData("rpc_server_Arr({ 1, 2, nil, 4 })", "bad argument #1 to 'rpc_server_Arr' (number expected, got nil)")]
    [InlineData("rpc_server_Str(nil)", "bad argument #1 to 'rpc_server_Str' (string expected, got nil)")]
    [InlineData("rpc_server_Rec({ id = 1, inner = { b = 'x', s = '' }, shorts = {}, inners = {} })", "bad argument #1 to 'rpc_server_Rec' (number expected, got string)")]
    [InlineData("rpc_server_Rec(setmetatable({}, { __index = function() error('boom') end }))", "boom")]
    public void Wrong_kinds_raise_a_script_error_in_the_caller(string call, string message)
    {
        using var log = Log.Capture();
        int top = h.Top;
        h.Lua.DoString($"local ok, e = pcall(function() {call} end) Record(tostring(ok), e)");
        string e = Assert.Single(h.Events());
        Assert.StartsWith("false ", e);
        Assert.Contains(message, e);
        Assert.Equal(0, Attempts(log));
        Assert.Equal(top, h.Top);
        // A call that raised halfway through packing must not disturb the one after it, which
        // sends normally.
        h.Lua.DoString("rpc_server_Str('ok')");
        Assert.Equal(1, Attempts(log));
    }

    /// <summary>
    /// The closure has to use the Lua state that calls it and not the main one, because the
    /// arguments lie on the coroutine's stack. The body is 2 + 4 + 8 = 14 bytes (0E), with the
    /// elements 5 and 6.
    /// </summary>
    [Fact]
    public void Calls_from_a_coroutine_read_their_own_stack()
    {
        using var log = Log.Capture();
        h.Lua.DoString("local co = coroutine.create(function(a) rpc_server_Arr({ a, a + 1 }) coroutine.yield() end) coroutine.resume(co, 5)");
        Assert.Equal("0E000000 0400 02000000 05000000 06000000".Replace(" ", ""), Convert.ToHexString(Sent()));
    }

    [Fact]
    public void Only_client_to_server_functions_with_an_id_are_published()
    {
        Assert.Equal("function", h.Lua.DoString<string>("return type(rpc_server_Ints)"));
        Assert.Equal("nil", h.Lua.DoString<string>("return type(rpc_server_NoId)"));
        Assert.Equal("function", h.Lua.DoString<string>("return type(rpc_client_Ints)")); // the script's own
        Assert.Equal("nil", h.Lua.DoString<string>("return type(rpc_client_Missing)"));
    }

    [Fact]
    public void A_named_connection_publishes_into_its_own_table_and_keeps_old_closures()
    {
        var chat = h.NewSocket("Chat", "chat");
        chat.LoadProtocolFromString("function_id:1,function_name:rpc_server_Say\narg_type:0,class_index:-1,array:0,arg_name:self\narg_type:1,class_index:-1,array:0,arg_name:text");
        Assert.Equal("function nil", h.Lua.DoString<string>("return type(Chat.rpc_server_Say) .. ' ' .. type(rpc_server_Say)"));
        h.Lua.DoString("Chat.rpc_server_Say('hi')");
        Assert.Equal("08000000 0100 02000000 6869".Replace(" ", ""), Convert.ToHexString(Read(chat.NewSendingPackage(0))));
        // A value of the script's own, which survives the second load only if that load extends
        // the table and does not replace it.
        h.Lua.DoString("Chat.keep = 1");
        chat.LoadProtocolFromString("function_id:2,function_name:rpc_server_Other\narg_type:0,class_index:-1,array:0,arg_name:self");
        Assert.Equal("function function 1", h.Lua.DoString<string>("return type(Chat.rpc_server_Say) .. ' ' .. type(Chat.rpc_server_Other) .. ' ' .. Chat.keep"));
        // The kept closure's function is gone from the schema: calling it sends nothing.
        using var log = Log.Capture();
        h.Lua.DoString("Chat.rpc_server_Say('again')");
        Assert.DoesNotContain(log.Entries, e => e.Message == "_buffEvent or buff zero");
    }

    private static byte[] Read(NetPackage p)
    {
        var b = new byte[p.GetSize()];
        Marshal.Copy(p.buff, b, 0, b.Length);
        return b;
    }

    /// <summary>
    /// The hex starts at the function id, since the length header is not part of a received body.
    /// The result is true once the handler has been called, even if the handler then fails.
    /// </summary>
    private bool Receive(NetSocket target, string hexBody)
    {
        var body = Convert.FromHexString(hexBody.Replace(" ", ""));
        using var p = new NetPackage(Math.Max(1, body.Length));
        Marshal.Copy(body, 0, p.buff, body.Length);
        p.SetReceived(body.Length);
        return target.netProtocol.UnpackNetPackage(p);
    }

    /// <summary>
    /// Script numbers are doubles, so large int64 values round: the bytes of 9007199254740993
    /// arrive as 9007199254740992, and the largest int64 as 2^63. Single bytes read unsigned (FF is
    /// 255), the wider integers signed. The last row carries two bytes after its argument, which
    /// are ignored.
    /// </summary>
    public static TheoryData<string, string> Unpacks => new()
    {
        { "1400 FFFFFFFF FF FDFF 0100000000002000", "rpc_client_Ints -1 255 -3 9007199254740992" },
        { "1400 00000080 00 0080 FFFFFFFFFFFFFF7F", "rpc_client_Ints -2147483648 0 -32768 9223372036854775808" },
        { "1500 00000000", "rpc_client_Str " },
        { "1500 06000000 68C3A96C6C6F", "rpc_client_Str héllo" },
        { "1700 03000000 01000000 02000000 03000000", "rpc_client_Arr {1=1,2=2,3=3}" },
        { "1700 00000000", "rpc_client_Arr {}" },
        { "1600 01000000 FF 00000000 02000000 0100 FFFF 01000000 01 01000000 61",
            "rpc_client_Rec {id=1,inner={b=255,s=},inners={1={b=1,s=a}},shorts={1=1,2=-1}}" },
        { "1800 05000000 FFFF", "notify_Tick 5" },
    };

    [Theory]
    [MemberData(nameof(Unpacks))]
    public void Unpacks_exact_bytes_into_script_values(string hexBody, string recorded)
    {
        int top = h.Top;
        Assert.True(Receive(sock, hexBody));
        Assert.Equal([recorded], h.Events());
        Assert.Equal(top, h.Top);
    }

    /// <summary>
    /// Several rows announce more than they carry: 1700 FFFFFF7F asks for 2147483647 integers and
    /// brings one.
    /// </summary>
    public static TheoryData<string, string> Abandons => new()
    {
        { "", "zero-length body" },
        { "14", "half an id" },
        { "6300", "unknown id" },
        { "1400 FFFFFFFF FF", "body ends early" },
        { "1500 05000000 6869", "string longer than the body" },
        { "1500 FFFFFFFF", "negative string length" },
        { "1700 FFFFFF7F 01000000", "array count beyond the body" },
        { "1700 00000080", "negative array count" },
        { "1700 03000000 01000000 02000000 030000", "array ends early" },
        { "1600 01000000 FF 00000000 02000000 0100 FFFF 7F000000", "record array count beyond the body" },
        { "1B00 0000000000000000", "a type without a wire form" },
    };

    [Theory]
    [MemberData(nameof(Abandons))]
    public void Malformed_bodies_are_abandoned_silently_with_the_stack_restored(string hexBody, string why)
    {
        using var log = Log.Capture();
        int top = h.Top;
        // Defines this handler so that a missing function cannot be the reason why a row is
        // abandoned.
        h.Lua.DoString("function rpc_client_Float() Record('float') end");
        Assert.False(Receive(sock, hexBody), why);
        Assert.Empty(h.Events());
        Assert.Equal(top, h.Top);
        // Malformed bodies stay below Warning, while a missing handler is logged as a warning.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_missing_script_function_is_logged_once_per_packet()
    {
        using var log = Log.Capture();
        // The id is in the schema, but the script defines no function for it. Two packets give two
        // warnings, so the message is not suppressed after the first.
        Assert.False(Receive(sock, "1A00"));
        Assert.False(Receive(sock, "1A00"));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "Protocol function not found:rpc_client_Missing"));
    }

    [Fact]
    public void A_script_error_in_the_handler_is_logged_with_its_trace_and_the_connection_goes_on()
    {
        h.Lua.DoString("function rpc_client_Str(s) error('bad ' .. s) end");
        using var log = Log.Capture();
        int top = h.Top;
        // True although the handler throws: the packet was decoded and delivered, and the error
        // goes to the log.
        Assert.True(Receive(sock, "1500 01000000 78"));
        var e = Assert.Single(log.Entries, x => x.Level == LogLevel.Error);
        Assert.StartsWith("Script error on rpc_client_Str, ", e.Message);
        Assert.Contains("bad x", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(top, h.Top);
        h.Lua.DoString("function rpc_client_Str(s) Record('str', s) end");
        Assert.True(Receive(sock, "1500 01000000 79"));
        Assert.Equal(["str y"], h.Events());
    }

    [Fact]
    public void A_named_connection_dispatches_into_its_table_and_drops_packets_without_it()
    {
        var chat = h.NewSocket("Chat", "chat");
        chat.LoadProtocolFromString(CodecSchema.Text.ReplaceLineEndings("\n"));
        h.Lua.DoString("function Chat.notify_Tick(n) Record('chat tick', n) end");
        Assert.True(Receive(chat, "1800 07000000"));
        Assert.Equal(["chat tick 7"], h.Events());
        // Without the table there is nowhere to look up the handler. Both nil and a number in its
        // place drop the packet with no log entry, unlike a missing function inside an existing
        // table.
        h.Lua.DoString("Chat = nil");
        using var log = Log.Capture();
        Assert.False(Receive(chat, "1800 07000000"));
        h.Lua.DoString("Chat = 5");
        Assert.False(Receive(chat, "1800 07000000"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The handler packs while its own packet is still being dispatched, so sending must not depend
    /// on the receive having finished. The body is 2 + 4 + 4 = 10 bytes (0A).
    /// </summary>
    [Fact]
    public void Handlers_may_call_published_functions()
    {
        using var log = Log.Capture();
        h.Lua.DoString("function notify_Tick(n) rpc_server_Arr({ n }) end");
        Assert.True(Receive(sock, "1800 09000000"));
        Assert.Equal("0A000000 0400 01000000 09000000".Replace(" ", ""), Convert.ToHexString(Sent()));
    }

    [Fact]
    public void Random_and_mutated_bodies_never_crash_and_restore_the_stack()
    {
        // A fixed seed makes a failing run repeatable.
        var rng = new Random(2024);
        h.Lua.DoString("function rpc_client_Missing() end function rpc_client_Float() end");
        byte[][] seeds = Unpacks.Select(row => Convert.FromHexString(((string)row[0]).Replace(" ", ""))).ToArray();
        int top = h.Top;
        // One body in three is random bytes, under an id from 20 to 27 if it is long enough. The
        // others are valid bodies from Unpacks with one to four overwrites after the id, and about
        // a quarter of those are cut at a random length, possibly to nothing. The result of
        // Receive is not checked, because a changed body may still be valid; what counts is the
        // stack level after each one.
        for (int i = 0; i < 3000; i++)
        {
            byte[] body;
            if (i % 3 == 0)
            {
                body = new byte[rng.Next(40)];
                rng.NextBytes(body);
                if (body.Length >= 2)
                    body[0] = (byte)(20 + rng.Next(8)); // a known id, so the arguments get read
                if (body.Length >= 2)
                    body[1] = 0;
            }
            else
            {
                body = (byte[])seeds[rng.Next(seeds.Length)].Clone();
                for (int k = 0; k < 1 + rng.Next(4); k++)
                {
                    if (body.Length > 2)
                        body[2 + rng.Next(body.Length - 2)] = (byte)rng.Next(256);
                }
                if (rng.Next(4) == 0)
                    body = body[..rng.Next(body.Length + 1)];
            }
            Receive(sock, Convert.ToHexString(body));
            Assert.Equal(top, h.Top);
        }
        // Changed bodies that stayed valid have recorded events. They are cleared so that one good
        // packet can be checked on its own.
        h.Lua.DoString("events = {}");
        Assert.True(Receive(sock, "1800 01000000"));
        Assert.Equal(["notify_Tick 1"], h.Events());
    }
}
