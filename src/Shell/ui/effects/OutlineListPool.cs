using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// The pool of vertex and index lists the text effects copy a mesh into while they rebuild it. Lists
/// come back cleared; a list returned twice is kept once; very large lists and lists past the pool's
/// bound are left to the collector, so one huge label does not pin its memory.
/// </summary>
[LuaExport]
public static class OutlineListPool
{
    /// <summary>Lists of each kind kept for reuse.</summary>
    public const int MaxPooled = 16;

    /// <summary>Lists with a larger capacity are not kept.</summary>
    public const int MaxKeptCapacity = 1 << 16;

    private static readonly Lock Gate = new();
    private static readonly Stack<List<UIVertex>> Vertices = new();
    private static readonly Stack<List<int>> Indices = new();
    private static int _created;

    /// <summary>Lists handed out and not yet returned, and lists waiting in the pool.</summary>
    public static int CountAll
    {
        get
        {
            lock (Gate) return _created;
        }
    }

    /// <summary>Lists waiting in the pool.</summary>
    public static int CountInactive
    {
        get
        {
            lock (Gate) return Vertices.Count + Indices.Count;
        }
    }

    [LuaHide]
    public static List<UIVertex> Get()
    {
        lock (Gate)
        {
            if (Vertices.TryPop(out var list)) return list;
            _created++;
        }
        return new List<UIVertex>(64);
    }

    [LuaHide]
    public static List<int> GetIndexList()
    {
        lock (Gate)
        {
            if (Indices.TryPop(out var list)) return list;
            _created++;
        }
        return new List<int>(96);
    }

    [LuaHide]
    public static void Release(List<UIVertex> list) => Return(Vertices, list);

    [LuaHide]
    public static void Release(List<int> list) => Return(Indices, list);

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        lock (Gate)
        {
            if (pool.Contains(list)) return;
            if (pool.Count >= MaxPooled || list.Capacity > MaxKeptCapacity)
            {
                _created--;
                return;
            }
            pool.Push(list);
        }
    }
}
