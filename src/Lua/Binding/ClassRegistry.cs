using System.Numerics;
using System.Reflection;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Class tables of one state. Each exported type gets a class table at its dotted path (namespace and
/// name unless given): methods and script extensions live in it raw, static members and the base class
/// are reached through its metatable, and it is the metatable of the type's handles, whose __index looks
/// up instance getters, then the class table chain, then the indexer. Scripts extend a class by
/// assigning into its table; instances of it and of derived classes then find those functions.
/// </summary>
public sealed class ClassRegistry
{
    private readonly LuaState state;
    private readonly Dictionary<Type, ClassInfo> byType = [];
    private readonly Dictionary<Type, ClassInfo> runtimeCache = [];

    internal ClassRegistry(LuaState state) => this.state = state;

    public IEnumerable<ClassInfo> All => byType.Values;

    /// <summary>Registers types (bases first, whatever the order given), each at its default path.</summary>
    public void Register(params Type[] types)
    {
        foreach (Type t in types.OrderBy(Depth)) Register(t, (string?)null);
    }

    /// <summary>Registers every type of the assembly marked with <see cref="LuaExportAttribute"/>.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        GeneratedBindings.ExportList exported = Exported(assembly);
        for (int i = 0; i < exported.Types.Length; i++) Register(exported.Types[i], exported.Names[i]);
    }

    /// <summary>The exported types of an assembly with their names in registration order, bases first (from the build's list when it wrote one).</summary>
    internal static GeneratedBindings.ExportList Exported(Assembly assembly)
    {
        if (GeneratedBindings.ExportsOf(assembly) is not { } list)
        {
            Type[] found = assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaExportAttribute), false)).OrderBy(Depth).ToArray();
            return new GeneratedBindings.ExportList(found, found.Select(t => t.GetCustomAttribute<LuaExportAttribute>()!.Name).ToArray());
        }
        // as reflection gives them: type definition order, then by depth keeping that order (an insertion sort)
        int n = list.Types.Length;
        var order = new int[n];
        var depth = new int[n];
        var token = new int[n];
        for (int i = 0; i < n; i++)
        {
            depth[i] = Depth(list.Types[i]);
            token[i] = list.Types[i].MetadataToken;
            int at = i;
            while (at > 0 && (depth[order[at - 1]] > depth[i] || depth[order[at - 1]] == depth[i] && token[order[at - 1]] > token[i]))
            {
                order[at] = order[at - 1];
                at--;
            }
            order[at] = i;
        }
        var types = new Type[n];
        var names = new string?[n];
        for (int i = 0; i < n; i++)
        {
            types[i] = list.Types[order[i]];
            names[i] = list.Names[order[i]];
        }
        return new GeneratedBindings.ExportList(types, names);
    }

    /// <summary>Registers one type at luaName (default: namespace + "." + name, nested types joined by "."). Its exported base should be registered first.</summary>
    public ClassInfo Register(Type type, string? luaName) => Register(type, luaName, true);

    internal ClassInfo Register(Type type, string? luaName, bool members)
    {
        if (byType.TryGetValue(type, out ClassInfo? existing)) return existing;
        if (type.ContainsGenericParameters) throw new ArgumentException($"Open generic type {type} cannot be exported.", nameof(type));
        luaName ??= DefaultName(type);
        ClassInfo? baseInfo = null;
        if (!type.IsEnum)
        {
            for (Type? b = type.BaseType; b is not null && baseInfo is null; b = b.BaseType)
                byType.TryGetValue(b, out baseInfo);
        }
        TypeBinding binding = members ? TypeBinding.For(type, baseInfo?.Type, luaName) : TypeBinding.Opaque(type, luaName);
        var info = new ClassInfo(type, luaName, baseInfo, binding);
        Build(info);
        byType[type] = info;
        runtimeCache.Clear();
        return info;
    }

    public bool IsRegistered(Type t) => byType.ContainsKey(t);

    /// <summary>The class registered for exactly this type, or null.</summary>
    public ClassInfo? Find(Type t) => byType.GetValueOrDefault(t);

    /// <summary>The class used for handles of a runtime type: its own, else the nearest registered base, else the root object class.</summary>
    internal ClassInfo ForRuntimeType(Type t)
    {
        if (byType.TryGetValue(t, out ClassInfo? c)) return c;
        if (runtimeCache.TryGetValue(t, out c)) return c;
        for (Type? b = t.BaseType; b is not null && c is null; b = b.BaseType) byType.TryGetValue(b, out c);
        c ??= byType[typeof(object)];
        runtimeCache[t] = c;
        return c;
    }

    /// <summary>Pushes the class table of type (exactly that type, or the nearest registered base when not exact); false when none.</summary>
    public bool PushClassTable(IntPtr l, Type type, bool exact = true)
    {
        ClassInfo? c = exact ? Find(type) : ForRuntimeType(type);
        if (c is null || (!exact && c.Type == typeof(object) && type != typeof(object))) return false;
        lua_rawgeti(l, LUA_REGISTRYINDEX, c.ClassRef);
        return true;
    }

    /// <summary>A reference to the class table of exactly this type, or null.</summary>
    public LuaTable? GetClassTable(Type type)
    {
        ClassInfo? c = Find(type);
        if (c is null) return null;
        lua_rawgeti(state.L, LUA_REGISTRYINDEX, c.ClassRef);
        return new LuaTable(state, luaL_ref(state.L, LUA_REGISTRYINDEX));
    }

    /// <summary>Script-facing name of a type (class path for registered types).</summary>
    public string LuaNameOf(Type t)
    {
        if (byType.TryGetValue(t, out ClassInfo? c)) return c.LuaName;
        if (Nullable.GetUnderlyingType(t) is { } u) return LuaNameOf(u);
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t.IsPrimitive || t == typeof(decimal)) return "number";
        if (t == typeof(Vector2)) return "Vector2";
        if (t == typeof(Vector3)) return "Vector3";
        if (t == typeof(Vector4)) return "Vector4";
        if (t == typeof(Quaternion)) return "Quaternion";
        if (t == typeof(Color)) return "Color";
        if (t == typeof(Color32)) return "Color32";
        if (t == typeof(RectF)) return "Rect";
        if (t == typeof(LuaTable) || t.IsArray || t.IsGenericType) return "table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(object)) return "value";
        return t.Name;
    }

    public static string DefaultName(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (t.DeclaringType is { } outer) return DefaultName(outer) + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (Type? b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    private void Build(ClassInfo info)
    {
        IntPtr l = state.L;
        int top = lua_gettop(l);
        lua_checkstack(l, 16);
        TypeBinding b = info.Binding;

        lua_createtable(l, 0, b.Methods.Count + 8); // class table
        int ct = top + 1;
        foreach ((string name, int fn) in b.Methods) SetBound(l, ct, name, fn);
        if (b.EnumValues.Count > 0)
        {
            lua_pushstring(l, "__names");
            lua_createtable(l, 0, b.EnumValues.Count);
            foreach ((string name, double value) in b.EnumValues)
            {
                lua_pushstring(l, name);
                lua_pushnumber(l, value);
                lua_rawset(l, ct);
                lua_pushnumber(l, value);
                lua_pushstring(l, name);
                lua_rawset(l, -3);
            }
            lua_rawset(l, ct);
        }
        if (b.New is int newFn) SetBound(l, ct, "New", newFn);

        // instance getters and setters, inherited entries copied in
        info.GettersRef = MemberTable(l, info.Base?.GettersRef, b.Getters);
        info.SettersRef = MemberTable(l, info.Base?.SettersRef, b.Setters);

        lua_pushstring(l, "__index");
        lua_pushvalue(l, ct);
        lua_rawgeti(l, LUA_REGISTRYINDEX, info.GettersRef);
        info.IndexGet = b.IndexGet ?? info.Base?.IndexGet;
        info.IndexSet = b.IndexSet ?? info.Base?.IndexSet;
        PushIdOrNil(l, info.IndexGet);
        LuaNative.vyx_pushhandler(l, 0);
        lua_rawset(l, ct);

        lua_pushstring(l, "__newindex");
        lua_rawgeti(l, LUA_REGISTRYINDEX, info.SettersRef);
        PushIdOrNil(l, info.IndexSet);
        lua_pushstring(l, info.LuaName);
        LuaNative.vyx_pushhandler(l, 1);
        lua_rawset(l, ct);

        SetBound(l, ct, "__gc", Builtins.GcFn);
        SetBound(l, ct, "__tostring", Builtins.ToStringFn);
        SetBound(l, ct, "__eq", Builtins.EqFn);
        if (typeof(Delegate).IsAssignableFrom(info.Type))
        {
            SetBound(l, ct, "__call", Builtins.DelegateCallFn);
            SetBound(l, ct, "__add", Builtins.DelegateAddFn);
            SetBound(l, ct, "__sub", Builtins.DelegateSubFn);
        }

        // static side: the class table's own metatable
        lua_createtable(l, 0, 3);
        int sm = top + 2;
        lua_pushstring(l, "__index");
        lua_createtable(l, 0, b.StaticGetters.Count);
        foreach ((string name, int fn) in b.StaticGetters) SetId(l, -1, name, fn);
        if (info.Base is { } baseInfo) lua_rawgeti(l, LUA_REGISTRYINDEX, baseInfo.ClassRef);
        else lua_pushnil(l);
        LuaNative.vyx_pushhandler(l, 2);
        lua_rawset(l, sm);
        lua_pushstring(l, "__newindex");
        lua_createtable(l, 0, b.StaticSetters.Count);
        foreach ((string name, int fn) in b.StaticSetters) SetId(l, -1, name, fn);
        LuaNative.vyx_pushhandler(l, 3);
        lua_rawset(l, sm);
        if (b.Call is int callFn) SetBound(l, sm, "__call", callFn);
        lua_setmetatable(l, ct);

        lua_pushvalue(l, ct);
        info.ClassRef = luaL_ref(l, LUA_REGISTRYINDEX);
        Publish(l, info.LuaName, ct);
        lua_settop(l, top);
    }

    private int MemberTable(IntPtr l, int? inheritedRef, List<(string Name, int Fn)> own)
    {
        lua_createtable(l, 0, own.Count);
        if (inheritedRef is int r)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, r);
            lua_pushnil(l);
            while (lua_next(l, -2) != 0)
            {
                lua_pushvalue(l, -2);
                lua_insert(l, -2);
                lua_rawset(l, -5);
            }
            lua_pop(l, 1);
        }
        foreach ((string name, int fn) in own) SetId(l, -1, name, fn);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    private void SetBound(IntPtr l, int table, string name, int fn)
    {
        lua_pushstring(l, name);
        LuaNative.vyx_pushbound(l, LuaCallbacks.Id(state, fn));
        lua_rawset(l, table);
    }

    private void SetId(IntPtr l, int table, string name, int fn)
    {
        int abs = table < 0 ? lua_gettop(l) + table + 1 : table;
        lua_pushstring(l, name);
        lua_pushlightuserdata(l, LuaCallbacks.Id(state, fn));
        lua_rawset(l, abs);
    }

    private void PushIdOrNil(IntPtr l, int? fn)
    {
        if (fn is int f) lua_pushlightuserdata(l, LuaCallbacks.Id(state, f));
        else lua_pushnil(l);
    }

    /// <summary>Stores the value at idx under a dotted global path, creating plain tables for missing parts.</summary>
    internal static void Publish(IntPtr l, string path, int idx)
    {
        string[] parts = path.Split('.');
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            lua_pushstring(l, parts[i]);
            lua_rawget(l, -2);
            if (lua_type(l, -1) != LUA_TTABLE)
            {
                if (lua_type(l, -1) != LUA_TNIL)
                {
                    lua_pop(l, 2);
                    throw new InvalidOperationException($"Cannot publish {path}: {parts[i]} is not a table.");
                }
                lua_pop(l, 1);
                lua_createtable(l, 0, 4);
                lua_pushstring(l, parts[i]);
                lua_pushvalue(l, -2);
                lua_rawset(l, -4);
            }
            lua_replace(l, -2);
        }
        lua_pushstring(l, parts[^1]);
        lua_pushvalue(l, idx);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }
}
