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
}
