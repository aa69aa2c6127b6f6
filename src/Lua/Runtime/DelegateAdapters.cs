/*
 * Turns a delegate signature into a .NET delegate that runs a script function. Factory picks an
 * adapter class by parameter count and result, closes it over the signature's types, and returns a
 * closure that makes one adapter per LuaDelegateTarget and binds the delegate to its Invoke. A
 * later call enters Invoke, which asks Target to begin, pushes the arguments on Target's stack,
 * calls through Adapter.Call and ends in a finally block. Target is the only state an adapter
 * holds, and it must be set before the delegate is first called.
 */
using System.Reflection;

namespace VyxShell.Lua;

/// <summary>
/// Instances that a script-backed delegate is bound to: each Invoke pushes its arguments in order, calls
/// the script function in protected mode and reads one result when the delegate has one. A delegate whose
/// only parameter is an object[] spreads the array's elements as separate arguments.
/// </summary>
internal static class DelegateAdapters
{
    /// <summary>
    /// Highest parameter count with an adapter class. Actions and Funcs are indexed by parameter
    /// count and need MaxArity + 1 entries, here 0 to 6; raising this alone would let Factory index
    /// past their ends.
    /// </summary>
    public const int MaxArity = 6;

    /// <summary>
    /// The index is the parameter count. Entry 0 is not generic, so Factory must use it without
    /// MakeGenericType.
    /// </summary>
    private static readonly Type[] Actions =
        [typeof(ActionAdapter), typeof(ActionAdapter<>), typeof(ActionAdapter<,>), typeof(ActionAdapter<,,>),
         typeof(ActionAdapter<,,,>), typeof(ActionAdapter<,,,,>), typeof(ActionAdapter<,,,,,>)];

    /// <summary>
    /// The index is the parameter count, not the number of type arguments, which is one higher
    /// because the result type comes last: Funcs[2] is FuncAdapter&lt;,,&gt;, closed over T1, T2
    /// and R.
    /// </summary>
    private static readonly Type[] Funcs =
        [typeof(FuncAdapter<>), typeof(FuncAdapter<,>), typeof(FuncAdapter<,,>), typeof(FuncAdapter<,,,>),
         typeof(FuncAdapter<,,,,>), typeof(FuncAdapter<,,,,,>), typeof(FuncAdapter<,,,,,,>)];

    /// <summary>A factory of delegates of type d bound to a fresh adapter, or null when the shape has none.</summary>
    public static Func<LuaDelegateTarget, Delegate>? Factory(Type d, Type[] parameters, Type result)
    {
        // void cannot be a generic type argument, so delegates without a result need their own
        // family of classes.
        bool hasResult = result != typeof(void);
        // The first matching case wins. For example, (int, string) returning bool gives Funcs[2]
        // closed over int, string and bool, while (int) returning void gives Actions[1] closed
        // over int. Pointers and by-ref-like types such as Span<T> cannot close these generics, so
        // they yield null, as do seven or more parameters.
        Type adapter;
        // Tested before the general cases, since a lone object[] would also fit the one-parameter
        // adapters and then be pushed as a single value. The match is exact: a string[] parameter
        // takes the general path.
        if (parameters.Length == 1 && parameters[0] == typeof(object[]))
            adapter = hasResult ? typeof(SpreadFuncAdapter<>).MakeGenericType(result) : typeof(SpreadActionAdapter);
        else if (parameters.Length > MaxArity || parameters.Any(p => p.IsPointer || p.IsByRefLike) || result.IsPointer || result.IsByRefLike)
            return null;
        else if (hasResult)
            adapter = Funcs[parameters.Length].MakeGenericType([.. parameters, result]);
        else
            adapter = parameters.Length == 0 ? Actions[0] : Actions[parameters.Length].MakeGenericType(parameters);
        // Looked up once per factory and captured by the closure. The lookup is by name only, so
        // an adapter must have exactly one public Invoke; an overload would make it ambiguous and
        // throw.
        MethodInfo invoke = adapter.GetMethod("Invoke")!;
        return target =>
        {
            // Each target needs its own instance, because the adapter is how the delegate finds
            // its script function. Sharing one would redirect delegates handed out earlier.
            var a = (Adapter)Activator.CreateInstance(adapter)!;
            a.Target = target;
            // Binds the adapter as the delegate's first argument, so the delegate keeps the
            // adapter and its target reachable. This throws if d's signature does not fit Invoke,
            // so parameters and result must be taken from d itself.
            return invoke.CreateDelegate(d, a);
        };
    }

    /// <summary>
    /// Not generic, so that Factory can set Target without knowing the closed type.
    /// </summary>
    internal abstract class Adapter
    {
        // Each adapter declares Invoke with its delegate's signature.
        public LuaDelegateTarget Target = null!;

        /// <summary>
        /// Note the order: top comes first here but last in Target.Invoke. nargs must equal the
        /// number of values the caller has just pushed.
        /// </summary>
        protected void Call(int top, int nargs, int nresults) => Target.Invoke(nargs, nresults, top);
    }

    internal sealed class SpreadActionAdapter : Adapter
    {
        /// <summary>
        /// The object type argument only fills the generic slot; no result is returned. A null
        /// array is passed on as it is.
        /// </summary>
        public void Invoke(object?[]? args) => Target.CallSpread<object>(args, false);
    }

    internal sealed class SpreadFuncAdapter<R> : Adapter
    {
        public R Invoke(object?[]? args) => Target.CallSpread<R>(args, true);
    }

    internal sealed class ActionAdapter : Adapter
    {
        public void Invoke()
        {
            int top = Target.Begin();
            // A negative top means there is no call to make: the delegate returns quietly, and End
            // is not called because the try block has not been entered.
            if (top < 0) return;
            try
            {
                Call(top, 0, 0);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class ActionAdapter<T1> : Adapter
    {
        public void Invoke(T1 a1)
        {
            int top = Target.Begin();
            if (top < 0) return;
            try
            {
                // Pushing happens inside the try, so End still runs when converting an argument
                // throws.
                LuaMarshal.Push(Target.State, Target.L, a1);
                Call(top, 1, 0);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class ActionAdapter<T1, T2> : Adapter
    {
        public void Invoke(T1 a1, T2 a2)
        {
            int top = Target.Begin();
            if (top < 0) return;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                Call(top, 2, 0);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class ActionAdapter<T1, T2, T3> : Adapter
    {
        public void Invoke(T1 a1, T2 a2, T3 a3)
        {
            int top = Target.Begin();
            if (top < 0) return;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                // The count is written by hand in each class and has to change together with the
                // pushes above it.
                Call(top, 3, 0);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    /// <summary>
    /// The delegate type need not be Action&lt;...&gt;; any delegate type with a matching signature
    /// can be bound here.
    /// </summary>
    internal sealed class ActionAdapter<T1, T2, T3, T4> : Adapter
    {
        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            int top = Target.Begin();
            if (top < 0) return;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                LuaMarshal.Push(Target.State, Target.L, a4);
                Call(top, 4, 0);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class ActionAdapter<T1, T2, T3, T4, T5> : Adapter
    {
        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
        {
            int top = Target.Begin();
            if (top < 0) return;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                LuaMarshal.Push(Target.State, Target.L, a4);
                LuaMarshal.Push(Target.State, Target.L, a5);
                Call(top, 5, 0);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    /// <summary>
    /// The largest shape without a result. Supporting more parameters takes a new class in both
    /// families, an entry in both tables and a higher MaxArity.
    /// </summary>
    internal sealed class ActionAdapter<T1, T2, T3, T4, T5, T6> : Adapter
    {
        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
        {
            int top = Target.Begin();
            if (top < 0) return;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                LuaMarshal.Push(Target.State, Target.L, a4);
                LuaMarshal.Push(Target.State, Target.L, a5);
                LuaMarshal.Push(Target.State, Target.L, a6);
                Call(top, 6, 0);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class FuncAdapter<R> : Adapter
    {
        public R Invoke()
        {
            int top = Target.Begin();
            // With no call made, the caller gets default(R), such as 0 or null, and cannot tell it
            // from a script that returned that value.
            if (top < 0) return default!;
            try
            {
                Call(top, 0, 1);
                // The result is read before the finally block runs End, so it is converted while
                // the call's stack slots are still in place.
                return Target.Result<R>(top);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    /// <summary>
    /// R must stay the last type parameter, since Factory closes the type with the parameters
    /// followed by the result.
    /// </summary>
    internal sealed class FuncAdapter<T1, R> : Adapter
    {
        public R Invoke(T1 a1)
        {
            int top = Target.Begin();
            if (top < 0) return default!;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                Call(top, 1, 1);
                return Target.Result<R>(top);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class FuncAdapter<T1, T2, R> : Adapter
    {
        public R Invoke(T1 a1, T2 a2)
        {
            int top = Target.Begin();
            if (top < 0) return default!;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                Call(top, 2, 1);
                // Skipped when Call throws: the exception goes on to the delegate's caller after
                // End has run.
                return Target.Result<R>(top);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class FuncAdapter<T1, T2, T3, R> : Adapter
    {
        public R Invoke(T1 a1, T2 a2, T3 a3)
        {
            int top = Target.Begin();
            if (top < 0) return default!;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                Call(top, 3, 1);
                return Target.Result<R>(top);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class FuncAdapter<T1, T2, T3, T4, R> : Adapter
    {
        public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            int top = Target.Begin();
            if (top < 0) return default!;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                LuaMarshal.Push(Target.State, Target.L, a4);
                Call(top, 4, 1);
                return Target.Result<R>(top);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    internal sealed class FuncAdapter<T1, T2, T3, T4, T5, R> : Adapter
    {
        public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
        {
            int top = Target.Begin();
            if (top < 0) return default!;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                LuaMarshal.Push(Target.State, Target.L, a4);
                LuaMarshal.Push(Target.State, Target.L, a5);
                Call(top, 5, 1);
                return Target.Result<R>(top);
            }
            finally
            {
                Target.End(top);
            }
        }
    }

    /// <summary>
    /// Seven type arguments for six parameters, so this class sits at Funcs[6], the last index
    /// MaxArity allows.
    /// </summary>
    internal sealed class FuncAdapter<T1, T2, T3, T4, T5, T6, R> : Adapter
    {
        public R Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
        {
            int top = Target.Begin();
            if (top < 0) return default!;
            try
            {
                LuaMarshal.Push(Target.State, Target.L, a1);
                LuaMarshal.Push(Target.State, Target.L, a2);
                LuaMarshal.Push(Target.State, Target.L, a3);
                LuaMarshal.Push(Target.State, Target.L, a4);
                LuaMarshal.Push(Target.State, Target.L, a5);
                LuaMarshal.Push(Target.State, Target.L, a6);
                // The 6 counts arguments only; the result is requested separately by the 1.
                Call(top, 6, 1);
                return Target.Result<R>(top);
            }
            finally
            {
                Target.End(top);
            }
        }
    }
}
