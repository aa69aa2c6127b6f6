namespace VyxShell.Lua;

internal static partial class PbModule
{
    private static readonly int OpenFn = LuaCallbacks.Register(Open, "pb");

    public static void Preload(LuaState s) => Builtins.Preload(s, "pb", OpenFn);

    private static int Open(LuaState s, IntPtr l)
    {
        PushModule(s, l);
        return 1;
    }
}
