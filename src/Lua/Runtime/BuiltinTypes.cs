namespace VyxShell.Lua;

/// <summary>The runtime's own classes that scripts reach with members: their wrappers are written at build time.</summary>
[LuaBindingList]
internal static class BuiltinTypes
{
    public static readonly Type[] WithMembers = [typeof(LuaEvent)];
}
