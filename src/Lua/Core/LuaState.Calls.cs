/*
 * Runs a global Lua function from C# in one protected call, passing arguments as typed generics
 * instead of an object array. Each overload takes the same path: BeginCall puts the traceback
 * handler and the function on the stack of L, LuaMarshal.Push adds the arguments, EndCall runs
 * lua_pcall, the Invoke forms read the result with ResultAs, and Leave closes the call. They share
 * one stack layout, counted from top, the height before the call: handler at top + 1, function at
 * top + 2, arguments above. Changing that layout means changing BeginCall, EndCall and the Invoke
 * overloads together.
 */
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

// Calls by name with typed arguments (0..9) and, for Invoke, a typed first result. Each call looks
// the function up again and keeps no reference. A missing function is logged and throws; a script
// error throws LuaException (message and trace). The stack is restored on every way out.
public sealed partial class LuaState
{
    public void Call(string name)
    {
        // A false return has already put the stack back and has not run Enter, so the throw stays
        // outside the try: Leave may only follow a successful BeginCall. A global holding
        // something other than a function, or a dotted path whose lookup fails, ends here too.
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            // Asking for zero results makes lua_pcall discard whatever the script returns.
            EndCall(0, 0, top);
        }
        finally
        {
            // Pairs with the Enter done by BeginCall, and runs after a script error as well as
            // after success.
            Leave(top);
        }
    }

    /// <summary>
    /// R appears in no parameter, so the compiler cannot infer it and callers write out the full
    /// type argument list, with R last.
    /// </summary>
    public R Invoke<R>(string name)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            // Asking for exactly one result makes Lua supply nil when the function returns nothing
            // and drop extra values, so a successful call always fills one slot.
            EndCall(0, 1, top);
            // The result takes the place of the function, hence top + 2. It is converted inside
            // the try because Leave gives that slot up.
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>
    /// A dotted name such as "A.b.f" pushes only the function, not its table, so a function
    /// declared with a colon needs that table passed as a1.
    /// </summary>
    public void Call<T1>(string name, T1 a1)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            // Pushing happens inside the try so that an argument that fails to convert still
            // leaves through Leave, which removes the handler, the function and anything pushed so
            // far.
            LuaMarshal.Push(this, L, a1);
            EndCall(1, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, R>(string name, T1 a1)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            // A script error leaves here as an exception, so the next line never mistakes the
            // error value, which lua_pcall puts in the same slot, for a result.
            EndCall(1, 1, top);
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    public void Call<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            // Arguments are pushed left to right, because Lua takes the deepest one as the first
            // parameter.
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            EndCall(2, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, R>(string name, T1 a1, T2 a2)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            // With top = 3 the handler is at 4, the function at 5 and the arguments at 6 and 7.
            // The call consumes 5 to 7 and leaves its result at 5, which is top + 2.
            EndCall(2, 1, top);
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    public void Call<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            // The count must equal the number of pushes above. With 2 here, lua_pcall would take
            // a1 for the function and try to call it.
            EndCall(3, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, R>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            EndCall(3, 1, top);
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>
    /// The script may call back into C# and reach these methods again; each call keeps its own top,
    /// so nested calls work above the outer one's slots.
    /// </summary>
    public void Call<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            EndCall(4, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            EndCall(4, 1, top);
            // The index does not depend on the argument count: four arguments or none, the result
            // lands where the function was.
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            // The handler lies below the function, so lua_pcall does not consume it; it stays at
            // top + 1 until Leave.
            EndCall(5, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            EndCall(5, 1, top);
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            // Each push has to add exactly one value, for null as well, or the later arguments
            // would shift and the count given to EndCall would be wrong.
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            EndCall(6, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            EndCall(6, 1, top);
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            LuaMarshal.Push(this, L, a7);
            EndCall(7, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            LuaMarshal.Push(this, L, a7);
            EndCall(7, 1, top);
            // If the value cannot be converted to R and ResultAs throws, the finally block still
            // closes the call.
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            LuaMarshal.Push(this, L, a7);
            LuaMarshal.Push(this, L, a8);
            EndCall(8, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            LuaMarshal.Push(this, L, a7);
            LuaMarshal.Push(this, L, a8);
            EndCall(8, 1, top);
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>
    /// BeginCall reserves LUA_MINSTACK (20) slots. Handler, function and nine arguments take 11,
    /// which leaves 9 for temporaries while pushing; a longer overload has to fit the same reserve.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            LuaMarshal.Push(this, L, a7);
            LuaMarshal.Push(this, L, a8);
            LuaMarshal.Push(this, L, a9);
            EndCall(9, 0, top);
        }
        finally
        {
            Leave(top);
        }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        if (!BeginCall(name, out int top)) throw Missing(name);
        try
        {
            LuaMarshal.Push(this, L, a1);
            LuaMarshal.Push(this, L, a2);
            LuaMarshal.Push(this, L, a3);
            LuaMarshal.Push(this, L, a4);
            LuaMarshal.Push(this, L, a5);
            LuaMarshal.Push(this, L, a6);
            LuaMarshal.Push(this, L, a7);
            LuaMarshal.Push(this, L, a8);
            LuaMarshal.Push(this, L, a9);
            // An overload's arity shows in three places that must agree: its type parameters, its
            // pushes and this first number. The second number is 1 in Invoke and 0 in Call.
            EndCall(9, 1, top);
            return ResultAs<R>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

}
