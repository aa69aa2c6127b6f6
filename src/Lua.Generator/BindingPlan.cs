/*
 * Generates the C# source of a `Plan` method for one type, plus a `C` method that creates overload
 * candidates when the plan refers to some. The constructor collects the base chain; Write then
 * runs Methods, Values per level and Constructors, which share `body` for emitted calls,
 * `candidates` for numbered expressions and `complete` for the verdict. The writer's wrapper maps
 * must be filled before Write, because a needed wrapper missing there makes Write return null. An
 * instance serves one Write call, since these buffers are not reset. Enum needs no instance, and
 * MemberKeyComparer supports dictionaries keyed by symbol and argument base.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace VyxShell.Lua.Generator;

/// <summary>
/// Writes the binding plan of one type: the members the runtime's reflection would visit over the whole base
/// chain, in its order, with the facts its filters read (declaring level, overridden level, visibility of
/// accessors, bindability, the hide attribute) and the indexes of the wrappers the <see cref="BindingGenerator.Writer"/>
/// wrote. When a member the runtime could bind has no wrapper, the type gets no plan and is bound by reflection.
/// </summary>
internal sealed class BindingPlan
{
    // GeneratedPlan's flags
    private const int Hidden = 1, Bindable = 2, Static = 4, GetPublic = 8, SetPublic = 16, Indexer = 32, IndexerMany = 64,
        KeyBindable = 128, Boolean = 256, Settable = 512, NoParameters = 1024;

    private readonly INamedTypeSymbol type;
    private readonly BindingGenerator.Writer w;
    /// <summary>
    /// Index 0 is the type itself, followed by its base types going up; this index is the level
    /// number written into the plan.
    /// </summary>
    private readonly List<INamedTypeSymbol> chain = [];
    private readonly StringBuilder body = new();
    /// <summary>
    /// Source text of the candidate objects. The position in this list is both the number the plan
    /// passes and the `case` label in the emitted `C`.
    /// </summary>
    private readonly List<string> candidates = [];
    /// <summary>
    /// Only ever goes from true to false. Generation carries on after that, but Write discards the
    /// text.
    /// </summary>
    private bool complete = true;

    /// <summary>
    /// The walk stops before System.Object and System.ValueType, so Level answers -1 for members
    /// rooted there, and a struct has a chain of one.
    /// </summary>
    public BindingPlan(INamedTypeSymbol type, BindingGenerator.Writer writer)
    {
        this.type = type;
        w = writer;
        for (INamedTypeSymbol? t = type; t is not null && t.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType); t = t.BaseType)
            chain.Add(t);
    }

    /// <summary>The plan of an enum: its values in declaration order.</summary>
    public static string Enum(INamedTypeSymbol e)
    {
        var sb = new StringBuilder();
        sb.Append("        internal static void Plan(").Append(BindingGenerator.Api).AppendLine("GeneratedPlan p)");
        sb.AppendLine("        {");
        sb.Append("            p.Owner(typeof(").Append(BindingGenerator.Display(e)).AppendLine("));");
        sb.AppendLine("            p.Enum();");
        foreach (IFieldSymbol f in e.GetMembers().OfType<IFieldSymbol>())
        {
            // A field without a constant value is not an enum value, so it gets no entry.
            if (!f.HasConstantValue || f.DeclaredAccessibility != Accessibility.Public) continue;
            // Whatever the underlying integer type, the value is emitted as a double literal: 3
            // becomes `3D`. The invariant culture keeps the text valid C# on a build machine with
            // other number formats.
            double v = Convert.ToDouble(f.ConstantValue, CultureInfo.InvariantCulture);
            sb.Append("            p.EnumValue(").Append(BindingGenerator.Literal(f.Name)).Append(", ")
                .Append(v.ToString("R", CultureInfo.InvariantCulture)).AppendLine("D);");
        }
        sb.AppendLine("        }");
        return sb.ToString();
    }

    /// <summary>
    /// Returns the source text, or null when a needed wrapper is missing. The body is built first
    /// because the header depends on it: only afterwards is it known whether candidates exist and
    /// whether the plan is complete.
    /// </summary>
    public string? Write()
    {
        body.Append("            p.Chain(").Append(chain.Count).AppendLine(");");
        Methods();
        for (int level = 0; level < chain.Count; level++) Values(level);
        Constructors();
        if (!complete) return null;

        var sb = new StringBuilder();
        sb.Append("        internal static void Plan(").Append(BindingGenerator.Api).AppendLine("GeneratedPlan p)");
        sb.AppendLine("        {");
        sb.Append("            p.Owner(typeof(").Append(w.OwnerName).AppendLine("));");
        // `C` may be named only if the method is emitted below; without candidates the generated
        // code would not compile, so null is passed instead.
        sb.Append("            p.Wrappers(F, N, ").Append(candidates.Count > 0 ? "C" : "null").AppendLine(");");
        sb.Append(body);
        sb.AppendLine("        }");
        if (candidates.Count > 0)
        {
            sb.AppendLine();
            sb.Append("        private static ").Append(BindingGenerator.Api).AppendLine("PlanCandidate C(int i)");
            sb.AppendLine("        {");
            sb.AppendLine("            switch (i)");
            sb.AppendLine("            {");
            // Each case holds a `new` expression, so a candidate is created when its number is
            // asked for and not while the plan is being read.
            for (int i = 0; i < candidates.Count; i++) sb.Append("                case ").Append(i).Append(": return ").Append(candidates[i]).AppendLine(";");
            sb.AppendLine("                default: return null;");
            sb.AppendLine("            }");
            sb.AppendLine("        }");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Finds the level of a declaring type. With the chain C, B, A, a member declared in B gives 1;
    /// a null symbol or a type outside the chain, such as System.Object, gives -1.
    /// </summary>
    private int Level(ISymbol? declaring)
    {
        for (int i = 0; i < chain.Count; i++)
        {
            if (SymbolEqualityComparer.Default.Equals(chain[i], declaring)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The invariant culture matters for -1, as some cultures write the minus sign with another
    /// character that C# would not parse.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// bool.ToString would give "True", which is not a C# keyword.
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>
    /// Looks up a wrapper's index. A missing one gives -1, which is acceptable when `needed` is
    /// false and otherwise drops the whole plan. A wrapper that exists is returned even if it was
    /// not needed.
    /// </summary>
    private int Wrapper(Dictionary<ISymbol, int> map, ISymbol member, bool needed)
    {
        if (map.TryGetValue(member, out int i)) return i;
        if (needed) complete = false;
        return -1;
    }

    /// <summary>
    /// Same rule as Wrapper, but the key includes the argument base, because one constructor is
    /// looked up with base 1 and again with base 2.
    /// </summary>
    private int MethodWrapper(IMethodSymbol m, int argBase, bool needed)
    {
        if (w.MethodWrappers.TryGetValue((m, argBase), out int i)) return i;
        if (needed) complete = false;
        return -1;
    }

    // every bindable public method of the chain, overrides of System.Object's members included (root -1), level by
    // level behind the runtime's question whether it needs that level (names: the level's method names)
    private void Methods()
    {
        for (int level = 0; level < chain.Count; level++)
        {
            // The Ordinary kind leaves out accessors, operators and constructors; accessors are
            // covered by the property and event records instead.
            List<IMethodSymbol> methods = chain[level].GetMembers().OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.Ordinary && m.DeclaredAccessibility == Accessibility.Public && SurfaceWriter.Bindable(m))
                .ToList();
            if (methods.Count == 0) continue;
            // Bars on both ends allow a search for a whole name: Add, AddRange and a second Add
            // give "|Add|AddRange|", where "|Add|" cannot match AddRange.
            string names = "|" + string.Join("|", methods.Select(m => m.Name).Distinct()) + "|";
            body.Append("            if (p.Methods(").Append(Num(level)).Append(", ").Append(BindingGenerator.Literal(names)).AppendLine("))");
            body.AppendLine("            {");
            foreach (IMethodSymbol m in methods)
            {
                // The filter above has already left only bindable public methods, so a wrapper is
                // needed for each of them.
                int fn = MethodWrapper(m, 1, true);
                // The signature joins the type keys with commas and marks ref, in and out alike
                // with "&": (int, ref string) gives "System.Int32,System.String&". A type without
                // a key is written as "?".
                var sig = new StringBuilder();
                foreach (IParameterSymbol p in m.Parameters)
                {
                    if (sig.Length > 0) sig.Append(',');
                    sig.Append(SurfaceTypes.Key(p.Type) ?? "?");
                    if (p.RefKind != RefKind.None) sig.Append('&');
                }
                // Writes name, declaring level, root level, static flag, signature, wrapper index
                // and candidate number. Candidate also appends to `candidates`, so it must run
                // once per emitted method.
                body.Append("                p.Method(").Append(BindingGenerator.Literal(m.Name)).Append(", ").Append(Num(level)).Append(", ")
                    .Append(Num(Level(SurfaceWriter.Root(m).ContainingType))).Append(", ").Append(Bool(m.IsStatic)).Append(", ")
                    .Append(BindingGenerator.Literal(sig.ToString())).Append(", ").Append(Num(fn)).Append(", ")
                    .Append(Num(Candidate(m, !m.IsStatic))).AppendLine(");");
            }
            body.AppendLine("            }");
        }
    }

    // properties, fields and events of one level, in that order, as the runtime visits them
    private void Values(int level)
    {
        // The opening lines are written before it is known whether the level has values. If
        // ValuesOf adds nothing, cutting the text back to this position removes them again.
        int header = body.Length;
        body.Append("            if (p.Values(").Append(Num(level)).AppendLine("))");
        body.AppendLine("            {");
        int start = body.Length;
        ValuesOf(level);
        if (body.Length == start)
            body.Length = header; // nothing declared at this level
        else
            body.AppendLine("            }");
    }

    /// <summary>
    /// Public members are recorded even when they are hidden or not bindable, with flags telling so
    /// and usually -1 for wrappers. Only live members can make the plan incomplete.
    /// </summary>
    private void ValuesOf(int level)
    {
        INamedTypeSymbol t = chain[level];
        // Asks about the bound type, not the type at this level. Instance setters of a struct are
        // not demanded, so their absence does not drop the plan.
        bool isStruct = type.IsValueType;
        foreach (IPropertySymbol p in t.GetMembers().OfType<IPropertySymbol>())
        {
            if (p.DeclaredAccessibility != Accessibility.Public) continue;
            // The getter, or the setter of a write-only property, stands for the whole property
            // when its static flag and root level are read.
            IMethodSymbol? acc = p.GetMethod ?? p.SetMethod;
            if (acc is null) continue;
            int root = Level(SurfaceWriter.Root(acc).ContainingType);
            bool hidden = SurfaceWriter.Hidden(p);
            bool bindable = !p.ReturnsByRef && !p.ReturnsByRefReadonly && SurfaceTypes.Bindable(p.Type);
            bool getPublic = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
            bool setPublic = p.SetMethod is { DeclaredAccessibility: Accessibility.Public };
            bool isBool = p.Type.SpecialType == SpecialType.System_Boolean;
            // A bindable instance int property with a public getter and private setter gives 2 + 8
            // = 10; a static bool with both accessors public gives 2 + 4 + 8 + 16 + 256 = 286.
            int flags = (hidden ? Hidden : 0) | (bindable ? Bindable : 0) | (acc.IsStatic ? Static : 0) | (getPublic ? GetPublic : 0)
                | (setPublic ? SetPublic : 0) | (isBool ? Boolean : 0);
            // A root outside the chain gives -1 and makes the property not live, so no wrapper is
            // demanded for it.
            bool live = !hidden && bindable && root >= 0;
            int getter, setter;
            string? destroyed = null;
            if (p.Parameters.Length == 1)
            {
                // With a single key, the index wrappers are demanded only if the key type can be
                // bound too and is not passed by reference.
                IParameterSymbol k = p.Parameters[0];
                bool keyBindable = k.RefKind == RefKind.None && SurfaceTypes.Bindable(k.Type);
                flags |= Indexer | (keyBindable ? KeyBindable : 0);
                getter = Wrapper(w.IndexGetters, p, live && keyBindable && getPublic);
                setter = Wrapper(w.IndexSetters, p, live && keyBindable && setPublic && !isStruct);
            }
            else if (p.Parameters.Length > 1)
            {
                // Indexers with several keys are recorded without looking for wrappers, so they
                // never make the plan incomplete.
                flags |= IndexerMany;
                getter = setter = -1;
            }
            else
            {
                // An instance bool named IsDestroyed is read through a lambda in the plan, so a
                // missing ordinary getter is no obstacle. The writer must list the property in
                // DestroyedReaders instead.
                bool destroyedReader = !acc.IsStatic && p.Name == "IsDestroyed" && isBool;
                getter = Wrapper(w.Getters, p, live && getPublic && !destroyedReader);
                setter = Wrapper(w.Setters, p, live && setPublic && (acc.IsStatic || !isStruct));
                if (destroyedReader && live && getPublic)
                {
                    if (!w.DestroyedReaders.Contains(p)) complete = false;
                    destroyed = $"static o => (({BindingGenerator.Display(p.ContainingType)})o).IsDestroyed";
                }
            }
            // Roslyn names an indexer "this[]", while reflection sees its metadata name, by
            // default "Item".
            body.Append("                p.Property(").Append(BindingGenerator.Literal(p.IsIndexer ? p.MetadataName : p.Name)).Append(", ")
                .Append(Num(level)).Append(", ").Append(Num(root)).Append(", ").Append(Num(flags)).Append(", ")
                .Append(Num(getter)).Append(", ").Append(Num(setter));
            // The reader is a trailing extra argument, present only for a live IsDestroyed
            // property with a public getter.
            if (destroyed is not null) body.Append(", ").Append(destroyed);
            body.AppendLine(");");
        }
        // reflection lists a type's instance fields, then its static ones, then its constants (decimal
        // constants are static fields), each in declaration order
        foreach (IFieldSymbol f in t.GetMembers().OfType<IFieldSymbol>().OrderBy(FieldGroup))
        {
            if (f.DeclaredAccessibility != Accessibility.Public || f.IsImplicitlyDeclared) continue;
            bool hidden = SurfaceWriter.Hidden(f);
            bool bindable = SurfaceTypes.Bindable(f.Type);
            bool isStatic = f.IsStatic || f.IsConst;
            // Readonly fields and constants are recorded without the Settable flag, and no setter
            // is demanded for them.
            bool settable = !f.IsReadOnly && !f.IsConst;
            int flags = (hidden ? Hidden : 0) | (bindable ? Bindable : 0) | (isStatic ? Static : 0) | (settable ? Settable : 0);
            bool live = !hidden && bindable;
            int getter = Wrapper(w.Getters, f, live);
            int setter = Wrapper(w.Setters, f, live && settable && (isStatic || !isStruct));
            body.Append("                p.Field(").Append(BindingGenerator.Literal(f.Name)).Append(", ").Append(Num(level)).Append(", ")
                .Append(Num(flags)).Append(", ").Append(Num(getter)).Append(", ").Append(Num(setter)).AppendLine(");");
        }
        foreach (IEventSymbol e in t.GetMembers().OfType<IEventSymbol>())
        {
            if (e.DeclaredAccessibility != Accessibility.Public) continue;
            bool addPublic = e.AddMethod is { DeclaredAccessibility: Accessibility.Public };
            // Events have no wrapper index. The GetPublic bit is reused here to say that the add
            // accessor is public.
            int flags = (SurfaceWriter.Hidden(e) ? Hidden : 0) | (addPublic ? GetPublic : 0) | (e.AddMethod?.IsStatic == true ? Static : 0);
            body.Append("                p.Event(").Append(BindingGenerator.Literal(e.Name)).Append(", ").Append(Num(level)).Append(", ")
                .Append(Num(flags)).AppendLine(");");
        }
    }

    /// <summary>
    /// Instance fields give 0, static fields and decimal constants 1, other constants 2. OrderBy is
    /// stable, so declaration order survives within a group.
    /// </summary>
    private static int FieldGroup(IFieldSymbol f) =>
        f.IsConst && f.Type.SpecialType != SpecialType.System_Decimal ? 2 : f.IsStatic || f.IsConst ? 1 : 0;

    private void Constructors()
    {
        // Interfaces, enums, delegates and types that cannot be instantiated get no constructor
        // records.
        if (type.IsAbstract || type.IsStatic || type.TypeKind is not (TypeKind.Class or TypeKind.Struct)) return;
        bool anyDefault = false;
        foreach (IMethodSymbol c in type.InstanceConstructors)
        {
            // `&&` binds tighter than `||`: non-public constructors are skipped, and so is a
            // struct's implicit parameterless one, which DefaultValue covers below. A class keeps
            // its implicit constructor.
            if (c.DeclaredAccessibility != Accessibility.Public || c.IsImplicitlyDeclared && type.IsValueType) continue;
            bool hidden = SurfaceWriter.Hidden(c);
            bool bindable = c.Parameters.All(SurfaceWriter.BindableParameter);
            bool live = !hidden && bindable;
            if (live && c.Parameters.Length == 0) anyDefault = true;
            int flags = (hidden ? Hidden : 0) | (bindable ? Bindable : 0) | (c.Parameters.Length == 0 ? NoParameters : 0);
            // A live constructor needs wrappers for both argument bases; lacking either one drops
            // the plan.
            int fn1 = MethodWrapper(c, 1, live), fn2 = MethodWrapper(c, 2, live);
            body.Append("            p.Constructor(").Append(Num(flags)).Append(", ").Append(Num(fn1)).Append(", ").Append(Num(fn2)).Append(", ")
                .Append(Num(live ? Candidate(c, false) : -1)).AppendLine(");");
        }
        // A struct can be created without arguments even if it declares no usable parameterless
        // constructor, so the default-value wrappers for both bases are then required.
        if (type.IsValueType && !anyDefault)
        {
            if (w.StructDefaults.TryGetValue(1, out int d1) && w.StructDefaults.TryGetValue(2, out int d2))
                body.Append("            p.DefaultValue(").Append(Num(d1)).Append(", ").Append(Num(d2)).AppendLine(");");
            else
                complete = false;
        }
    }

    // what the call-time overload choice reads of a method: self's type, the parameters read from the stack
    private int Candidate(IMethodSymbol m, bool hasSelf)
    {
        // `types` and `nils` run in parallel, one entry per parameter that is not out. For (int a,
        // string b = "", params int[] c) there are three entries, `required` is 1 and `variadic`
        // is true.
        var types = new List<string>();
        var nils = new List<string>();
        int required = 0;
        bool variadic = false;
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            IParameterSymbol p = m.Parameters[i];
            // An out parameter takes no argument from the script, so it adds neither a type nor to
            // the required count.
            if (p.RefKind == RefKind.Out) continue;
            bool isParams = p.IsParams && p.Type is IArrayTypeSymbol && i == m.Parameters.Length - 1;
            // A reference type substituted for a type parameter also accepts nil, which only the
            // original definition reveals. ParameterKey applies the same test, so change both
            // together.
            bool allowNil = SurfaceTypes.AllowsNil(p.Type, p.NullableAnnotation)
                || !p.Type.IsValueType && m.OriginalDefinition.Parameters[i].Type is ITypeParameterSymbol;
            types.Add("typeof(" + BindingGenerator.Display(p.Type) + ")");
            nils.Add(Bool(allowNil));
            if (!p.IsOptional && !isParams) required++;
            variadic = isParams;
        }
        string self = hasSelf ? "typeof(" + BindingGenerator.Display(m.ContainingType) + ")" : "null";
        candidates.Add($"new {BindingGenerator.Api}PlanCandidate({self}, new global::System.Type[] {{ {string.Join(", ", types)} }}, "
            + $"new bool[] {{ {string.Join(", ", nils)} }}, {Num(required)}, {Bool(variadic)})");
        // The entry was just added at the end, so its index is the count minus one.
        return candidates.Count - 1;
    }
}

/// <summary>A member and an argument base as a dictionary key.</summary>
internal sealed class MemberKeyComparer : IEqualityComparer<(ISymbol Member, int ArgBase)>
{
    /// <summary>
    /// Symbols are compared with Roslyn's default comparer, which ignores nullable annotations; the
    /// hash below uses the same comparer, so equal keys hash alike.
    /// </summary>
    public bool Equals((ISymbol Member, int ArgBase) x, (ISymbol Member, int ArgBase) y) =>
        x.ArgBase == y.ArgBase && SymbolEqualityComparer.Default.Equals(x.Member, y.Member);

    public int GetHashCode((ISymbol Member, int ArgBase) obj) => SymbolEqualityComparer.Default.GetHashCode(obj.Member) * 31 + obj.ArgBase;
}
