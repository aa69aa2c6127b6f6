using System.Collections.Concurrent;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

// C# objects as handle userdata: one handle per object while the script holds it (weak box table),
// its class table as metatable, __gc releasing the slot.
public sealed unsafe partial class LuaState
{
    private readonly ConcurrentQueue<int> pendingUnrefs = new();

    /// <summary>The argument block of the bound call being dispatched (see <see cref="LuaArgs"/>); zero outside one.</summary>
    public IntPtr CallArgs;

    /// <summary>Pushes an object as its handle (nil for null and for objects that are gone).</summary>
    public void PushObject(IntPtr l, object? o)
    {
        if (o is null || LuaLiveness.IsDead(o))
        {
            lua_pushnil(l);
            return;
        }
        if (Objects.TryGetSlot(o, out int slot) && LuaNative.vyx_pushslot(l, boxRef, slot) == 1) return;
        ClassInfo ci = Classes.ForRuntimeType(o.GetType());
        slot = Objects.AddHandle(o);
        LuaNative.vyx_newhandle(l, boxRef, slot, Cookie, ci.ClassRef);
    }

    /// <summary>Whether the value at idx is a handle of this state; o is its object (null when released).</summary>
    public bool TryGetHandle(IntPtr l, int idx, out object? o)
    {
        int slot = LuaNative.vyx_toslot(l, idx, Cookie);
        if (slot < 0)
        {
            o = null;
            return false;
        }
        o = Objects.Get(slot);
        return true;
    }

    /// <summary>The object of the handle at idx as T; errors for other values, destroyed objects and (unless allowed) nil.</summary>
    public T? CheckObject<T>(IntPtr l, int idx, bool allowNil)
        where T : class
    {
        int slot = LuaNative.vyx_toslot(l, idx, Cookie);
        if (slot < 0)
        {
            if (allowNil && lua_type(l, idx) <= LUA_TNIL) return null;
            throw LuaArgumentException.Mismatch(idx, Classes.LuaNameOf(typeof(T)));
        }
        object? o = Objects.Get(slot);
        if (o is null) throw new LuaArgumentException(idx, $"{Classes.LuaNameOf(typeof(T))} has been destroyed");
        if (o is T t)
        {
            if (LuaLiveness.IsDead(o)) throw new LuaArgumentException(idx, $"{Classes.LuaNameOf(o.GetType())} has been destroyed");
            return t;
        }
        throw LuaArgumentException.Mismatch(idx, Classes.LuaNameOf(typeof(T)));
    }

    /// <summary>The object of the handle at idx if it is an instance of type (boxed value types included).</summary>
    internal object? CheckObject(IntPtr l, int idx, Type type, bool allowNil)
    {
        int slot = LuaNative.vyx_toslot(l, idx, Cookie);
        if (slot < 0)
        {
            if (allowNil && lua_type(l, idx) <= LUA_TNIL) return null;
            throw LuaArgumentException.Mismatch(idx, Classes.LuaNameOf(type));
        }
        object? o = Objects.Get(slot);
        if (o is null) throw new LuaArgumentException(idx, $"{Classes.LuaNameOf(type)} has been destroyed");
        if (type.IsInstanceOfType(o))
        {
            if (LuaLiveness.IsDead(o)) throw new LuaArgumentException(idx, $"{Classes.LuaNameOf(o.GetType())} has been destroyed");
            return o;
        }
        throw LuaArgumentException.Mismatch(idx, Classes.LuaNameOf(type));
    }

    /// <summary>
    /// Stops holding gone engine objects strongly: looks at up to <paramref name="max"/> handed objects
    /// (all when omitted). The looper sweeps a few each frame; a full collection sweeps all.
    /// </summary>
    public void SweepGone(int max = int.MaxValue) => Objects.Sweep(IsGoneFn, max);

    private static readonly Func<object, bool> IsGoneFn = LuaLiveness.IsDead;

    /// <summary>Objects that have a live handle in the scripts (held strongly or, once gone, weakly).</summary>
    public int HandedObjectCount => Objects.SlotsInUse;


    /// <summary>Called by a handle's __gc.</summary>
    internal void ReleaseHandle(IntPtr l, int idx)
    {
        int slot = LuaNative.vyx_toslot(l, idx, Cookie);
        if (slot > 0) Objects.ReleaseHandle(slot);
    }

    /// <summary>Queues a registry reference for release on the main thread (finalizers of references).</summary>
    internal void QueueUnref(int reference) => pendingUnrefs.Enqueue(reference);

    /// <summary>Releases references queued by finalizers.</summary>
    internal void DrainReleases()
    {
        while (!disposed && pendingUnrefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }
}

/// <summary>Tells whether an engine object handed to scripts is gone (calls on it are script errors, pushes give nil).</summary>
public static class LuaLiveness
{
    public static bool IsDead(object o) => o switch
    {
        SceneObject so => so.IsGone,
        Component c => c.IsGone,
        Asset a => a.IsDestroyed,
        _ => false,
    };
}
