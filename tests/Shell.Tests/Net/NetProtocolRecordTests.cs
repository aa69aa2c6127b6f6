using System.Runtime.InteropServices;
using Framework;

namespace VyxShell.Shell.Tests.Net;

/// <summary>
/// Received records come out as the same tables whichever way they are built: through a record maker
/// (a Lua table constructor made from the schema) or field by field (records too wide for a maker);
/// number arrays likewise, short ones made in one call and longer ones stored element by element.
/// </summary>
[Collection("Net")]
public sealed class NetProtocolRecordTests : IDisposable
{
    private readonly NetHarness h = new();
    private readonly NetSocket sock;

    public NetProtocolRecordTests()
    {
        var schema = new System.Text.StringBuilder("""
            class_name:Odd
            field_type:0,class_index:-1,array:0,field_name:end
            field_type:0,class_index:-1,array:0,field_name:123
            field_type:1,class_index:-1,array:0,field_name:名前
            field_type:0,class_index:-1,array:0,field_name:x
            field_type:0,class_index:-1,array:0,field_name:x
            field_type:2,class_index:1,array:-1,field_name:wide
            field_type:7,class_index:-1,array:-1,field_name:nums
            field_type:7,class_index:-1,array:-1,field_name:more
            field_type:1,class_index:-1,array:-1,field_name:tags
            class_name:Wide

            """);
        for (int i = 1; i <= NetProtocol.MaxMadeFields + 8; i++)
            schema.Append($"field_type:6,class_index:-1,array:0,field_name:f{i}\n");
        schema.Append("""
            function_id:1,function_name:rpc_client_Odd
            arg_type:0,class_index:-1,array:0,arg_name:self
            arg_type:2,class_index:0,array:0,arg_name:odd
            """);
        sock = h.NewSocket();
        sock.LoadProtocolFromString(schema.ToString().ReplaceLineEndings("\n"));
        h.Lua.DoString("""
            function Keys(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end
            function Seq(t) local s = 0 for i = 1, #t do s = s + t[i] end return string.format("%d:%d:%d", #t, Keys(t), s) end
            function rpc_client_Odd(o)
              local w = o.wide
              Record(string.format("%d %d %s %d %d | %d %d %d %d %d | %s %s | %s", o["end"], o["123"], o["名前"], o.x, Keys(o),
                #w, Keys(w[1]), w[1].f1, w[2].f40, w[2].f33, Seq(o.nums), Seq(o.more), table.concat(o.tags, ",")))
            end
            """);
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void Odd_names_duplicates_and_wide_records_arrive_as_tables_keyed_by_field_name()
    {
        var body = new List<byte> { 1, 0 };
        body.AddRange(BitConverter.GetBytes(1));
        body.AddRange(BitConverter.GetBytes(2));
        body.AddRange(BitConverter.GetBytes(6));
        body.AddRange("名前"u8.ToArray());
        body.AddRange(BitConverter.GetBytes(3));
        body.AddRange(BitConverter.GetBytes(4)); // the second "x" wins, as a later store would
        body.AddRange(BitConverter.GetBytes(2));
        for (int r = 0; r < 2; r++)
        {
            for (int i = 1; i <= NetProtocol.MaxMadeFields + 8; i++)
                body.Add((byte)(r * 100 + i));
        }
        // Number arrays of 64 and of 65 elements: made in one call, and stored one by one.
        foreach (int n in new[] { 64, 65 })
        {
            body.AddRange(BitConverter.GetBytes(n));
            for (int i = 1; i <= n; i++)
                body.AddRange(BitConverter.GetBytes((short)(i - 40)));
        }
        body.AddRange(BitConverter.GetBytes(3));
        foreach (string tag in new[] { "a", "", "名" })
        {
            byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(tag);
            body.AddRange(BitConverter.GetBytes(utf8.Length));
            body.AddRange(utf8);
        }
        int top = h.Top;
        using var p = new NetPackage(body.Count);
        Marshal.Copy(body.ToArray(), 0, p.buff, body.Count);
        p.SetReceived(body.Count);
        Assert.True(sock.netProtocol.UnpackNetPackage(p));
        Assert.Equal([$"1 2 名前 4 8 | 2 {NetProtocol.MaxMadeFields + 8} 1 140 133 | 64:64:-480 65:65:-455 | a,,名"], h.Events());
        Assert.Equal(top, h.Top);
    }
}
