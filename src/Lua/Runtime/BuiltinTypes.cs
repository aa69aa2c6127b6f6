namespace VyxShell.Lua;

/// <summary>
/// The runtime's own classes, registered in every state in this order. Members false: scripts get handles
/// of the type, without script members. The build writes wrappers and stub descriptions from this list.
/// </summary>
[LuaBindingList]
internal static class BuiltinTypes
{
    public static readonly (Type Type, string Name, bool Members)[] All =
    [
        (typeof(object), "System.Object", false),
        (typeof(Delegate), "System.Delegate", false),
        (typeof(LuaEvent), "System.Event", true),
        (typeof(LuaRoutineEnumerator), "System.RoutineEnumerator", false),
    ];
}
