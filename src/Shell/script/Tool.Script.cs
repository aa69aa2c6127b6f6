using Framework;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: calls into the scripts by object, the script collection and the pool of
/// empty script tables. The pool belongs to one Lua state: it is emptied when that state closes and never
/// hands out a table of another state.
/// </summary>
public static partial class Tool
{
    public const int maxAddCount = 2048;

    internal static readonly List<LuaTable> cacheTables = new();
    internal static int tableCount;
    internal static int cacheTablesCount = 1;
    internal static LuaTable? emptyTable;
    internal static string tableName = "";
    private static LuaState? _poolState;

    /// <summary>
    /// The running script host: the framework root's, or the one starting up (whose "Main" runs before
    /// the root has stored it); null when none runs.
    /// </summary>
    internal static LuaEngine? Host =>
        Game.Instance?.luaEngine is { IsRunning: true } h ? h
        : LuaClient.Instance is LuaEngine { IsRunning: true } starting ? starting : null;

    /// <summary>Calls the function <paramref name="funcName"/> of the handler's script class with the handler; nothing when there is none.</summary>
    public static void TryCallLuaFunc(object handler, string funcName)
    {
        var host = Host;
        if (host is null || handler is null) return;
        using var fn = host.GetObjectFunction(handler, funcName);
        fn?.Call(handler);
    }

    /// <summary>A full collection of the script state, when there is a script host.</summary>
    public static void LuaGC()
    {
        Host?.GCCollect();
    }

    /// <summary>The scripts' translation of a text (their global "TEXT").</summary>
    [LuaHide]
    public static string TEXT(string text)
    {
        var host = Host ?? throw new InvalidOperationException("there is no script host");
        return host.Invoke<string, string>("TEXT", text);
    }

    /// <summary>
    /// A new empty table of the running state. Tables are made by the script side in batches that double
    /// up to <see cref="maxAddCount"/> and are handed out last in, first out; none is handed out twice.
    /// </summary>
    [LuaHide]
    public static LuaTable NewLuaEmptyTable()
    {
        var state = Host?.LuaState ?? throw new InvalidOperationException("there is no script host");
        if (_poolState != state) ResetEmptyTablePool(state);
        if (tableCount == 0)
        {
            if (emptyTable is null)
            {
                state.DoString("function CSGetEmptyTable() return {} end", "CSGetEmptyTable");
                using var make = state.GetFunction("CSGetEmptyTable");
                if (make is not null) emptyTable = make.Invoke<LuaTable>();
            }
            var holder = emptyTable ?? throw new InvalidOperationException("CSGetEmptyTable gave no table");
            cacheTablesCount = Math.Min(cacheTablesCount * 2, maxAddCount);
            tableCount = cacheTablesCount;
            for (int i = 0; i < cacheTablesCount; i++) cacheTables.Add(holder.CreateTable(tableName));
        }
        tableCount--;
        var t = cacheTables[tableCount];
        cacheTables.RemoveAt(tableCount);
        return t;
    }

    /// <summary>Drops every pooled reference and binds the pool to <paramref name="state"/> (null: to none).</summary>
    internal static void ResetEmptyTablePool(LuaState? state)
    {
        foreach (var t in cacheTables) t.Dispose();
        cacheTables.Clear();
        emptyTable?.Dispose();
        emptyTable = null;
        tableCount = 0;
        cacheTablesCount = 1;
        if (_poolState is not null) _poolState.Disposing -= OnPoolStateDisposing;
        _poolState = state;
        if (state is not null) state.Disposing += OnPoolStateDisposing;
    }

    private static void OnPoolStateDisposing() => ResetEmptyTablePool(null);
}
