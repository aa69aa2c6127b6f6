using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace Framework;

public partial class NetSocket
{
    /// <summary>
    /// Calls the script handler stored under <paramref name="name"/> in the script-side class table of this
    /// connection's exact type, with the connection (and the event code). A missing handler, a connection
    /// the scripts have never seen, or no script host: nothing happens. Script errors are logged.
    /// </summary>
    private void CallHandler(string name, short code, bool passCode)
    {
        var state = netProtocol.HostState;
        if (state is null || !state.IsHandedToScripts(this))
            return;
        CallHandler(state, name, code, passCode);
    }

    // Kept apart so that the Lua calls are compiled only once a state (and so the Lua library) exists.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void CallHandler(LuaState state, string name, short code, bool passCode)
    {
        IntPtr L = state.L;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 10) == 0)
                return;
            // The codec's names table holds a lookup that allocates nothing before its protection.
            int names = netProtocol.PushNames(state, L) ? lua_gettop(L) : 0;
            if (!state.Classes.PushClassTable(L, GetType(), exact: true))
                return;
            int table = lua_gettop(L);
            lua_pushstring(L, name);
            int st = names != 0
                ? LuaValueBuilder.GetTableProtected(L, table, names)
                : LuaNative.vyx_pgettable(L, table);
            if (st != 0)
            {
                Log.Warning($"NetSocket {name}: {NetProtocol.ErrorText(L, -1)}");
                return;
            }
            if (lua_type(L, -1) != LUA_TFUNCTION)
                return;
            state.PushTraceback(L);
            lua_insert(L, -2);
            int traceback = lua_gettop(L) - 1;
            state.PushObject(L, this);
            if (passCode)
                lua_pushnumber(L, code);
            if (lua_pcall(L, passCode ? 2 : 1, 0, traceback) != 0)
                Log.Error($"Script error on {name}, {NetProtocol.ErrorText(L, -1)}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
