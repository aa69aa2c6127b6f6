/*
 * Gives C# access to a Lua table through a registry reference held by the base class. An access
 * first checks that the reference is still live, then pushes the table on the main stack of the
 * owning state, works on it by stack index and puts the stack top back. Values cross through
 * LuaMarshal, and a failed read conversion surfaces as LuaException. The indexers are the untyped
 * form of Get and Set.
 */
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>A reference to a Lua table. Reads and writes are raw (no metamethods), so they never raise.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public T Get<T>(string key)
    {
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        try
        {
            Push(l);
            lua_pushstring(l, key);
            // Replaces the key with its value, leaving the table below it. A missing key yields
            // nil, so the conversion to T decides what the caller gets.
            lua_rawget(l, -2);
            return State.ResultAs<T>(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Uses the index as Lua does, so a sequence starts at 1, not 0.
    /// </summary>
    public T Get<T>(int index)
    {
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        try
        {
            Push(l);
            lua_rawgeti(l, -1, index);
            return State.ResultAs<T>(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public void Set<T>(string key, T value)
    {
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        try
        {
            Push(l);
            lua_pushstring(l, key);
            LuaMarshal.Push(State, l, value);
            // Takes the key at -2 and the value at -1, which puts the table at -3. A value pushed
            // as nil removes the entry.
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public void Set<T>(int index, T value)
    {
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        try
        {
            Push(l);
            LuaMarshal.Push(State, l, value);
            // No key is on the stack here, so the table sits at -2 rather than -3.
            lua_rawseti(l, -2, index);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public object? this[string key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object?>(index);
        set => Set(index, value);
    }

    /// <summary>The border of the sequence part (lua_objlen).</summary>
    public int Length
    {
        get
        {
            ThrowIfReleased();
            Push(State.L);
            int n = (int)lua_objlen(State.L, -1);
            lua_pop(State.L, 1);
            return n;
        }
    }

    /// <summary>Creates a new empty table stored under key in this table and returns a reference to it.</summary>
    public LuaTable CreateTable(string key)
    {
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        Push(l);
        lua_pushstring(l, key);
        lua_createtable(l, 0, 0);
        // RefAt has to leave the new table on top, because the rawset below consumes it as the
        // value.
        int r = RefAt(l, -1);
        lua_rawset(l, -3);
        lua_settop(l, top);
        return new LuaTable(State, r);
    }

    /// <summary>The string-keyed entries (other keys skipped), values converted to T.</summary>
    public Dictionary<string, T> ToDictionary<T>()
    {
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        try
        {
            Push(l);
            // The table was pushed at top + 1; this absolute index stays right while the iteration
            // pushes keys and values above it.
            return LuaMarshal.ReadDictionary<T>(State, l, top + 1);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaException(e.Describe(State, l));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Elements 1..Length converted to T.</summary>
    public T[] ToArray<T>()
    {
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        try
        {
            Push(l);
            return LuaMarshal.ReadArray<T>(State, l, top + 1);
        }
        catch (LuaArgumentException e)
        {
            // Runs before the finally block, so the stack is not yet cut back when the error is
            // described.
            throw new LuaException(e.Describe(State, l));
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
