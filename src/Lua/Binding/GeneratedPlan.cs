namespace VyxShell.Lua;

/// <summary>
/// What binding one type needs, written at build time by the binding generator over the type's whole base
/// chain: the members in the order reflection lists them, each with the chain level that declares it and the
/// level of the definition it overrides, the filters reflection would apply, and the wrappers to bind. The
/// runtime cuts the chain at the base a state has registered and binds from the plan without reading members
/// by reflection (see <see cref="TypeBinding"/>). A type the generator cannot cover completely gets no plan.
/// </summary>
public sealed class GeneratedPlan
{
    // property and value flags
    public const int Hidden = 1;
    public const int Bindable = 2;
    public const int Static = 4;
    public const int GetPublic = 8;
    public const int SetPublic = 16;
    public const int Indexer = 32;
    public const int IndexerMany = 64;
    public const int KeyBindable = 128;
    public const int Boolean = 256;
    public const int Settable = 512;
    public const int NoParameters = 1024;

    private Func<int, LuaBoundFunction>? functions;
    private Func<int, nint>? entries;

    private readonly int cut;
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    /// <param name="cut">The chain level binding stops at: members of the levels below it are described, of those above it only methods whose names occur below.</param>
    internal GeneratedPlan(int cut) => this.cut = cut;

    /// <summary>Whether the methods of level are needed: below the cut, or above it with a name a method below has.</summary>
    /// <param name="levelNames">The method names of the level, each between '|'.</param>
    public bool Methods(int level, string levelNames)
    {
        ArgumentNullException.ThrowIfNull(levelNames);
        if (level < cut) return true;
        int start = 1;
        while (start < levelNames.Length)
        {
            int end = levelNames.IndexOf('|', start);
            if (end < 0) end = levelNames.Length;
            if (end > start && names.Contains(levelNames.Substring(start, end - start))) return true;
            start = end + 1;
        }
        return false;
    }

    /// <summary>Whether the properties, fields and events of level are needed (below the cut).</summary>
    public bool Values(int level) => level < cut;

    internal Type? Type { get; private set; }

    /// <summary>The type the plan was written for (checked against the type being bound).</summary>
    public void Owner(Type type) => Type = type;

    /// <summary>Chain levels the generator saw (the type, then its bases up to System.Object or System.ValueType, both left out).</summary>
    internal int Levels { get; private set; }

    internal bool IsEnum { get; private set; }

    internal List<PlanMethod> MethodList { get; } = [];

    internal List<Value> ValueList { get; } = [];

    internal List<Ctor> Ctors { get; } = [];

    internal List<EnumValue> EnumValues { get; } = [];

    internal int StructDefault1 { get; private set; } = -1;

    internal int StructDefault2 { get; private set; } = -1;

    internal Func<int, PlanCandidate>? Candidates { get; private set; }

    internal LuaBoundFunction Function(int i) =>
        functions?.Invoke(i) ?? throw new InvalidOperationException($"The binding plan of {Type} has no wrapper {i}.");

    internal nint Entry(int i) => entries?.Invoke(i) ?? 0;

    /// <summary>The wrappers of the type (delegates and their native entries, by index) and the overload descriptions.</summary>
    public void Wrappers(Func<int, LuaBoundFunction> fns, Func<int, nint> nativeEntries, Func<int, PlanCandidate>? candidates)
    {
        ArgumentNullException.ThrowIfNull(fns);
        ArgumentNullException.ThrowIfNull(nativeEntries);
        functions = fns;
        entries = nativeEntries;
        Candidates = candidates;
    }

    public void Chain(int levels) => Levels = levels;

    public void Enum() => IsEnum = true;

    public void EnumValue(string name, double value) => EnumValues.Add(new VyxShell.Lua.EnumValue(name, value));

    /// <summary>A bindable public method; root: level of the definition it overrides (-1 above the chain); signature: static flag and parameter types.</summary>
    public void Method(string name, int level, int root, bool isStatic, string signature, int fn, int candidate)
    {
        if (level < cut) names.Add(name);
        MethodList.Add(new PlanMethod(name, level, root, isStatic, signature, fn, candidate));
    }

    /// <summary>A public property declared at level (indexers under their metadata name), with its getter/setter (or indexer) wrappers, -1 when none.</summary>
    public void Property(string name, int level, int root, int flags, int getter, int setter, Func<object, bool>? destroyed = null) =>
        ValueList.Add(new Value('P', name, level, root, flags, getter, setter, destroyed));

    public void Field(string name, int level, int flags, int getter, int setter) =>
        ValueList.Add(new Value('F', name, level, level, flags, getter, setter, null));

    public void Event(string name, int level, int flags) =>
        ValueList.Add(new Value('E', name, level, level, flags, -1, -1, null));

    /// <summary>A public constructor: wrappers with arguments from 1 (Class.New) and from 2 (Class(...)).</summary>
    public void Constructor(int flags, int fn1, int fn2, int candidate) => Ctors.Add(new Ctor(flags, fn1, fn2, candidate));

    public void DefaultValue(int fn1, int fn2)
    {
        StructDefault1 = fn1;
        StructDefault2 = fn2;
    }

    internal sealed record PlanMethod(string Name, int Level, int Root, bool IsStatic, string Signature, int Fn, int Candidate);

    internal sealed record Value(char Kind, string Name, int Level, int Root, int Flags, int Getter, int Setter, Func<object, bool>? Destroyed)
    {
        public bool Has(int flag) => (Flags & flag) != 0;
    }

    internal sealed record Ctor(int Flags, int Fn1, int Fn2, int Candidate)
    {
        public bool Has(int flag) => (Flags & flag) != 0;
    }
}

/// <summary>
/// An overload as the call-time choice sees it: the type of self (null: static or constructor), the types
/// of the parameters read from the stack (out parameters left out, by-reference ones as their element type)
/// with whether each takes nil, the required count and whether the last one is a params array.
/// </summary>
public sealed class PlanCandidate(Type? self, Type[] parameters, bool[] allowNil, int required, bool variadic)
{
    public Type? Self { get; } = self;

    public Type[] Parameters { get; } = parameters;

    public bool[] AllowNil { get; } = allowNil;

    public int Required { get; } = required;

    public bool Variadic { get; } = variadic;
}
