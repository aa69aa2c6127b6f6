namespace VyxShell.Lua;

/// <summary>Marks a type for <see cref="ClassRegistry.RegisterAssembly"/>; Name overrides the Lua path (default: namespace and type name).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}

/// <summary>Keeps a public member out of the Lua bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>
/// Marks a class whose <c>typeof(...)</c> operands are registered with the Lua state (lists of engine and
/// shell types): the build writes bindings for them as for exported types.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBindingListAttribute : Attribute;
