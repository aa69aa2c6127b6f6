using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// The script function behind a script-backed delegate. Invoking the delegate calls it in protected
/// mode; a script error throws <see cref="LuaException"/>. After the state is closed (or the
/// reference released) invocations are dropped and return default.
/// </summary>
public sealed class LuaDelegateTarget
{
    internal LuaDelegateTarget(LuaFunction function) => Function = function;

    public LuaFunction Function { get; }

    public int Begin()
    {
        if (!Function.IsAlive) return -1;
        IntPtr l = Function.State.L;
        int top = lua_gettop(l);
        if (lua_checkstack(l, LUA_MINSTACK) == 0) throw new LuaException("Lua stack overflow");
        Function.State.PushTraceback(l);
        Function.Push(l);
        return top;
    }

    public LuaState State => Function.State;

    public IntPtr L => Function.State.L;

    public void Invoke(int nargs, int nresults, int top)
    {
        IntPtr l = Function.State.L;
        if (lua_pcall(l, nargs, nresults, top + 1) != 0) throw Function.State.PopError(l);
    }

    public R Result<R>(int top) => Function.State.ResultAs<R>(Function.State.L, top + 2);

    public void End(int top)
    {
        if (!Function.State.IsDisposed) lua_settop(Function.State.L, top);
    }

    /// <summary>Calls with each element of args as its own argument (delegates taking an argument array).</summary>
    public R CallSpread<R>(object?[]? args, bool hasResult)
    {
        int top = Begin();
        if (top < 0) return default!;
        try
        {
            IntPtr l = Function.State.L;
            int n = args?.Length ?? 0;
            if (lua_checkstack(l, n + 2) == 0) throw new LuaException("too many arguments");
            for (int i = 0; i < n; i++) LuaMarshal.PushAny(Function.State, l, args![i]);
            Invoke(n, hasResult ? 1 : 0, top);
            return hasResult ? Result<R>(top) : default!;
        }
        finally
        {
            End(top);
        }
    }
}

/// <summary>
/// Builds script-backed delegates of any Action/Func-like shape, one factory per delegate type. Shapes of
/// up to <see cref="DelegateAdapters.MaxArity"/> parameters bind a delegate of the exact type to a small
/// generic adapter (no code is generated at run time); longer ones are compiled from an expression tree.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Factories = new();
    private static readonly MethodInfo PushGeneric = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;

    public static Delegate Create(Type delegateType, LuaDelegateTarget target) =>
        Factories.GetOrAdd(delegateType, Build)(target);

    private static Func<LuaDelegateTarget, Delegate> Build(Type d)
    {
        MethodInfo invoke = d.GetMethod("Invoke") ?? throw new NotSupportedException($"{d} has no Invoke.");
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"Delegates with ref/out parameters ({d}) cannot be backed by scripts.");
        return DelegateAdapters.Factory(d, ps.Select(p => p.ParameterType).ToArray(), invoke.ReturnType) ?? Compile(d, ps, invoke.ReturnType);
    }

    private static Func<LuaDelegateTarget, Delegate> Compile(Type d, ParameterInfo[] ps, Type r)
    {
        bool hasResult = r != typeof(void);
        ParameterExpression target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        LabelTarget ret = Expression.Label(r, "ret");
        var tryBody = new List<Expression>();
        Expression s = Expression.Property(target, nameof(LuaDelegateTarget.State));
        Expression l = Expression.Property(target, nameof(LuaDelegateTarget.L));
        foreach (ParameterExpression a in args) tryBody.Add(Expression.Call(PushGeneric.MakeGenericMethod(a.Type), s, l, a));
        tryBody.Add(Expression.Call(target, nameof(LuaDelegateTarget.Invoke), null, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0), top));
        if (hasResult) tryBody.Add(Expression.Return(ret, Expression.Call(target, nameof(LuaDelegateTarget.Result), [r], top)));
        Expression body = Expression.Block(r, [top],
            Expression.Assign(top, Expression.Call(target, nameof(LuaDelegateTarget.Begin), null)),
            Expression.IfThen(Expression.LessThan(top, Expression.Constant(0)), Expression.Return(ret, Expression.Default(r))),
            Expression.TryFinally(Expression.Block(typeof(void), tryBody), Expression.Call(target, nameof(LuaDelegateTarget.End), null, top)),
            Expression.Label(ret, Expression.Default(r)));
        LambdaExpression inner = Expression.Lambda(d, body, args);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(Expression.Convert(inner, typeof(Delegate)), target).Compile();
    }
}
