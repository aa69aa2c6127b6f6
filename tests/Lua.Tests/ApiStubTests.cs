/*
 * Checks the Lua stub text that LuaApiStubs generates for registered classes, and that the
 * descriptions behind it agree with what is really bound. Text tests look for fragments of the
 * output, while LuaSurface.Differences compares description and binding and returns one message
 * per mismatch. The last test compares the layer's whole output with the file kept in lua-api,
 * which it can also rewrite. A change to the exported surface therefore needs that file
 * regenerated.
 */
namespace VyxShell.Lua.Tests;

public class ApiStubTests
{
    [Fact]
    public void StubsDescribeClassesMembersAndInheritance()
    {
        using var fx = new LuaFixture();
        // Limits the output to classes in the namespace of Sample, leaving out whatever else the
        // state has registered.
        var classes = fx.State.Classes.All.Where(c => c.Type.Namespace == typeof(Sample).Namespace);
        string text = LuaApiStubs.Generate(fx.State.Classes, classes);
        Assert.Contains("---@class GameBase.Character : Framework.Sample", text);
        Assert.Contains("---@field Position Vector3", text);
        Assert.Contains("---@field Changed System.Event", text);
        Assert.Contains("---@param who string\n---@return string\nfunction Framework.Sample:Greet(who) end", text);
        Assert.Contains("---@param ... number\n---@return number\nfunction Tool.Sum(...) end", text);
        // An out parameter is no argument in Lua: only s is listed, and the parsed value becomes a
        // second return after the boolean.
        Assert.Contains("---@return boolean\n---@return number value\nfunction Tool.TryParse(s) end", text);
        Assert.Contains("---@enum GameBase.Joint", text);
        // The question mark after the name marks a parameter that may be left out.
        Assert.Contains("---@param s? Framework.Sample\n", text);
        string component = LuaApiStubs.Generate(fx.State.Classes, fx.State.Classes.All.Where(c => c.Type == typeof(VyxShell.Engine.Component)));
        Assert.Contains("---@field IsDestroyed boolean true once the object is destroyed; the one member a destroyed object still answers", component);
    }

    // The stubs come from the surface the generator described at build time; it must name exactly the members the bindings bind.
    [Fact]
    public void GeneratedSurfaceNamesTheBoundMembers()
    {
        using var fx = new LuaFixture();
        NoDifferences(fx.State.Classes.All);
        // Character overrides Kind, but its registered base already describes it, so the stub must
        // not list it again.
        Assert.DoesNotContain("Kind()", LuaApiStubs.Generate(fx.State.Classes, fx.State.Classes.All.Where(c => c.Type == typeof(Character))));

        // without its exported base registered, a class binds the base's members and its overrides as its own
        using var alone = new LuaState();
        // Only Character is registered in this state, so there is no base class to inherit from in
        // Lua and the stub must carry Level and Kind itself.
        ClassInfo character = alone.Classes.Register(typeof(Character), "GameBase.Character");
        NoDifferences([character]);
        string text = LuaApiStubs.Generate(alone.Classes, [character]);
        Assert.Contains("---@class GameBase.Character\n", text);
        Assert.Contains("---@field Level number\n", text);
        Assert.Contains("function GameBase.Character:Kind() end", text);
        Assert.Contains("---@param who string\n---@param times number\n---@return string\nfunction GameBase.Character:Greet(who, times) end", text);

        // a binding that differs from its description is reported
        using var handles = new LuaState();
        ClassInfo handle = handles.Classes.Register(typeof(Sample), "Framework.Sample", false);
        // With false as the last argument to Register, the first described member has no bound
        // counterpart, which yields this message. It proves that Differences can report something,
        // so the empty results above mean agreement.
        Assert.Contains(LuaSurface.Differences([handle]), d => d.StartsWith("Framework.Sample members #0: described \"", StringComparison.Ordinal) && d.EndsWith("bound \"<none>\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ClassesRegisteredOnlyAtRunTimeStayOutOfTheStubs()
    {
        using var s = new LuaState();
        // Registration works without a build-time description, but the stubs are written from
        // descriptions, so the class is left out and Differences says why.
        ClassInfo c = s.Classes.Register(typeof(RunTimeOnly), "RunTimeOnly");
        Assert.DoesNotContain("RunTimeOnly", LuaApiStubs.Generate(s.Classes, [c]));
        Assert.Contains(LuaSurface.Differences([c]), d => d.Contains("no description", StringComparison.Ordinal));
    }

    /// <summary>
    /// Has no build-time description or plan. BindingTests registers it too, to reach the
    /// reflection path, so giving it one would break both tests.
    /// </summary>
    public sealed class RunTimeOnly
    {
        public int Value { get; set; }
    }

    // The layer's own script surface is committed under lua-api/; set VYX_UPDATE_LUA_API=1 to rewrite it.
    [Fact]
    public void CommittedStubsOfTheLayerAreCurrent()
    {
        // A fresh state without the test fixture, so the text covers only the classes a LuaState
        // registers by itself.
        using var s = new LuaState();
        string text = LuaApiStubs.Generate(s.Classes, s.Classes.All);
        string? root = FindRepoRoot();
        Assert.NotNull(root);
        string path = Path.Combine(root, "lua-api", "vyxlua.lua");
        // Rewriting happens before the comparison, so a run with the variable set to 1 passes with
        // whatever was generated; review the changed file before committing it.
        if (Environment.GetEnvironmentVariable("VYX_UPDATE_LUA_API") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Assert.True(File.Exists(path), $"{path} is missing; run the tests with VYX_UPDATE_LUA_API=1");
        Assert.Equal(text, File.ReadAllText(path));
    }

    // the source location of this file (builds may put their output anywhere)
    private static void NoDifferences(IEnumerable<ClassInfo> classes)
    {
        IReadOnlyList<string> d = LuaSurface.Differences(classes);
        // Puts the mismatches in the failure message, one per line, as a bare count wouldn't say
        // which member differs.
        Assert.True(d.Count == 0, string.Join("\n", d));
    }

    /// <summary>
    /// The compiler fills in source with this file's path at build time. The search climbs from
    /// there to the first folder holding VyxShell.slnx, and gives null when it passes the root.
    /// </summary>
    private static string? FindRepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var d = new FileInfo(source).Directory; d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VyxShell.slnx"))) return d.FullName;
        return null;
    }
}
