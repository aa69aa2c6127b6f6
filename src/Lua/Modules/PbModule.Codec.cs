namespace VyxShell.Lua;

internal static partial class PbModule
{
    private static void PushModule(LuaState s, IntPtr l) => Builtins.PushModule(s, l, []);
}
