using System.Collections.Concurrent;
using System.Reflection;

namespace VyxShell.Engine;

/// <summary>Calls a behaviour method by name (message broadcast); method lookups are cached per type.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Returns true when a handler was found and called (even if it threw).</summary>
    public static bool Send(Behaviour target, string method, object? arg)
    {
        var candidates = Cache.GetOrAdd((target.GetType(), method), static k => Lookup(k.Item1, k.Item2));
        var m = Pick(candidates, arg, out var args);
        if (m is null)
            return false;
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return true;
    }

    // With an argument the one-parameter form that accepts it wins, else the parameterless form;
    // without one the parameterless form wins, else a one-parameter form that accepts null.
    private static MethodInfo? Pick(MethodInfo[] candidates, object? arg, out object?[]? args)
    {
        MethodInfo? zero = null, one = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                zero ??= m;
            }
            else if (one is null && Accepts(ps[0].ParameterType, arg))
            {
                one = m;
            }
        }
        if (one is not null && (arg is not null || zero is null))
        {
            args = new[] { arg };
            return one;
        }
        args = null;
        return zero;
    }

    private static bool Accepts(Type parameter, object? arg) =>
        arg is null
            ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null
            : parameter.IsInstanceOfType(arg);

    private static MethodInfo[] Lookup(Type type, string name)
    {
        var found = new List<MethodInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1)
                    continue;
                // Skip a base declaration already overridden further down the hierarchy.
                if (m.IsVirtual && found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    }
}
