using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace Framework;

/// <summary>
/// The script host on the framework root's object: one Lua state whose scripts come from the script
/// bundles (<see cref="LuaFileLoader"/>), the shell's classes registered (<see cref="ShellBindings"/>),
/// "Main.lua" run and "Main" called when the component is added. Calls by name look the function up
/// each time and keep no reference; a missing function is logged and throws <see cref="LuaException"/>,
/// as does a script error. A start-up that fails is logged and reported as a boot failure.
/// Script errors after start-up go through <see cref="ScriptErrorLog"/> (and <see cref="ScriptErrorOverlay"/>).
/// On destroy the scripts get "OnApplicationQuit" and the state is disposed.
/// </summary>
public sealed class LuaEngine : LuaClient
{
    private LuaFileLoader? loader;

    protected override bool OpenLuaSocket => LuaConst.openLuaSocket;

    /// <summary>The state is open and the host not destroyed.</summary>
    public bool IsRunning => LuaState is { IsDisposed: false } && !IsDestroyed;

    protected override LuaFileReader InitLoader() => loader ??= new LuaFileLoader();

    protected override void Bind()
    {
        ShellBindings.Register(LuaState!);
        NetProtocol.ScriptState = LuaState; // connections publish into and call back this state
    }

    protected override void LoadLuaFiles()
    {
        LuaState!.AddSearchPath(AppInfo.Current.DataPath);
        try
        {
            base.LoadLuaFiles();
            // started: later errors are logged once with a count, and shown on screen in development builds
            ScriptErrorLog.Attach(LuaState);
            ScriptErrorOverlay.Install();
        }
        catch (LuaException e)
        {
            BootFailure.Report("Lua start-up: " + e.Message, e.LuaTrace);
            throw; // the client logs it
        }
    }

    protected override void StartMain()
    {
        base.StartMain();
        using var main = LuaState!.GetFunction("Main", false);
        if (main is null) throw new LuaException("Lua function Main not exists");
    }

    private LuaState Running =>
        LuaState is { IsDisposed: false } s ? s : throw new InvalidOperationException("the script host has no open Lua state");

    /// <summary>The function at a global path ("f", "A.b.f"), or null (a miss is logged).</summary>
    public LuaFunction? GetFunction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return LuaState is { IsDisposed: false } s ? s.GetFunction(name) : null;
    }

    /// <summary>
    /// The function <paramref name="funcName"/> of the script-side class table of <paramref name="obj"/>'s
    /// exact runtime type (inherited entries included), or null when the scripts never saw the object, the
    /// type has no class table, the value is not a function or reading it raised (logged as a warning).
    /// The stack is left as it was found.
    /// </summary>
    public LuaFunction? GetObjectFunction(object obj, string funcName)
    {
        ArgumentNullException.ThrowIfNull(funcName);
        if (obj is null || LuaState is not { IsDisposed: false } s) return null;
        IntPtr l = s.L;
        int top = lua_gettop(l);
        try
        {
            if (!s.IsHandedToScripts(obj)) return null;
            if (!s.Classes.PushClassTable(l, obj.GetType(), exact: true)) return null;
            lua_pushstring(l, funcName);
            if (LuaNative.vyx_pgettable(l, top + 1) != 0)
            {
                Log.Warning($"GetObjectFunction {funcName}: {lua_tostringvalue(l, -1)}");
                return null;
            }
            return lua_type(l, -1) == LUA_TFUNCTION ? LuaMarshal.Check<LuaFunction>(s, l, -1) : null;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>A full collection cycle of the Lua state.</summary>
    public void GCCollect()
    {
        if (LuaState is { IsDisposed: false } s) s.Collect();
    }

    public void Call(string name) => Running.Call(name);
    public R Invoke<R>(string name) => Running.Invoke<R>(name);
    public void Call<T1>(string name, T1 a1) => Running.Call(name, a1);
    public R Invoke<T1, R>(string name, T1 a1) => Running.Invoke<T1, R>(name, a1);
    public void Call<T1, T2>(string name, T1 a1, T2 a2) => Running.Call(name, a1, a2);
    public R Invoke<T1, T2, R>(string name, T1 a1, T2 a2) => Running.Invoke<T1, T2, R>(name, a1, a2);
    public void Call<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3) => Running.Call(name, a1, a2, a3);
    public R Invoke<T1, T2, T3, R>(string name, T1 a1, T2 a2, T3 a3) => Running.Invoke<T1, T2, T3, R>(name, a1, a2, a3);
    public void Call<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4) => Running.Call(name, a1, a2, a3, a4);
    public R Invoke<T1, T2, T3, T4, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4) => Running.Invoke<T1, T2, T3, T4, R>(name, a1, a2, a3, a4);
    public void Call<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Running.Call(name, a1, a2, a3, a4, a5);
    public R Invoke<T1, T2, T3, T4, T5, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Running.Invoke<T1, T2, T3, T4, T5, R>(name, a1, a2, a3, a4, a5);
    public void Call<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Running.Call(name, a1, a2, a3, a4, a5, a6);
    public R Invoke<T1, T2, T3, T4, T5, T6, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Running.Invoke<T1, T2, T3, T4, T5, T6, R>(name, a1, a2, a3, a4, a5, a6);
    public void Call<T1, T2, T3, T4, T5, T6, T7>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => Running.Call(name, a1, a2, a3, a4, a5, a6, a7);
    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => Running.Invoke<T1, T2, T3, T4, T5, T6, T7, R>(name, a1, a2, a3, a4, a5, a6, a7);
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => Running.Call(name, a1, a2, a3, a4, a5, a6, a7, a8);
    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => Running.Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(name, a1, a2, a3, a4, a5, a6, a7, a8);
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => Running.Call(name, a1, a2, a3, a4, a5, a6, a7, a8, a9);
    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => Running.Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(name, a1, a2, a3, a4, a5, a6, a7, a8, a9);
}
