/*
 * Checks that classes bound ahead of time by ClassRegistry.Prepare are reused when a state
 * registers them under the same name, and that another name causes a new binding. It compares
 * TypeBinding's per-thread build counter before and after registration, then calls the classes
 * from Lua to show that the bindings work.
 */
namespace VyxShell.Lua.Tests;

public class PreparedBindingTests
{
    // Types no other test binds, so the process-wide binding cache starts without them.
    public class PreparedBase
    {
        public int Value { get; set; } = 3;

        public int Twice() => Value * 2;
    }

    public sealed class PreparedLeaf : PreparedBase
    {
        public string Name => "leaf";
    }

    [Fact]
    public void PreparedClassesRegisterWithoutBindingAgainAndOtherNamesBindAtRegistration()
    {
        ClassRegistry.Prepare([(typeof(PreparedBase), "Prep.Base"), (typeof(PreparedLeaf), null)]);
        using var state = new LuaState();
        // Taken after Prepare, so only bindings built by the two registrations could move it.
        int built = TypeBinding.BuiltOnThisThread;
        state.Classes.Register(typeof(PreparedBase), "Prep.Base");
        state.Classes.Register(typeof(PreparedLeaf), (string?)null);
        Assert.Equal(built, TypeBinding.BuiltOnThisThread);
        state.DoString("function describe(o) o.Value = 5 return o.Name .. ' ' .. o:Twice() end");
        // Value and Twice are inherited from the base class: 5 is assigned, so Twice gives 10.
        Assert.Equal("leaf 10", state.Invoke<PreparedLeaf, string>("describe", new PreparedLeaf()));

        using var other = new LuaState();
        built = TypeBinding.BuiltOnThisThread;
        other.Classes.Register(typeof(PreparedBase), "Other.Base");
        Assert.Equal(built + 1, TypeBinding.BuiltOnThisThread);
        other.DoString("function twice(o) return o:Twice() end");
        Assert.Equal(6, other.Invoke<PreparedBase, int>("twice", new PreparedBase()));
    }
}
