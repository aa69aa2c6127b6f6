/*
 * Exercises the Lua host of a booted game from the C# side: reading scripts from the bundle,
 * calling functions by name, looking up functions on an object's class table, pooling empty
 * tables, and the names scripts can see. Most tests start from Booted, reach the running host
 * through Host, change the Lua state with DoString, and read globals back with kit.Lua. The last
 * test supplies its own Main script instead, because what it checks must happen while Main is
 * running.
 */
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;
using VyxShell.Shell.Tests.Boot;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Shell.Tests.Script;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests need that, since
/// Game.Instance and the counters on Tool are static and a second boot at the same time would
/// change them.
/// </summary>
[Collection("AppInfo")]
public sealed class ScriptHostTests
{
    /// <summary>
    /// The caller owns the returned kit and disposes it, which is why the tests hold it in a using
    /// declaration.
    /// </summary>
    private static BootKit Booted()
    {
        var kit = new BootKit().Scene();
        kit.Boot();
        return kit;
    }

    /// <summary>
    /// Looked up again at each use, so it follows the current Game.Instance. It needs a finished
    /// boot; before that the null-forgiving operators would let a null reference exception through.
    /// </summary>
    private static LuaEngine Host => Game.Instance!.luaEngine!;

    [Theory]
    [InlineData("Main.lua")]
    [InlineData("Main")]
    public void The_main_script_is_read_from_the_protected_script_bundle(string name)
    {
        using var kit = Booted();
        var loader = new LuaFileLoader();
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(BootKit.MainLua), loader.ReadFileFromAssetBundle(name));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(BootKit.HudLua), loader.ReadFile("game/hud"));
        Assert.Null(loader.ReadFile("game/missing"));
    }

    [Theory]
    [InlineData("../../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("game\\..\\hud")]
    [InlineData("C:game/hud")]
    [InlineData("game//hud")]
    public void Script_names_that_leave_the_script_folder_are_refused(string name)
    {
        using var kit = Booted();
        Assert.Null(new LuaFileLoader().ReadFileFromAssetBundle(name));
        Assert.Contains(kit.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused"));
        // Backslashes are doubled because the name is placed inside a Lua string literal:
        // game\..\hud is written as game\\..\\hud and Lua reads it back as the name under test. A
        // refused name then ends as an ordinary "not found" from require.
        var e = Assert.Throws<LuaException>(() => Host.LuaState!.DoString($"require '{name.Replace("\\", "\\\\")}'"));
        Assert.Contains("not found", e.Message);
    }

    [Fact]
    public void Calls_by_name_convert_arguments_and_results()
    {
        using var kit = Booted();
        Host.LuaState!.DoString("function Echo(v, x, o) got = { v.x, x, o } return 'ok' end function Flag(b) flag = b end");
        Host.Call("Flag", true);
        Assert.True(kit.Lua<bool>("flag"));
        var go = new SceneObject("Arg");
        // The type arguments list the three parameters first and the result last. The script
        // stores what it received in the global got, so the lines below can check that the vector
        // arrived with a readable x and the number unchanged.
        Assert.Equal("ok", Host.Invoke<System.Numerics.Vector2, int, SceneObject, string>("Echo", new(3, 4), 7, go));
        Assert.Equal(3, kit.Lua<double>("got[1]"));
        Assert.Equal(7, kit.Lua<double>("got[2]"));
        Assert.Equal("[hello]", Tool.TEXT("hello"));

        // A missing function is reported twice, as an exception to the caller and as a log entry
        // with the bare message; both are checked.
        var missing = Assert.Throws<LuaException>(() => Host.Call("NoSuchFunction"));
        Assert.Contains("Lua function NoSuchFunction not exists", missing.Message);
        Assert.Contains(kit.Logs.Entries, e => e.Message == "Lua function NoSuchFunction not exists");
        // Two checks in one: hudSprite must give no function and Main must give one. If hudSprite
        // did resolve, the expression would yield null and the assertion would fail.
        Assert.NotNull(Host.GetFunction("hudSprite") is null ? Host.GetFunction("Main") : null);
        Assert.Null(Host.GetFunction("string.nothing"));
        using var dotted = Host.GetFunction("string.format");
        Assert.NotNull(dotted);
    }

    [Fact]
    public void Object_functions_come_from_the_class_table_of_the_exact_type_and_leave_the_stack_alone()
    {
        using var kit = Booted();
        var s = Host.LuaState!;
        IntPtr l = s.L;
        var tracker = new SceneObject("Tracked").AddComponent<BehaviourTracker>();
        // The stack height is the baseline for the whole test. Each lookup, found or not, must
        // return to it, because a leftover value would pile up with repeated calls.
        int top = lua_gettop(l);

        Assert.Null(Host.GetObjectFunction(tracker, "OnPoke")); // never handed to the scripts
        Assert.Equal(top, lua_gettop(l));

        s.DoString("function BehaviourTracker.OnPoke(self) pokes = (pokes or 0) + 1 end BehaviourTracker.NotAFunction = 5");
        s.Call("tostring", tracker); // hands the object over
        using (var fn = Host.GetObjectFunction(tracker, "OnPoke")) Assert.NotNull(fn);
        Assert.Equal(top, lua_gettop(l));
        // The field exists but holds the number 5, so a value that is not a function counts as no
        // function.
        Assert.Null(Host.GetObjectFunction(tracker, "NotAFunction"));
        Assert.Null(Host.GetObjectFunction(tracker, "Missing"));
        Assert.Equal(top, lua_gettop(l));

        // Only the first call finds a function. The second has to pass without an exception, and
        // pokes stays at 1.
        Tool.TryCallLuaFunc(tracker, "OnPoke");
        Tool.TryCallLuaFunc(tracker, "Missing");
        Assert.Equal(1, kit.Lua<int>("pokes"));

        // a class table whose lookup raises: a warning, no function, the stack as it was
        s.DoString("getmetatable(BehaviourTracker).__index = function() error('lookup boom') end");
        Assert.Null(Host.GetObjectFunction(tracker, "Unknown"));
        Assert.Equal(top, lua_gettop(l));
        Assert.Contains(kit.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("lookup boom"));
    }

    [Fact]
    public void The_empty_table_pool_refills_in_doubling_batches_and_hands_out_last_first()
    {
        using var kit = Booted();
        var first = Tool.NewLuaEmptyTable();
        // The first call fills a batch of two and takes one, leaving one in the pool. These
        // numbers hold only if nothing took a table earlier in this boot.
        Assert.Equal(2, Tool.cacheTablesCount);
        Assert.Equal(1, Tool.tableCount);
        var second = Tool.NewLuaEmptyTable();
        Assert.NotEqual(first.Reference, second.Reference);
        Tool.NewLuaEmptyTable();
        Assert.Equal(4, Tool.cacheTablesCount); // the third call refills with four

        var batches = new List<int> { 2, 4 };
        // The list starts with the two batches already seen. Each round empties the pool and then
        // asks for one more table, which forces a refill whose size is recorded.
        while (batches.Count < 12)
        {
            while (Tool.tableCount > 0) Tool.NewLuaEmptyTable();
            Tool.NewLuaEmptyTable();
            batches.Add(Tool.cacheTablesCount);
        }
        // The batch size doubles up to 2048 and then stays there, which the repeated last entry
        // shows.
        Assert.Equal([2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048, 2048], batches);

        // tables are fresh and distinct; the first handed out was the second of its batch
        var state = Host.LuaState!;
        state.DoString("function mark(t, v) t.v = v end function read(t) return t.v end");
        state.Call("mark", first, 1);
        state.Call("mark", second, 2);
        // Different values are written to the two tables and read back after thousands of later
        // tables were handed out, so each must still refer to its own Lua table.
        Assert.Equal(1, state.Invoke<LuaTable, int>("read", first));
        Assert.Equal(2, state.Invoke<LuaTable, int>("read", second));
    }

    [Fact]
    public void The_script_surface_has_the_shell_names_and_no_reflection()
    {
        using var kit = Booted();
        string[] tables =
        [
            "Framework.Game", "MachineGame", "Main", "GlobalSettings", "Framework.ResourceManager",
            "Framework.ResourceManager.AssetWrapCreateRequest", "Framework.Resource.AssetWrap", "Framework.Resource.ResCounter",
            "Framework.ObjectManager", "Framework.ObjectManager.ObjectCreateRequest", "Framework.CoroutineRequest",
            "Framework.TemplatePoolManager", "BehaviourTracker", "AnimationName", "Framework.UI.UIRoot", "Tool",
            "SceneObject", "Transform", "RectTransform", "SpriteRenderer", "Sprite", "Camera", "Canvas", "TextLabel",
            "Vector3", "Color",
        ];
        // checked on a state with the bindings only: the main script's global function "Main" shadows the class
        using (var bare = new LuaState())
        {
            ShellBindings.Register(bare);
            // The table name is passed as the assertion message, so a failure says which name is
            // missing.
            foreach (var t in tables) Assert.True(bare.DoString<bool>($"return type({t}) == 'table'"), t);
        }
        Assert.Equal("function", kit.Lua<string>("type(Main)"));
        string[] functions =
        [
            "Tool.TryCallLuaFunc", "Tool.LuaGC", "Tool.ReloadGame", "Tool.EnableDebug", "Tool.ClearMemory", "MachineGame.StartReloadGame",
            "Framework.ResourceManager.LoadAssetFromAB", "Framework.TemplatePoolManager.SpawnSceneObject", "SceneObject.Find",
        ];
        foreach (var f in functions) Assert.True(kit.Lua<bool>($"type({f}) == 'function'"), f);
        Assert.Equal("walk", kit.Lua<string>("AnimationName.walk"));
        Assert.Equal(StartUpState.StateStartGame, kit.Lua<StartUpState>("MachineGame.Instance.CurrentState"));
        Assert.True(kit.Lua<bool>("Framework.Game.Instance.resourceManager ~= nil"));

        // shell-side members stay hidden; type handles expose no reflection
        Assert.True(kit.Lua<bool>("Tool.NewLuaEmptyTable == nil and Tool.TEXT == nil"));
        Assert.True(kit.Lua<bool>("typeof(Sprite).GetMethods == nil and typeof(Sprite).Assembly == nil"));
        // A plain table is not a registered class, so typeof must raise an error and not return a
        // handle.
        Assert.Throws<LuaException>(() => Host.LuaState!.DoString("typeof({})"));
    }

    [Fact]
    public void Scripts_build_a_screen_from_content_assets()
    {
        using var kit = Booted();
        Host.LuaState!.DoString("""
            local rm = Framework.Game.Instance.resourceManager
            local wrap = rm:LoadAssetByPath("Assets/PatchResources/Sprites/Dot.png", typeof(Sprite))
            local go = SceneObject.New("Made")
            go.Transform.LocalPosition = Vector3.New(1, 2, 3)
            local sr = ComponentLookup.Add(go, "SpriteRenderer")
            sr.Sprite = wrap:GetAsset()
            sr.Color = Color.New(1, 0, 0, 1)
            made = go
            """);
        // The object is found by its scene name, so the checks below look at the real scene object
        // and not at what the script believes it set.
        var made = SceneObject.Find("Made")!;
        var sr = made.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(sr.Sprite);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.LocalPosition);
        Assert.Equal(Color.Red, sr.Color);
        Assert.Null(ComponentLookup.Add(made, "NoSuchComponent"));
        Assert.Null(ComponentLookup.Add(made, "System.IO.File")); // only component types can be named
    }

    [Fact]
    public void The_script_utilities_work_inside_Main_before_the_root_stored_its_host()
    {
        // WriteDefault runs first so that the other content exists, then Main.lua gets this test's
        // text. OnHello is defined at the top level of the script and is therefore in place before
        // Main calls it.
        using var kit = new BootKit(c =>
        {
            BootKit.WriteDefault(c);
            c.Source("Assets/LuaBundle/Main.lua", """
                function BehaviourTracker.OnHello(self) hello = true end
                function Main()
                  local t = ComponentLookup.Add(SceneObject.New("T"), "BehaviourTracker")
                  Tool.TryCallLuaFunc(t, "OnHello")
                  Tool.LuaGC()
                end
                """);
        }).Scene();
        kit.Boot();
        Assert.True(kit.Lua<bool>("hello"));
        // The flag above proves that TryCallLuaFunc reached the script. LuaGC leaves no such
        // trace, so the absence of logged errors and exceptions stands for it.
        Assert.Equal(0, kit.Logs.Count(LogLevel.Error) + kit.Logs.Count(LogLevel.Exception));
    }
}
