/*
 * Runs a referenced Lua function from C# as one fixed sequence shared by each arity. Begin records
 * the stack height and lays the traceback handler and then the function above it; the caller
 * pushes its arguments in order; End makes the protected call; State.Leave gets the recorded
 * height back in a finally block. Stack positions are counted from that height, so values an outer
 * call has below it are not touched. The Call overloads ask for no results, the Invoke overloads
 * for exactly one, and CallDynamic for as many as the function returns.
 */
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// A reference to a Lua function. Calls are protected through the traceback handler with typed
/// arguments (0..9); a script error throws <see cref="LuaException"/>; the stack is restored on every way out.
/// </summary>
public sealed partial class LuaFunction : LuaRef
{
    /// <summary>
    /// The reference is handed to the base class without a check that it names a function; a value
    /// that can't be called would only show up as a Lua error when End runs it.
    /// </summary>
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>
    /// Builds the frame the other methods count on: with a returned top of 5, the handler sits in
    /// slot 6, the function in 7 and the first argument will land in 8. The caller must keep top,
    /// since both End and State.Leave need it.
    /// </summary>
    private int Begin()
    {
        // Checked before the stack is touched, so a released reference throws with nothing pushed.
        ThrowIfReleased();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        // The handler has to lie below the function: lua_pcall consumes the function and its
        // arguments but leaves the handler, and finds it by a slot number that must stay valid
        // during the call.
        State.PushTraceback(l);
        Push(l);
        // Last on purpose: if an earlier step throws, no Enter is left without its Leave, because
        // callers open their try block only after Begin has returned.
        State.Enter();
        return top;
    }

    /// <summary>
    /// nargs must equal the number of values pushed since Begin. Lua finds the function by counting
    /// down from the stack top, so a wrong count would make it call an argument or the handler
    /// instead.
    /// </summary>
    private void End(int nargs, int nresults, int top)
    {
        // top + 1 is the handler's slot. On success the results replace the function and
        // arguments, so the first one is at top + 2.
        int st = lua_pcall(State.L, nargs, nresults, top + 1);
        // On failure lua_pcall leaves a single error value in place of results, whatever nresults
        // was; PopError turns it into the exception, and the caller's finally block then cleans
        // up.
        if (st != 0) throw State.PopError(State.L);
    }

    /// <summary>Calls with dynamically typed arguments and returns every result.</summary>
    public object?[] CallDynamic(params object?[] args)
    {
        int top = Begin();
        IntPtr l = State.L;
        try
        {
            // The argument count is only known at run time here, so stack room is requested before
            // pushing; writing past the reserved slots would corrupt the Lua stack. LUA_MINSTACK
            // is added as headroom for conversions and the call. The throw is inside the try
            // block, so Leave still runs.
            if (lua_checkstack(l, args.Length + LUA_MINSTACK) == 0) throw new LuaException("too many arguments");
            foreach (object? a in args) LuaMarshal.PushAny(State, l, a);
            End(args.Length, LUA_MULTRET, top);
            // The one slot subtracted is the handler, which is still on the stack. With top 5 and
            // three results in slots 7 to 9, the height is 9 and n is 9 - 5 - 1 = 3; a function
            // returning nothing leaves height 6, so n is 0 and the array is empty.
            int n = lua_gettop(l) - top - 1;
            var results = new object?[n];
            // Results are read by absolute slot, first to last, and stay on the stack until Leave,
            // so each is still reachable while the others are converted.
            for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToAny(State, l, top + 2 + i);
            return results;
        }
        finally
        {
            State.Leave(top);
        }
    }

    /// <summary>
    /// With nresults 0, Lua discards whatever the function returns.
    /// </summary>
    public void Call()
    {
        int top = Begin();
        try
        {
            End(0, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    /// <summary>
    /// Lua adjusts the results to exactly one: extra ones are dropped and a missing one becomes
    /// nil, so slot top + 2 is filled even when the function returns nothing.
    /// </summary>
    public R Invoke<R>()
    {
        int top = Begin();
        try
        {
            End(0, 1, top);
            // The conversion happens before the finally block runs, as the value is only on the
            // stack until then; if it throws, Leave still runs.
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            End(1, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    /// <summary>
    /// R can't be inferred from the arguments, and C# has no partial inference, so callers spell
    /// out the whole list with the result type last, as in Invoke&lt;int, string&gt;(3).
    /// </summary>
    public R Invoke<T1, R>(T1 a1)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            End(1, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    /// <summary>
    /// Arguments are pushed left to right, as Lua expects. With top 5, a1 is in slot 8 and a2 in
    /// slot 9; End(2, 0, top) lets Lua count back from 9 to the function in 7.
    /// </summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            End(2, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            End(2, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    /// <summary>
    /// If converting a later argument throws, the earlier ones are already on the stack; the pushes
    /// are inside the try block so that Leave gets the recorded height in that case too.
    /// </summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            End(3, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            End(3, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            End(4, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            End(4, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            End(5, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            End(5, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            End(6, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            End(6, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            LuaMarshal.Push(State, State.L, a7);
            End(7, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            LuaMarshal.Push(State, State.L, a7);
            End(7, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            LuaMarshal.Push(State, State.L, a7);
            LuaMarshal.Push(State, State.L, a8);
            End(8, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            LuaMarshal.Push(State, State.L, a7);
            LuaMarshal.Push(State, State.L, a8);
            End(8, 1, top);
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

    /// <summary>
    /// The largest typed form; longer argument lists go through CallDynamic, which takes its
    /// arguments as object values in an array. Unlike CallDynamic, the typed forms request no extra
    /// stack room themselves.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            LuaMarshal.Push(State, State.L, a7);
            LuaMarshal.Push(State, State.L, a8);
            LuaMarshal.Push(State, State.L, a9);
            End(9, 0, top);
        }
        finally
        {
            State.Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        int top = Begin();
        try
        {
            LuaMarshal.Push(State, State.L, a1);
            LuaMarshal.Push(State, State.L, a2);
            LuaMarshal.Push(State, State.L, a3);
            LuaMarshal.Push(State, State.L, a4);
            LuaMarshal.Push(State, State.L, a5);
            LuaMarshal.Push(State, State.L, a6);
            LuaMarshal.Push(State, State.L, a7);
            LuaMarshal.Push(State, State.L, a8);
            LuaMarshal.Push(State, State.L, a9);
            End(9, 1, top);
            // The result slot doesn't depend on the argument count: with top 5, the nine arguments
            // filled slots 8 to 16, yet the result is in 7, where the function was.
            return State.ResultAs<R>(State.L, top + 2);
        }
        finally
        {
            State.Leave(top);
        }
    }

}
