using System.Reflection;
using Framework;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.Script;

public class GeneratedBindingTests
{
    // Every type the scripts reach is bound by build-time wrappers: nothing is compiled when the shell starts.
    [Fact]
    public void EveryRegisteredTypeHasGeneratedWrappersForAllItsMembers()
    {
        var types = ShellBindings.EngineTypes.Concat(ShellBindings.ShellTypes).Select(t => t.Type)
            .Concat(typeof(ShellBindings).Assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaExportAttribute), false)))
            .Append(typeof(LuaEvent))
            .Where(t => !t.IsEnum)
            .Distinct();
        var missing = types.SelectMany(GeneratedBindings.Unmatched).ToList();
        Assert.True(missing.Count == 0, "compiled at run time:\n" + string.Join("\n", missing.Take(40)));
    }

    // The build's list of exported types registers them in the order reading the assembly would.
    [Fact]
    public void TheBuildListsTheExportedTypesInReflectionOrder()
    {
        Assembly shell = typeof(ShellBindings).Assembly;
        Type[] reflected = shell.GetTypes().Where(t => t.IsDefined(typeof(LuaExportAttribute), false)).OrderBy(Depth).ToArray();
        using var state = new LuaState();
        state.Classes.RegisterAssembly(shell);
        Assert.Equal(reflected.Select(t => $"{t} {t.GetCustomAttribute<LuaExportAttribute>()!.Name ?? ClassRegistry.DefaultName(t)}"),
            state.Classes.All.Where(c => reflected.Contains(c.Type)).Select(c => $"{c.Type} {c.LuaName}"));
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (Type? b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    // Start-up binds every class the scripts reach from the build's plan, without reading members by reflection;
    // the plan must bind exactly what reflection binds (members, order, functions) with the base the shell
    // registers, and wherever else the base chain could be cut.
    [Fact]
    public void EveryRegisteredClassIsPlannedAndThePlanMatchesReflection()
    {
        using var state = new LuaState();
        ShellBindings.Register(state);
        var exported = ShellBindings.EngineTypes.Concat(ShellBindings.ShellTypes).Select(t => t.Type)
            .Concat(typeof(ShellBindings).Assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaExportAttribute), false)))
            .Append(typeof(LuaEvent))
            .ToHashSet();
        var diffs = new List<string>();
        foreach (ClassInfo c in state.Classes.All.Where(c => exported.Contains(c.Type)))
        {
            diffs.AddRange(GeneratedBindings.PlanDifferences(c.Type, c.Base?.Type));
            if (c.Type.IsEnum) continue;
            for (Type? b = c.Type.BaseType; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
                diffs.AddRange(GeneratedBindings.PlanDifferences(c.Type, b));
            diffs.AddRange(GeneratedBindings.PlanDifferences(c.Type, null));
        }
        Assert.True(diffs.Count == 0, string.Join("\n", diffs.Distinct().Take(40)));
    }
}
