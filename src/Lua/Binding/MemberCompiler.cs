/*
 * Turns reflected methods, constructors, properties, fields and indexers into delegates that take
 * a LuaState and a native state pointer and return an int. Each Compile method for a kind of
 * member builds one expression tree: self and arguments become read expressions, the member access
 * uses them, and ReturnValue or Push hands back what it yields. Reflection and nullability are
 * consulted only while the tree is built; the finished wrapper carries stack indexes, ranges and
 * defaults as constants. All trees share the parameter nodes S and L and end in Compile, which
 * closes the lambda over them.
 */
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
    /// <summary>
    /// Expression trees match parameters by node identity, not by name, so bodies and the lambda in
    /// Compile must use these same two instances. A new parameter also called "s" would be rejected
    /// as undefined when the tree is compiled.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    /// <summary>
    /// Lookup by name alone throws if the name has several public overloads, so adding an overload
    /// of Check or Push, or of a LuaArgs method below, would make the initialisation of this class
    /// fail.
    /// </summary>
    private static readonly MethodInfo CheckGeneric = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Check))!;
    private static readonly MethodInfo PushGeneric = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;
    /// <summary>
    /// CheckObject is overloaded, so the generic form is picked by IsGenericMethod and the one
    /// taking a Type by its exact parameter list. Self closes the generic form for classes and uses
    /// the other for structs, because Expression.Unbox needs the boxed object, not a typed value.
    /// </summary>
    private static readonly MethodInfo CheckObjectGeneric = typeof(LuaState).GetMethods().First(m => m.Name == nameof(LuaState.CheckObject) && m.IsGenericMethod);
    private static readonly MethodInfo CheckObjectType = typeof(LuaState).GetMethod(nameof(LuaState.CheckObject), BindingFlags.Instance | BindingFlags.NonPublic, [typeof(IntPtr), typeof(int), typeof(Type), typeof(bool)])!;
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(lua_gettop))!;
    private static readonly MethodInfo ReadParams = typeof(MemberCompiler).GetMethod(nameof(ReadParamsArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo TooMany = typeof(MemberCompiler).GetMethod(nameof(ThrowTooMany), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly NullabilityInfoContext Nullability = new();
    private static readonly FieldInfo CallArgsField = typeof(LuaState).GetField(nameof(LuaState.CallArgs))!;
    private static readonly MethodInfo ArgsTop = typeof(LuaArgs).GetMethod(nameof(LuaArgs.Top))!;
    private static readonly MethodInfo ArgsNumber = typeof(LuaArgs).GetMethod(nameof(LuaArgs.Number))!;
    private static readonly MethodInfo ArgsFloat = typeof(LuaArgs).GetMethod(nameof(LuaArgs.Float))!;
    private static readonly MethodInfo ArgsBoolean = typeof(LuaArgs).GetMethod(nameof(LuaArgs.Boolean))!;
    private static readonly MethodInfo ArgsIntegral = typeof(LuaArgs).GetMethod(nameof(LuaArgs.Integral))!;
    private static readonly MethodInfo ReturnNumber = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReturnNumber))!;
    private static readonly MethodInfo ReturnBoolean = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReturnBoolean))!;

    /// <summary>The argument block of the current dispatch.</summary>
    private static Expression Args => Expression.Field(S, CallArgsField);

    /// <summary>
    /// Bounds are doubles, which matters for the 64-bit types: long.MaxValue as a double rounds up
    /// to 2^63, already outside Int64. The upper bounds are therefore the largest doubles below
    /// 2^63 and 2^64, that is 2^63 - 1024 and 2^64 - 2048.
    /// </summary>
    private static readonly Dictionary<Type, (double Min, double Max, string Name)> IntegralRanges = new()
    {
        [typeof(int)] = (int.MinValue, int.MaxValue, "Int32"),
        [typeof(uint)] = (0, uint.MaxValue, "UInt32"),
        [typeof(short)] = (short.MinValue, short.MaxValue, "Int16"),
        [typeof(ushort)] = (0, ushort.MaxValue, "UInt16"),
        [typeof(byte)] = (0, byte.MaxValue, "Byte"),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue, "SByte"),
        [typeof(char)] = (0, char.MaxValue, "Char"),
        [typeof(long)] = (-9.2233720368547758E18, 9.2233720368547748E18, "Int64"),
        [typeof(ulong)] = (0, 1.8446744073709550E19, "UInt64"),
    };

    /// <summary>Reads an argument: numbers and booleans from the dispatch block, everything else through <see cref="LuaMarshal.Check{T}"/>.</summary>
    public static Expression ReadArg(Type t, Expression args, Expression idx, bool allowNil)
    {
        // Types are matched exactly, so int? and enums miss these cases and the table and go
        // through Check. allowNil matters only there; the dispatch block readers are not given it.
        if (t == typeof(double)) return Expression.Call(ArgsNumber, args, L, idx);
        if (t == typeof(float)) return Expression.Call(ArgsFloat, args, L, idx);
        if (t == typeof(bool)) return Expression.Call(ArgsBoolean, args, L, idx);
        // Expression.Convert does not check for overflow, so the wrapper relies on Integral to
        // hold the value between Min and Max; the range and type name are baked into the call.
        if (IntegralRanges.TryGetValue(t, out var r))
            return Expression.Convert(Expression.Call(ArgsIntegral, args, L, idx, Expression.Constant(r.Min), Expression.Constant(r.Max), Expression.Constant(r.Name)), t);
        return Check(t, idx, allowNil);
    }

    /// <summary>Returns a result: numbers and booleans through the dispatch block, others pushed (count 1).</summary>
    public static Expression ReturnValue(Expression value, Expression args)
    {
        // The choice follows the static type of the expression, not the runtime value. Char is in
        // the range table, so 'A' goes back as the number 65, while an enum or int? is pushed.
        Type t = value.Type;
        if (t == typeof(bool)) return Expression.Call(ReturnBoolean, args, L, value);
        if (t == typeof(double) || t == typeof(float) || IntegralRanges.ContainsKey(t))
            return Expression.Call(ReturnNumber, args, L, Expression.Convert(value, typeof(double)));
        return Expression.Block(typeof(int), Push(value), Expression.Constant(1));
    }

    public static LuaBoundFunction Compile(Expression body) =>
        Expression.Lambda<LuaBoundFunction>(body, S, L).Compile();

    /// <summary>Reads self (stack index 1) as type t.</summary>
    public static Expression Self(Type t) => t.IsValueType
        ? Expression.Unbox(Expression.Call(S, CheckObjectType, L, Expression.Constant(1), Expression.Constant(t, typeof(Type)), Expression.Constant(false)), t)
        : Expression.Call(S, CheckObjectGeneric.MakeGenericMethod(t), L, Expression.Constant(1), Expression.Constant(false));

    public static Expression Check(Type t, Expression idx, bool allowNil) =>
        Expression.Call(CheckGeneric.MakeGenericMethod(t), S, L, idx, Expression.Constant(allowNil));

    /// <summary>
    /// The type argument is the static type of the expression, so a member declared as object is
    /// pushed as object whatever it holds.
    /// </summary>
    public static Expression Push(Expression value) =>
        Expression.Call(PushGeneric.MakeGenericMethod(value.Type), S, L, value);

    // NullabilityInfoContext is not thread-safe; bindings may be compiled from several threads (one state each)
    public static bool AllowsNil(ParameterInfo p)
    {
        // Nullable value types take nil and other value types do not. For references only an
        // explicit non-null annotation refuses it: code compiled without nullable annotations has
        // an unknown state, which counts as allowing nil.
        if (Nullable.GetUnderlyingType(p.ParameterType) is not null) return true;
        if (p.ParameterType.IsValueType) return false;
        lock (Nullability) return Nullability.Create(p).ReadState != NullabilityState.NotNull;
    }

    public static bool AllowsNil(PropertyInfo p)
    {
        // The write state is asked because the answer is used for values being assigned. A
        // property of type string marked AllowNull never returns null by contract, yet accepts nil
        // here.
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

    /// <summary>
    /// Position is not checked here; callers test for the last parameter themselves.
    /// </summary>
    public static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute));

    /// <summary>Wrapper of a method or constructor; argBase is the stack index of self (instance methods) or of the first argument.</summary>
    public static LuaBoundFunction CompileMethod(MethodBase m, Type owner, int argBase)
    {
        // Example with argBase 1: an instance method (int x, ref float y, out bool hit) has self
        // at 1, x at 2 and y at 3, while hit takes no slot. luaIdx ends at 4, so a top above 3 is
        // an error, and the results are the return value, y and hit.
        ParameterInfo[] ps = m.GetParameters();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        ParameterExpression a = Expression.Variable(typeof(IntPtr), "args");
        vars.Add(top);
        vars.Add(a);
        // Held in a local so that argument reads and the result use the same block, even if
        // CallArgs changes while the bound method runs.
        body.Add(Expression.Assign(a, Args));
        // Read before anything is pushed, so that top counts arguments only; defaults, the params
        // array and the excess check depend on it.
        body.Add(Expression.Assign(top, Expression.Call(ArgsTop, a, L)));

        Expression? self = null;
        if (m is MethodInfo { IsStatic: false })
        {
            ParameterExpression sv = Expression.Variable(owner, "self");
            vars.Add(sv);
            // For a struct this copies the value out of its box, so what the method changes in
            // self stays in this variable.
            body.Add(Expression.Assign(sv, Self(owner)));
            self = sv;
            // From here argBase is the first real argument, which keeps self out of the counts in
            // error messages.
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
            // The variable is passed by reference, so the call writes back into it and it can be
            // pushed afterwards. Parameters declared in also land here: they are read and returned
            // like ref ones.
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType()!;
                ParameterExpression v = Expression.Variable(et, p.Name);
                vars.Add(v);
                refs.Add(v);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(v, ReadArg(et, a, Expression.Constant(luaIdx), AllowsNil(p))));
                    luaIdx++;
                }
                args[i] = v;
                continue;
            }
            // Takes everything from luaIdx to top. luaIdx is not advanced, and the excess check is
            // dropped because no count is too many.
            if (i == ps.Length - 1 && IsParams(p))
            {
                args[i] = Expression.Call(ReadParams.MakeGenericMethod(pt.GetElementType()!), S, L, Expression.Constant(luaIdx), top);
                hasParams = true;
                continue;
            }
            Expression idx = Expression.Constant(luaIdx);
            Expression read = ReadArg(pt, a, idx, AllowsNil(p));
            // Only an argument missing from the end gets its default. With idx 3, a top of 2 takes
            // the default, but an explicit nil makes top 3 and goes through the normal read.
            if (p.HasDefaultValue || p.IsOptional)
            {
                object? def = p.HasDefaultValue ? p.DefaultValue : null;
                // Both branches of the condition must have exactly the parameter's type. A
                // constant has the type of its boxed value, so a default of 5 for an int?
                // parameter needs the conversion; null stands for default(pt), structs included.
                Expression defExpr = def is null || def is DBNull ? Expression.Default(pt) : Expression.Convert(Expression.Constant(def), pt);
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx), read, defExpr);
            }
            args[i] = read;
            luaIdx++;
        }
        // By-value arguments are read inside the call expression, so this check runs before them
        // and a surplus argument is reported ahead of a wrong type. Self and by-reference
        // arguments have already been read by then.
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
        // A lone result may use the dispatch block. Once there are by-reference results,
        // everything goes through Push so that the values lie on the stack in order and can be
        // counted.
        if (call.Type != typeof(void) && refs.Count == 0)
        {
            body.Add(ReturnValue(call, a));
            return Compile(Expression.Block(typeof(int), vars, body));
        }
        int results = 0;
        if (call.Type == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Push(call));
            results = 1;
        }
        // By-reference values follow the return value in declaration order: bool TryGet(string
        // key, out int v) pushes the bool, then v, and returns 2.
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
        // Reflection lists no constructor for a struct that declares none without parameters, so
        // the zeroed default value is pushed instead. With argBase 2 a top of 1 passes, while a
        // top of 2 reports 0 expected and 1 given.
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        return Compile(Expression.Block(typeof(int), [top],
            Expression.Assign(top, Expression.Call(GetTop, L)),
            Expression.IfThen(Expression.GreaterThan(top, Expression.Constant(argBase - 1)),
                Expression.Call(TooMany, top, Expression.Constant(0), Expression.Constant(argBase))),
            Push(Expression.Default(t)),
            Expression.Constant(1)));
    }


    /// <summary>Getter: instance (self at 1) or static.</summary>
    public static LuaBoundFunction CompileGetter(MemberInfo member, Type owner)
    {
        bool isStatic = member is PropertyInfo p ? p.GetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
        Expression? target = isStatic ? null : Self(owner);
        // A const is read now and baked into the wrapper; other fields and properties are read at
        // each call. Static members have a null target.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(target, f),
            PropertyInfo pi => Expression.Property(target, pi),
            _ => throw new NotSupportedException(),
        };
        return Compile(ReturnValue(value, Args));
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
        Expression value = ReadArg(type, Args, Expression.Constant(3), allowNil);
        Expression assign = member is FieldInfo fi
            ? Expression.Assign(Expression.Field(target, fi), value)
            : Expression.Assign(Expression.Property(target, (PropertyInfo)member), value);
        // Raised while the wrapper is built, not when a script assigns, so callers must leave out
        // instance members of structs. Static members of a struct pass.
        if (!isStatic && owner.IsValueType)
            throw new NotSupportedException("setters of struct handles are not bound");
        return Compile(Expression.Block(typeof(int), assign, Expression.Constant(0)));
    }

    /// <summary>Indexer get (obj, key) or set (obj, key, value).</summary>
    public static LuaBoundFunction CompileIndexer(PropertyInfo indexer, Type owner, bool set)
    {
        // Only the first index parameter is used; for an indexer with more, Expression.Property
        // throws during the build. The key is read with allowNil false, whatever its annotation
        // says.
        ParameterInfo keyParam = indexer.GetIndexParameters()[0];
        Expression self = Self(owner);
        Expression key = ReadArg(keyParam.ParameterType, Args, Expression.Constant(2), false);
        if (!set)
            return Compile(ReturnValue(Expression.Property(self, indexer, key), Args));
        Expression value = ReadArg(indexer.PropertyType, Args, Expression.Constant(3), AllowsNil(indexer));
        return Compile(Expression.Block(typeof(int), Expression.Assign(Expression.Property(self, indexer, key), value), Expression.Constant(0)));
    }

    private static TE[] ReadParamsArray<TE>(LuaState s, IntPtr l, int first, int top)
    {
        // With no extra arguments the method gets an empty array, not null. For first 3 and top 5
        // the array has three elements, stack index 3 going to element 0.
        if (top < first) return [];
        var result = new TE[top - first + 1];
        for (int i = first; i <= top; i++) result[i - first] = LuaMarshal.Check<TE>(s, l, i);
        return result;
    }

    /// <summary>
    /// The error points at the first surplus argument. With argBase 2, one expected and top 4, that
    /// is stack index 3, and the message says 3 were given, leaving out whatever lies below
    /// argBase.
    /// </summary>
    private static void ThrowTooMany(int top, int expected, int argBase) =>
        throw new LuaArgumentException(argBase + expected, $"too many arguments: expected {expected}, got {top - argBase + 1}");
}
