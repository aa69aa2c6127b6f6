using System.Linq.Expressions;
using System.Reflection;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Compiles members into <see cref="LuaBoundFunction"/> wrappers once per process (expression trees):
/// typed argument reads (<see cref="LuaMarshal.Check{T}"/>), the call, typed result pushes. Methods take
/// self at stack index 1; out/ref parameters come back as extra results after the return value.
/// </summary>
internal static class MemberCompiler
{
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly MethodInfo CheckGeneric = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Check))!;
    private static readonly MethodInfo PushGeneric = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;
    private static readonly MethodInfo CheckObjectGeneric = typeof(LuaState).GetMethods().First(m => m.Name == nameof(LuaState.CheckObject) && m.IsGenericMethod);
    private static readonly MethodInfo CheckObjectType = typeof(LuaState).GetMethod(nameof(LuaState.CheckObject), BindingFlags.Instance | BindingFlags.NonPublic, [typeof(IntPtr), typeof(int), typeof(Type), typeof(bool)])!;
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(lua_gettop))!;
    private static readonly MethodInfo ReadParams = typeof(MemberCompiler).GetMethod(nameof(ReadParamsArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo TooMany = typeof(MemberCompiler).GetMethod(nameof(ThrowTooMany), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly NullabilityInfoContext Nullability = new();

    public static LuaBoundFunction Compile(Expression body) =>
        Expression.Lambda<LuaBoundFunction>(body, S, L).Compile();

    /// <summary>Reads self (stack index 1) as type t.</summary>
    public static Expression Self(Type t) => t.IsValueType
        ? Expression.Unbox(Expression.Call(S, CheckObjectType, L, Expression.Constant(1), Expression.Constant(t, typeof(Type)), Expression.Constant(false)), t)
        : Expression.Call(S, CheckObjectGeneric.MakeGenericMethod(t), L, Expression.Constant(1), Expression.Constant(false));

    public static Expression Check(Type t, Expression idx, bool allowNil) =>
        Expression.Call(CheckGeneric.MakeGenericMethod(t), S, L, idx, Expression.Constant(allowNil));

    public static Expression Push(Expression value) =>
        Expression.Call(PushGeneric.MakeGenericMethod(value.Type), S, L, value);

    // NullabilityInfoContext is not thread-safe; bindings may be compiled from several threads (one state each)
    public static bool AllowsNil(ParameterInfo p)
    {
        if (Nullable.GetUnderlyingType(p.ParameterType) is not null) return true;
        if (p.ParameterType.IsValueType) return false;
        lock (Nullability) return Nullability.Create(p).ReadState != NullabilityState.NotNull;
    }

    public static bool AllowsNil(PropertyInfo p)
    {
        if (Nullable.GetUnderlyingType(p.PropertyType) is not null) return true;
        if (p.PropertyType.IsValueType) return false;
        lock (Nullability) return Nullability.Create(p).WriteState != NullabilityState.NotNull;
    }

    public static bool AllowsNil(FieldInfo f)
    {
        if (Nullable.GetUnderlyingType(f.FieldType) is not null) return true;
        if (f.FieldType.IsValueType) return false;
        lock (Nullability) return Nullability.Create(f).WriteState != NullabilityState.NotNull;
    }

    public static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute));

    /// <summary>Wrapper of a method or constructor; argBase is the stack index of self (instance methods) or of the first argument.</summary>
    public static LuaBoundFunction CompileMethod(MethodBase m, Type owner, int argBase)
    {
        ParameterInfo[] ps = m.GetParameters();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        vars.Add(top);
        body.Add(Expression.Assign(top, Expression.Call(GetTop, L)));

        Expression? self = null;
        if (m is MethodInfo { IsStatic: false })
        {
            ParameterExpression sv = Expression.Variable(owner, "self");
            vars.Add(sv);
            body.Add(Expression.Assign(sv, Self(owner)));
            self = sv;
            argBase++;
        }

        var args = new Expression[ps.Length];
        var refs = new List<ParameterExpression>();
        int luaIdx = argBase;
        bool hasParams = false;
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType()!;
                ParameterExpression v = Expression.Variable(et, p.Name);
                vars.Add(v);
                refs.Add(v);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(v, Check(et, Expression.Constant(luaIdx), AllowsNil(p))));
                    luaIdx++;
                }
                args[i] = v;
                continue;
            }
            if (i == ps.Length - 1 && IsParams(p))
            {
                args[i] = Expression.Call(ReadParams.MakeGenericMethod(pt.GetElementType()!), S, L, Expression.Constant(luaIdx), top);
                hasParams = true;
                continue;
            }
            Expression idx = Expression.Constant(luaIdx);
            Expression read = Check(pt, idx, AllowsNil(p));
            if (p.HasDefaultValue || p.IsOptional)
            {
                object? def = p.HasDefaultValue ? p.DefaultValue : null;
                Expression defExpr = def is null || def is DBNull ? Expression.Default(pt) : Expression.Convert(Expression.Constant(def), pt);
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx), read, defExpr);
            }
            args[i] = read;
            luaIdx++;
        }
        if (!hasParams)
            body.Add(Expression.IfThen(Expression.GreaterThan(top, Expression.Constant(luaIdx - 1)),
                Expression.Call(TooMany, top, Expression.Constant(luaIdx - argBase), Expression.Constant(argBase))));

        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(self!, mi, args),
            _ => throw new NotSupportedException(),
        };
        int results = 0;
        if (call.Type == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(PushResult(call));
            results = 1;
        }
        foreach (ParameterExpression r in refs)
        {
            body.Add(Push(r));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Compile(Expression.Block(typeof(int), vars, body));
    }

    /// <summary>Wrapper of the parameterless constructor of a struct (argBase as for methods).</summary>
    public static LuaBoundFunction CompileStructDefault(Type t, int argBase)
    {
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        return Compile(Expression.Block(typeof(int), [top],
            Expression.Assign(top, Expression.Call(GetTop, L)),
            Expression.IfThen(Expression.GreaterThan(top, Expression.Constant(argBase - 1)),
                Expression.Call(TooMany, top, Expression.Constant(0), Expression.Constant(argBase))),
            PushResult(Expression.Default(t)),
            Expression.Constant(1)));
    }

    /// <summary>Pushes a value; results typed object go by runtime type.</summary>
    private static Expression PushResult(Expression value) => Push(value);

    /// <summary>Getter: instance (self at 1) or static.</summary>
    public static LuaBoundFunction CompileGetter(MemberInfo member, Type owner)
    {
        bool isStatic = member is PropertyInfo p ? p.GetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
        Expression? target = isStatic ? null : Self(owner);
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(target, f),
            PropertyInfo pi => Expression.Property(target, pi),
            _ => throw new NotSupportedException(),
        };
        return Compile(Expression.Block(typeof(int), Push(value), Expression.Constant(1)));
    }

    /// <summary>Setter: the value is at stack index 3 (instance: obj, key, value; static: class table, key, value).</summary>
    public static LuaBoundFunction CompileSetter(MemberInfo member, Type owner)
    {
        bool isStatic = member is PropertyInfo p ? p.SetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
        Expression? target = isStatic ? null : Self(owner);
        (Type type, bool allowNil) = member switch
        {
            FieldInfo f => (f.FieldType, AllowsNil(f)),
            PropertyInfo pi => (pi.PropertyType, AllowsNil(pi)),
            _ => throw new NotSupportedException(),
        };
        Expression value = Check(type, Expression.Constant(3), allowNil);
        Expression assign = member is FieldInfo fi
            ? Expression.Assign(Expression.Field(target, fi), value)
            : Expression.Assign(Expression.Property(target, (PropertyInfo)member), value);
        if (!isStatic && owner.IsValueType)
            throw new NotSupportedException("setters of struct handles are not bound");
        return Compile(Expression.Block(typeof(int), assign, Expression.Constant(0)));
    }

    /// <summary>Indexer get (obj, key) or set (obj, key, value).</summary>
    public static LuaBoundFunction CompileIndexer(PropertyInfo indexer, Type owner, bool set)
    {
        ParameterInfo keyParam = indexer.GetIndexParameters()[0];
        Expression self = Self(owner);
        Expression key = Check(keyParam.ParameterType, Expression.Constant(2), false);
        if (!set)
            return Compile(Expression.Block(typeof(int), Push(Expression.Property(self, indexer, key)), Expression.Constant(1)));
        Expression value = Check(indexer.PropertyType, Expression.Constant(3), AllowsNil(indexer));
        return Compile(Expression.Block(typeof(int), Expression.Assign(Expression.Property(self, indexer, key), value), Expression.Constant(0)));
    }

    private static TE[] ReadParamsArray<TE>(LuaState s, IntPtr l, int first, int top)
    {
        if (top < first) return [];
        var result = new TE[top - first + 1];
        for (int i = first; i <= top; i++) result[i - first] = LuaMarshal.Check<TE>(s, l, i);
        return result;
    }

    private static void ThrowTooMany(int top, int expected, int argBase) =>
        throw new LuaArgumentException(argBase + expected, $"too many arguments: expected {expected}, got {top - argBase + 1}");
}
