using System.Runtime.CompilerServices;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

// Script functions as delegates. The same function converted to the same delegate type gives the same
// delegate while it lives, so removing a handler from an event works.
public sealed partial class LuaState
{
    // keyed by a class, not a tuple: a dictionary over a tuple key is generic code compiled at start
    private readonly Dictionary<DelegateKey, WeakReference<Delegate>> delegates = [];

    private sealed record DelegateKey(IntPtr Fn, Type Type);
    private readonly ConditionalWeakTable<Delegate, LuaDelegateTarget> targets = new();
    private int delegatePrune = 64;

    /// <summary>A delegate of type calling the function (takes over the reference when it makes a new delegate).</summary>
    public Delegate DelegateFor(LuaFunction fn, Type type)
    {
        IntPtr p = PointerOf(fn);
        if (delegates.TryGetValue(new DelegateKey(p, type), out var weak) && weak.TryGetTarget(out Delegate? d))
        {
            fn.Dispose();
            return d;
        }
        var target = new LuaDelegateTarget(fn);
        d = DelegateFactory.Create(type, target);
        targets.Add(d, target);
        delegates[new DelegateKey(p, type)] = new WeakReference<Delegate>(d);
        if (delegates.Count > delegatePrune)
        {
            foreach (var key in delegates.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) delegates.Remove(key);
            delegatePrune = Math.Max(64, delegates.Count * 2);
        }
        return d;
    }

    /// <summary>The live delegate of type made from this function, if any.</summary>
    public Delegate? FindDelegate(LuaFunction fn, Type type) =>
        delegates.TryGetValue(new DelegateKey(PointerOf(fn), type), out var weak) && weak.TryGetTarget(out Delegate? d) ? d : null;

    /// <summary>The script function behind a script-backed delegate of this state, or null.</summary>
    public LuaFunction? FunctionOf(Delegate d) =>
        targets.TryGetValue(d, out LuaDelegateTarget? t) && t.Function.State == this ? t.Function : null;

    private IntPtr PointerOf(LuaFunction fn)
    {
        fn.Push(L);
        IntPtr p = lua_topointer(L, -1);
        lua_pop(L, 1);
        return p;
    }

    internal object? CheckDelegate(IntPtr l, int idx, Type type, bool allowNil)
    {
        int t = lua_type(l, idx);
        if (t <= LUA_TNIL)
            return allowNil ? null : throw LuaArgumentException.Mismatch(idx, "function");
        if (t == LUA_TFUNCTION)
        {
            IntPtr p = lua_topointer(l, idx);
            if (delegates.TryGetValue(new DelegateKey(p, type), out var weak) && weak.TryGetTarget(out Delegate? d)) return d;
            return DelegateFor(new LuaFunction(this, LuaRef.RefAt(l, idx)), type);
        }
        if (TryGetHandle(l, idx, out object? o) && o is not null && type.IsInstanceOfType(o)) return o;
        throw LuaArgumentException.Mismatch(idx, "function");
    }

    /// <summary>Pushes a delegate: the original function for script-backed ones, else a callable handle.</summary>
    public void PushDelegate(IntPtr l, Delegate? d)
    {
        if (d is null) lua_pushnil(l);
        else if (FunctionOf(d) is { IsAlive: true } fn) fn.Push(l);
        else PushObject(l, d);
    }

    internal int PushEvent(IntPtr l, LuaEvent e)
    {
        PushObject(l, e);
        return 1;
    }
}
