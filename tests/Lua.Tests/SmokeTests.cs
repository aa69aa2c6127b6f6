/*
 * Runs plain arithmetic on a fresh state, then calls Start and formats a Vector3 made by a script.
 */
namespace VyxShell.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void RunsAChunkAndReadsAResult()
    {
        using var s = new LuaState();
        Assert.Equal(3.0, s.DoString<double>("return 1 + 2"));
        s.Start();
        Assert.Equal("Vector3(1, 2, 3)", s.DoString<string>("return tostring(Vector3.New(1,2,3))"));
    }
}
