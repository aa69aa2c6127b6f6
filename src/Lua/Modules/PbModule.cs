using Google.Protobuf;
using Google.Protobuf.Reflection;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// The "pb" module (protocol buffers over Google.Protobuf's descriptors and wire primitives):
/// pb.load(descriptorSetBytes) -> true | nil, message (a serialized FileDescriptorSet; files may build
/// on earlier loads); pb.encode(typeName, table) -> bytes; pb.decode(typeName, bytes) -> table;
/// pb.type(typeName) -> full name or nil; pb.clear().
/// Tables are keyed by field name. Numbers are Lua numbers (64-bit integers exact up to 2^53; encode also
/// takes decimal strings for them), enums are numbers (encode also takes value names), bytes and
/// strings are Lua strings, repeated fields are sequences (packed when the field is packed), maps are
/// tables. Decoding fills the zero value of singular fields without presence (proto3) and an empty
/// table for repeated fields, and follows protobuf's parsing rules: a singular message met twice is
/// merged, the last member of a oneof wins, a known field with an unexpected wire type counts as
/// unknown, map entries lack nothing (absent keys and values take their defaults). Unknown fields are
/// skipped. String fields of proto3 files must hold valid UTF-8 both ways. 64-bit values arrive as
/// doubles; values rounded up to 2^63 or 2^64 encode as the largest value of their type. Groups are not
/// supported.
/// </summary>
internal static partial class PbModule
{
    private static readonly int OpenFn = LuaCallbacks.Register(Open, "pb");
    private static readonly int LoadFn = LuaCallbacks.Register(Load, "pb.load");
    private static readonly int EncodeFn = LuaCallbacks.Register(Encode, "pb.encode");
    private static readonly int DecodeFn = LuaCallbacks.Register(Decode, "pb.decode");
    private static readonly int TypeFn = LuaCallbacks.Register(TypeOf, "pb.type");
    private static readonly int ClearFn = LuaCallbacks.Register(Clear, "pb.clear");

    public static void Preload(LuaState s) => Builtins.Preload(s, "pb", OpenFn);

    private static int Open(LuaState s, IntPtr l)
    {
        Builtins.PushModule(s, l, [("load", LoadFn), ("encode", EncodeFn), ("decode", DecodeFn), ("type", TypeFn), ("clear", ClearFn)]);
        return 1;
    }

    private static int Load(LuaState s, IntPtr l)
    {
        if (lua_type(l, 1) != LUA_TSTRING) throw LuaArgumentException.Mismatch(1, "string");
        try
        {
            s.Pb.Load(lua_tobytes(l, 1).ToArray());
            lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            lua_pushnil(l);
            lua_pushstring(l, e.Message);
            return 2;
        }
    }

    private static int TypeOf(LuaState s, IntPtr l)
    {
        string name = LuaMarshal.CheckString(l, 1, false)!;
        if (s.Pb.Find(name) is { } d) lua_pushstring(l, d.FullName);
        else lua_pushnil(l);
        return 1;
    }

    private static int Clear(LuaState s, IntPtr l)
    {
        s.Pb.Clear();
        return 0;
    }

    private static MessageDescriptor Message(LuaState s, IntPtr l)
    {
        string name = LuaMarshal.CheckString(l, 1, false)!;
        return s.Pb.Find(name) ?? throw new LuaScriptError($"pb: unknown message type '{name}'");
    }

    private static int Encode(LuaState s, IntPtr l)
    {
        MessageDescriptor d = Message(s, l);
        if (lua_type(l, 2) != LUA_TTABLE) throw LuaArgumentException.Mismatch(2, "table");
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms, true);
        new PbEncoder(l).Message(d, 2, output, d.Name, 0);
        output.Flush();
        lua_pushbytes(l, new ReadOnlySpan<byte>(ms.GetBuffer(), 0, (int)ms.Length));
        return 1;
    }

    private static int Decode(LuaState s, IntPtr l)
    {
        MessageDescriptor d = Message(s, l);
        if (lua_type(l, 2) != LUA_TSTRING) throw LuaArgumentException.Mismatch(2, "string");
        byte[] data = lua_tobytes(l, 2).ToArray();
        try
        {
            new PbDecoder(l).Message(d, new CodedInputStream(data), 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaScriptError($"pb.decode: invalid data for {d.FullName}: {e.Message}");
        }
        return 1;
    }
}

/// <summary>Message types loaded into one state.</summary>
internal sealed class PbRegistry
{
    private readonly Dictionary<string, FileDescriptorProto> files = [];
    private Dictionary<string, MessageDescriptor> messages = [];
    private Dictionary<string, EnumDescriptor> enums = [];

    public void Load(byte[] descriptorSet)
    {
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var merged = new Dictionary<string, FileDescriptorProto>(files);
        foreach (FileDescriptorProto f in set.File) merged[f.Name] = f;

        // dependencies first
        var ordered = new List<FileDescriptorProto>();
        var state = new Dictionary<string, int>();
        void Visit(FileDescriptorProto f)
        {
            if (state.TryGetValue(f.Name, out int st))
            {
                if (st == 1) throw new InvalidOperationException($"pb.load: import cycle through {f.Name}");
                return;
            }
            state[f.Name] = 1;
            foreach (string dep in f.Dependency)
            {
                if (!merged.TryGetValue(dep, out FileDescriptorProto? df))
                    throw new InvalidOperationException($"pb.load: {f.Name} imports {dep}, which is not loaded");
                Visit(df);
            }
            state[f.Name] = 2;
            ordered.Add(f);
        }
        foreach (FileDescriptorProto f in merged.Values) Visit(f);

        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString()));
        var msgs = new Dictionary<string, MessageDescriptor>();
        var ens = new Dictionary<string, EnumDescriptor>();
        foreach (FileDescriptor fd in built)
        {
            foreach (MessageDescriptor m in fd.MessageTypes) AddMessage(m, msgs, ens);
            foreach (EnumDescriptor e in fd.EnumTypes) ens[e.FullName] = e;
        }
        foreach ((string name, FileDescriptorProto f) in merged) files[name] = f;
        messages = msgs;
        enums = ens;
    }

    private static void AddMessage(MessageDescriptor m, Dictionary<string, MessageDescriptor> msgs, Dictionary<string, EnumDescriptor> ens)
    {
        msgs[m.FullName] = m;
        foreach (MessageDescriptor n in m.NestedTypes) AddMessage(n, msgs, ens);
        foreach (EnumDescriptor e in m.EnumTypes) ens[e.FullName] = e;
    }

    public MessageDescriptor? Find(string name) => messages.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);

    public void Clear()
    {
        files.Clear();
        messages = [];
        enums = [];
    }
}

public sealed partial class LuaState
{
    private PbRegistry? pb;

    internal PbRegistry Pb => pb ??= new PbRegistry();
}
