namespace VyxShell.Lua;

/// <summary>A class registered in one state: its Lua path, class table (also the metatable of its handles) and base.</summary>
public sealed class ClassInfo
{
    internal ClassInfo(Type type, string luaName, ClassInfo? baseClass, TypeBinding binding)
    {
        Type = type;
        LuaName = luaName;
        Base = baseClass;
        Binding = binding;
    }

    public Type Type { get; }

    /// <summary>The dotted global path of the class table, e.g. "Framework.NetSocket".</summary>
    public string LuaName { get; }

    public ClassInfo? Base { get; }

    internal TypeBinding Binding { get; }

    internal int ClassRef { get; set; }

    internal int GettersRef { get; set; }

    internal int SettersRef { get; set; }

    internal int? IndexGet { get; set; }

    internal int? IndexSet { get; set; }
}
