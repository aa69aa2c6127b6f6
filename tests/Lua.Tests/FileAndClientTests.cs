/*
 * Checks how Lua scripts are found and started: files and modules through a LuaFileReader, a
 * replaced bootstrap, and a LuaClient living inside a stepped World. Lookup tests take scripts
 * either from the in-memory MemoryReader or from real files written under a temporary folder that
 * Dispose removes. Client tests must fill the static TestClient.Reader before adding the
 * component, because InitLoader hands that reader over while the client starts.
 */
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

public sealed class FileAndClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets a folder of its own and
    /// Dispose deletes it with its contents.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vyxlua").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private void Write(string relative, string text)
    {
        string path = Path.Combine(dir, relative);
        // WriteAllText does not create folders, so a nested name such as scripts/a/b.lua needs its
        // parents made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Records every name it is asked for, reads from a dictionary.</summary>
    private sealed class MemoryReader(Dictionary<string, string> files) : LuaFileReader
    {
        public List<string> Asked { get; } = [];

        public override byte[]? ReadFile(string fileName)
        {
            // Recorded before the lookup, so names that are not found are listed too.
            Asked.Add(fileName);
            return files.TryGetValue(fileName, out string? text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        }
    }

    [Fact]
    public void RequireAndDoFileGoThroughTheReaderWithSlashedNames()
    {
        // The module key has a slash and no extension: require 'ui.login' asks for "ui/login",
        // while DoFile passes "Main.lua" on as written.
        var reader = new MemoryReader(new()
        {
            ["ui/login"] = "return { name = 'login' }",
            ["Main.lua"] = "main_ran = require('ui.login').name",
        });
        using var s = new LuaState(new LuaStateOptions { FileReader = reader });
        s.DoFile("Main.lua");
        Assert.Equal("login", s.DoString<string>("return main_ran"));
        Assert.Contains("ui/login", reader.Asked);
        var e = Assert.Throws<LuaException>(() => s.DoString("require 'not.there'"));
        Assert.Contains("no file 'not/there' through the file reader", e.Message);
        // Called from C#, the message must match exactly; raised by dofile inside a chunk, only
        // the text it contains is checked.
        Assert.Equal("cannot open missing", Assert.Throws<LuaException>(() => s.DoFile("missing")).Message);
        Assert.Contains("cannot open gone", Assert.Throws<LuaException>(() => s.DoString("dofile('gone')")).Message);
    }

    [Fact]
    public void SearchPathsFoldersAndPatterns()
    {
        Write("scripts/a/b.lua", "return 'folder'");
        Write("other/c.lua", "return 'pattern'");
        Write("scripts/broken.lua", "return +");
        var reader = new LuaFileReader();
        reader.AddSearchPath(Path.Combine(dir, "scripts"));
        // A path holding ? is a pattern, here turning 'c' into other/c.lua; the plain folder above
        // turns 'a.b' into scripts/a/b.lua.
        reader.AddSearchPath(Path.Combine(dir, "other", "?.lua"));
        using var s = new LuaState(new LuaStateOptions { FileReader = reader });
        Assert.Equal("folder", s.DoString<string>("return require 'a.b'"));
        Assert.Equal("pattern", s.DoString<string>("return require 'c'"));
        // The file is found but does not parse, so the error must name the module and the script's
        // line instead of reporting a missing file.
        var e = Assert.Throws<LuaException>(() => s.DoString("require 'broken'"));
        Assert.Contains("error loading module 'broken'", e.Message);
        Assert.Contains("broken.lua:1:", e.Message);
        // The folder is listed once and still ends in "scripts", so no pattern was appended to the
        // stored entry.
        Assert.Equal(1, reader.SearchPaths.Count(p => p.EndsWith("scripts", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheBootstrapCanBeOverriddenThroughTheReader()
    {
        var reader = new MemoryReader(new() { [LuaState.BootstrapName] = "custom_boot = true" });
        using var s = new LuaState(new LuaStateOptions { FileReader = reader });
        s.Start();
        Assert.True(s.DoString<bool>("return custom_boot"));
        // UpdateBeat is nil because the custom script ran in place of the usual bootstrap, not in
        // addition to it.
        Assert.True(s.DoString<bool>("return UpdateBeat == nil"));
    }

    private sealed class TestClient : LuaClient
    {
        /// <summary>
        /// Static because AddComponent creates the client itself and leaves no chance to pass a
        /// reader to the instance.
        /// </summary>
        public static MemoryReader? Reader;

        protected override LuaFileReader InitLoader() => Reader!;

        /// <summary>
        /// Has to take effect before Main runs: the script's Main reports whether Framework.Sample
        /// exists, and the test expects true.
        /// </summary>
        protected override void Bind() => LuaState!.Classes.Register(typeof(Sample), "Framework.Sample");
    }

    [Fact]
    public void ClientRunsMainHandlesSceneLoadsAndQuits()
    {
        using var world = new World();
        var log = new List<string>();
        TestClient.Reader = new MemoryReader(new()
        {
            ["Main.lua"] = @"
                events = {}
                function Main() events[#events + 1] = 'main ' .. tostring(Framework.Sample ~= nil) end
                function OnLevelWasLoaded(i) events[#events + 1] = 'level ' .. i end
                function OnApplicationQuit() Framework.Sample.quitNote = 'quit' end",
        });
        // The number 3 is what OnLevelWasLoaded later receives, giving 'level 3' in the event
        // list.
        world.RegisterScene("s1", 3, _ => { });
        var root = new SceneObject("Game");
        // Keeps the client's object alive across LoadScene, so the same state sees both Main and
        // the level event.
        SceneObject.DontDestroyOnLoad(root);
        TestClient client = root.AddComponent<TestClient>();
        Assert.Same(client, LuaClient.Instance);
        LuaState s = client.LuaState!;
        Assert.NotNull(client.Looper);
        world.LoadScene("s1");
        world.Step(0.02f);
        Assert.Equal("main true,level 3", s.DoString<string>("return table.concat(events, ',')"));

        s.DoString("UpdateBeat:Add(function() beats = (beats or 0) + 1 end)");
        client.Pause();
        world.Step(0.02f);
        // beats is created by the listener's first call, so nil proves that no update beat came
        // through while paused.
        Assert.True(s.DoString<bool>("return beats == nil"));
        client.Resume();
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.True(s.DoString<int>("return beats") >= 1);

        using LuaTable ct = s.Classes.GetClassTable(typeof(Sample))!;
        // The class table ct is still held here and is released only when the method ends, after
        // its state has been disposed.
        SceneObject.Destroy(root);
        world.Step(0.02f);
        Assert.True(s.IsDisposed);
        Assert.Null(LuaClient.Instance);
    }

    [Fact]
    public void ClientLogsAStartUpFailure()
    {
        using var world = new World();
        // Capture has to begin before AddComponent, since the failure is logged during that call
        // and does not reach the test as an exception.
        using var cap = Log.Capture();
        TestClient.Reader = new MemoryReader(new() { ["Main.lua"] = "error('main script broke')" });
        var root = new SceneObject("Game");
        root.AddComponent<TestClient>();
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("main script broke"));
        SceneObject.Destroy(root);
        world.Step(0.02f);
    }
}
