/*
 * Checks how much one received packet can make the codec build, and what happens when Lua runs out
 * of memory in the middle of its work. Tests build bodies by hand or call published functions on
 * sockets from the harness, and script handlers report through Record, which the tests read back
 * with h.Events(). The memory tests put LimitedAlloc in front of the Lua state's allocator with
 * LimitAllocations, and take it out with RestoreAllocator before they run more script text. The
 * saved allocator and the counter are static, so only one such test may run at a time.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.Net;

/// <summary>
/// What one received packet may cost: tables and values built per packet are bounded (records without
/// fields cost nothing on the wire), and running out of Lua memory while building drops the packet.
/// </summary>
[Collection("Net")]
public sealed unsafe class NetProtocolBoundsTests : IDisposable
{
    /// <summary>
    /// class_index is the zero-based position of a class in this text: Holder (1) lists Empty (0),
    /// Node (2) contains another Node, and Item (3) has an id and a name. With array:-1 a four-byte
    /// count precedes the elements; with array:0 there is one value and no count. The self argument
    /// takes no bytes and is not passed to handlers.
    /// </summary>
    private const string Schema = """
        class_name:Empty
        class_name:Holder
        field_type:2,class_index:0,array:-1,field_name:list
        class_name:Node
        field_type:2,class_index:2,array:0,field_name:next
        class_name:Item
        field_type:0,class_index:-1,array:0,field_name:id
        field_type:1,class_index:-1,array:0,field_name:name
        function_id:30,function_name:rpc_client_Flood
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:1,array:-1,arg_name:holders
        function_id:31,function_name:rpc_client_Node
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:2,array:0,arg_name:n
        function_id:32,function_name:rpc_client_Bytes
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:6,class_index:-1,array:-1,arg_name:b
        function_id:33,function_name:rpc_client_Items
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:3,array:-1,arg_name:items
        function_id:34,function_name:rpc_server_Text
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:1,class_index:-1,array:0,arg_name:text
        function_id:35,function_name:rpc_server_Item
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:3,array:0,arg_name:item
        """;

    private readonly NetHarness h = new();
    private readonly NetSocket sock;

    public NetProtocolBoundsTests()
    {
        sock = h.NewSocket();
        // A raw literal takes the line endings of its source file, so they are normalised to get
        // the same schema text on every checkout.
        sock.LoadProtocolFromString(Schema.ReplaceLineEndings("\n"));
        h.Lua.DoString("""
            function rpc_client_Flood(hs) local n = 0 for _, x in ipairs(hs) do n = n + #x.list end Record("flood", #hs, n) end
            function rpc_client_Node(n) Record("node") end
            function rpc_client_Bytes(b) Record("bytes", #b, b[#b]) end
            function rpc_client_Items(items) Record("items", #items, items[#items].id, items[#items].name) end
            """);
    }

    /// <summary>
    /// The state gets its own allocator back before the harness is disposed, even when a test
    /// failed between limiting and restoring.
    /// </summary>
    public void Dispose()
    {
        RestoreAllocator();
        h.Dispose();
    }

    /// <summary>
    /// Plays the part of the connection: the body goes to the start of the buffer without a length
    /// header. The result tells whether the packet reached its handler.
    /// </summary>
    private bool Receive(byte[] body)
    {
        using var p = new NetPackage(Math.Max(1, body.Length));
        Marshal.Copy(body, 0, p.buff, body.Length);
        p.SetReceived(body.Length);
        return sock.netProtocol.UnpackNetPackage(p);
    }

    // An array of holders, each announcing `inner` records without fields.
    private static byte[] Flood(int holders, int inner)
    {
        // Function id, holder count, then one inner count per holder. The inner records add no
        // bytes, so Flood(2000, 4000) takes 2 + 4 + 8000 = 8006 bytes.
        var b = new byte[2 + 4 + holders * 4];
        BinaryPrimitives.WriteInt16LittleEndian(b, 30);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), holders);
        for (int i = 0; i < holders; i++)
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6 + 4 * i), inner);
        return b;
    }

    /// <summary>
    /// Each item takes 4 + 4 + 3 = 11 bytes: id, string count and text. Ids count from 1, so the
    /// last id a handler records equals the item count.
    /// </summary>
    private static byte[] Items(int count)
    {
        var b = new List<byte> { 33, 0 };
        b.AddRange(BitConverter.GetBytes(count));
        for (int i = 1; i <= count; i++)
        {
            b.AddRange(BitConverter.GetBytes(i));
            b.AddRange(BitConverter.GetBytes(3));
            b.AddRange("abc"u8.ToArray());
        }
        return [.. b];
    }

    private double LuaKiB => h.Lua.DoString<double>("return collectgarbage('count')");

    /// <summary>
    /// Both limits are the body length plus 16: 8006 + 16 = 8022 for the flood, and 2 + 16 = 18 for
    /// the node. That body is only the function id, since each node holds another one without using
    /// a byte.
    /// </summary>
    public static TheoryData<string, string> Dropped => new()
    {
        // 8 KiB: 2 000 holders of 4 000 empty records each used to build 8 million tables.
        { "flood", "more than 8022 tables" },
        { "nested without end", "more than 18 tables" },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void Packets_that_would_build_more_tables_than_their_size_allows_are_dropped_with_a_log_line(string which, string reason)
    {
        byte[] body = which == "flood" ? Flood(2000, 4000) : [31, 0];
        // Collects first, so that the starting count holds no garbage whose later release could
        // hide what the packet built.
        h.Lua.DoString("collectgarbage() collectgarbage()");
        double before = LuaKiB;
        int top = h.Top;
        using var log = Log.Capture();
        Assert.False(Receive(body));
        Assert.Empty(h.Events());
        Assert.Equal(top, h.Top);
        Assert.True(LuaKiB - before < 256, $"{LuaKiB - before} KiB built");
        var e = Assert.Single(log.Entries, x => x.Level == LogLevel.Error);
        Assert.StartsWith($"Protocol rpc_client_{(which == "flood" ? "Flood" : "Node")}: packet dropped, it would build {reason}", e.Message);
    }

    [Fact]
    public void Records_without_fields_within_the_bound_arrive()
    {
        // Thirteen tables for an 18-byte body: the outer array, three holders, three lists and six
        // empty records.
        Assert.True(Receive(Flood(3, 2)));
        Assert.True(Receive(Items(500)));
        Assert.Equal(["flood 3 6", "items 500 500 abc"], h.Events());
    }

    [Fact]
    public void The_value_and_table_bounds_can_be_set_by_the_scripts()
    {
        var body = new byte[2 + 4 + 2000];
        BinaryPrimitives.WriteInt16LittleEndian(body, 32);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(2), 2000);
        body[^1] = 7;
        // The limits are static. They are put back in the finally block as well, or a failed
        // assertion would leave the small ones in force for later tests.
        int values = NetProtocol.maxValuesPerPackage;
        int tables = NetProtocol.maxTablesPerPackage;
        using var log = Log.Capture();
        try
        {
            NetProtocol.maxValuesPerPackage = 1000;
            Assert.False(Receive(body));
            NetProtocol.maxValuesPerPackage = values;
            NetProtocol.maxTablesPerPackage = 100;
            Assert.False(Receive(Items(200)));
            NetProtocol.maxTablesPerPackage = tables;
            Assert.True(Receive(body));
            Assert.True(Receive(Items(200)));
        }
        finally
        {
            NetProtocol.maxValuesPerPackage = values;
            NetProtocol.maxTablesPerPackage = tables;
        }
        Assert.Equal(["bytes 2000 7", "items 200 200 abc"], h.Events());
        Assert.True(log.Contains(LogLevel.Error, "Protocol rpc_client_Bytes: packet dropped, it would build more than 1000 values"));
        Assert.True(log.Contains(LogLevel.Error, "Protocol rpc_client_Items: packet dropped, it would build more than 100 tables"));
    }

    // ---- out of memory: a limiting allocator in front of LuaJIT's own ----

    [DllImport("libluajit-5.1.so.2")]
    private static extern IntPtr lua_getallocf(IntPtr L, out IntPtr ud);

    [DllImport("libluajit-5.1.so.2")]
    private static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    /// <summary>
    /// Static because LimitedAlloc is an unmanaged callback and has no instance to read them from.
    /// </summary>
    private static IntPtr originalAlloc;
    private static IntPtr originalUd;
    // Growing allocations still allowed; negative: no limit.
    private static int allowed = -1;
    /// <summary>
    /// Keeps a second LimitAllocations call from saving LimitedAlloc as the original allocator,
    /// which would then call itself without end.
    /// </summary>
    private bool replaced;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static IntPtr LimitedAlloc(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        // Only growth is limited; frees and shrinks pass, since Lua relies on them succeeding.
        // With 3 allowed, three growths go through and leave 0, and the fourth drops to -1 and is
        // refused. The counter is then set back to 0, because a negative value would lift the
        // limit.
        if (nsize > osize && Volatile.Read(ref allowed) >= 0 && Interlocked.Decrement(ref allowed) < 0)
        {
            Volatile.Write(ref allowed, 0);
            return IntPtr.Zero;
        }
        return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)originalAlloc)(originalUd, ptr, osize, nsize);
    }

    private void LimitAllocations(int n)
    {
        if (!replaced)
        {
            originalAlloc = lua_getallocf(h.Lua.L, out originalUd);
            lua_setallocf(h.Lua.L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&LimitedAlloc, originalUd);
            replaced = true;
        }
        Volatile.Write(ref allowed, n);
    }

    /// <summary>
    /// May be called repeatedly, and also when no limit was set, which Dispose relies on.
    /// </summary>
    private void RestoreAllocator()
    {
        Volatile.Write(ref allowed, -1);
        if (replaced)
        {
            lua_setallocf(h.Lua.L, originalAlloc, originalUd);
            replaced = false;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(400)]
    public void Running_out_of_memory_while_unpacking_drops_the_packet_and_the_next_one_arrives(int allocations)
    {
        var body = Items(2000);
        // Names, code paths and the compiled decoder made; its loop over the records is compiled by the
        // trace compiler while memory runs out.
        for (int i = 0; i <= NetProtocol.CompileAfter; i++)
            Assert.True(Receive(Items(1)));
        // Drops the warm-up events and stops the collector, so that no collection step runs while
        // allocations are refused. This chunk needs memory itself, so it runs before the limit is
        // set.
        h.Lua.DoString("events = {} collectgarbage() collectgarbage('stop')");
        int top = h.Top;
        using var log = Log.Capture();
        LimitAllocations(allocations);
        bool delivered = Receive(body);
        // Has to come before the next DoString, which needs memory to compile its text.
        RestoreAllocator();
        h.Lua.DoString("collectgarbage('restart')");

        Assert.False(delivered);
        Assert.Equal(top, h.Top);
        Assert.True(log.Contains(LogLevel.Error, "Protocol rpc_client_Items: packet dropped, not enough memory"), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(Receive(body));
        // One event only: the failed attempt did not get as far as the handler, and the retry
        // delivered all 2000 items.
        Assert.Equal(["items 2000 2000 abc"], h.Events());
        Assert.True(sock.netProtocol.CompiledPackets > 0);
    }

    // Loading a schema builds the names table and publishes closures (and a name-space table): short of
    // memory, that is logged and the connection publishes nothing, and a later load works.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(12)]
    public void Running_out_of_memory_while_publishing_is_logged_and_a_later_load_works(int allocations)
    {
        var chat = h.NewSocket("Chat", global: null);
        const string Schema = "function_id:1,function_name:rpc_server_Say\narg_type:0,class_index:-1,array:0,arg_name:self\n" +
                              "function_id:2,function_name:rpc_server_Wave\narg_type:0,class_index:-1,array:0,arg_name:self\n";
        int top = h.Top;
        using var log = Log.Capture();
        h.Lua.DoString("collectgarbage() collectgarbage('stop')");
        LimitAllocations(allocations);
        chat.LoadProtocolFromString(Schema);
        RestoreAllocator();
        h.Lua.DoString("collectgarbage('restart')");
        Assert.Equal(top, h.Top);
        Assert.True(log.Contains(LogLevel.Error, "not enough memory"), string.Join("\n", log.Entries.Select(e => e.Message)));

        // The same text loads again and publishes both functions, so the failed load left nothing
        // behind that blocks a later one.
        chat.LoadProtocolFromString(Schema);
        Assert.Equal("function function", h.Lua.DoString<string>("return type(Chat.rpc_server_Say) .. ' ' .. type(Chat.rpc_server_Wave)"));
    }

    // Packing converts numbers given for strings and reads records through their metatables; short of
    // memory, the script's call fails with "not enough memory" and nothing is sent.
    [Theory]
    [InlineData("rpc_server_Text, 98765.25")]
    [InlineData("rpc_server_Item, meta")]
    public void Running_out_of_memory_while_packing_fails_the_call_in_the_script(string call)
    {
        // Either call must allocate a string while packing: 98765.25 becomes text, and the __index
        // function of meta concatenates n4321.5. ok_ and err_ exist beforehand, so storing the
        // results needs no new table slot under the limit.
        h.Lua.DoString($$"""
            meta = setmetatable({}, { __index = function(t, k) if k == 'id' then return 7 end return 'n' .. 4321.5 end })
            ok_, err_ = 0, 0
            function Try() ok_, err_ = pcall({{call}}) end
            """);
        using var attempt = h.Lua.DoString<LuaFunction>("return Try");
        int top = h.Top;
        h.Lua.DoString("collectgarbage() collectgarbage('stop')");
        LimitAllocations(0);
        attempt.Call();
        RestoreAllocator();
        h.Lua.DoString("collectgarbage('restart')");
        Assert.Equal(top, h.Top);
        Assert.Equal("false not enough memory", h.Lua.DoString<string>("return tostring(ok_) .. ' ' .. tostring(err_)"));
        attempt.Call();
        Assert.Equal("true nil", h.Lua.DoString<string>("return tostring(ok_) .. ' ' .. tostring(err_)"));
    }
}
