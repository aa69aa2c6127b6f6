using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.Script;

/// <summary>Script errors after start-up: logged once with a count, shown on screen in development builds.</summary>
[Collection("AppInfo")]
public sealed class ScriptErrorTests
{
    // an update handler that fails every frame (line 3)
    private const string FailingMain = """
        function Main()
          print("fixture: Main")
          UpdateBeat:Add(function() local t = nil; return t.field end)
        end
        function TEXT(s) return s end
        """;

    private sealed class Keys : IInputSource
    {
        public KeyCode Down;
        public void Poll(InputFrame frame)
        {
            for (var k = KeyCode.None + 1; k < KeyCode.Count; k++) frame.SetKey(k, k == Down);
        }
    }

    // a button whose click handler fails
    private const string FailingClick = """
        function Main()
          local go = SceneObject.New("Boom")
          ComponentLookup.Add(go, "Button").OnClick:AddListener(function() error("boom on click") end)
        end
        function TEXT(s) return s end
        """;

    private static BootKit Kit(bool development, string main = FailingMain)
    {
        var kit = new BootKit(c =>
        {
            BootKit.WriteDefault(c);
            c.Source("Assets/LuaBundle/Main.lua", main);
        }).Scene();
        kit.Boot();
        RemoteConfig.LoadFromText(development ? """{ "isInternal": "true" }""" : """{ "isInternal": "false" }""");
        return kit;
    }

    private static List<LogEntry> Errors(BootKit kit) =>
        kit.Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("attempt to index local 't'")).ToList();

    [Fact]
    public void An_update_handler_failing_every_frame_logs_one_traceback_and_then_counts()
    {
        using var kit = Kit(development: false);
        try
        {
            kit.Step(300); // 5 s of frames: inside one summary interval
            var errors = Errors(kit);
            Assert.Single(errors);
            Assert.StartsWith("UpdateBeat: Main.lua:3: attempt to index local 't' (a nil value)\n", errors[0].Message);
            Assert.Contains("stack traceback", errors[0].Message);
            Assert.True(ScriptErrorLog.Latest!.Count >= 299, $"count {ScriptErrorLog.Latest.Count}");

            kit.Step(60 * 6); // past the interval: one summary line with the count since the first line
            errors = Errors(kit);
            Assert.Equal(2, errors.Count);
            Assert.Matches(@"^UpdateBeat: .*attempt to index local 't' \(a nil value\) \(repeated \d+ times\)$", errors[1].Message);
            Assert.DoesNotContain("stack traceback", errors[1].Message);

            Assert.Null(ScriptErrorOverlay.Current); // a release build only logs
            Game.Instance!.luaEngine!.LuaState!.Dispose(); // closing the state logs what is still uncounted
            Assert.Equal(3, Errors(kit).Count);
            Assert.Contains("(repeated ", Errors(kit)[2].Message);
        }
        finally
        {
            RemoteConfig.Clear();
        }
    }

    [Fact]
    public void A_development_build_shows_the_error_with_its_count_and_F5_boots_again()
    {
        using var kit = Kit(development: true);
        var keys = new Keys();
        InputPhase.Attach(kit.World, keys);
        try
        {
            kit.Step(30);
            var overlay = ScriptErrorOverlay.Current;
            Assert.NotNull(overlay);
            Assert.Contains("UpdateBeat: ", overlay.MessageText);
            Assert.Contains("attempt to index local 't' (a nil value)", overlay.MessageText);
            Assert.DoesNotContain("stack traceback", overlay.MessageText);
            Assert.StartsWith("stack traceback", overlay.TracebackText); // the first lines, on screen
            int count = overlay.Error!.Count;
            Assert.True(count >= 29, $"count {count}");
            Assert.Equal($"×{count}", overlay.CountText);

            keys.Down = KeyCode.Escape; // hidden; the same error keeps it hidden
            kit.Step(2);
            keys.Down = KeyCode.None;
            kit.Step(5);
            Assert.Null(ScriptErrorOverlay.Current);
            Assert.NotNull(SceneObject.Find(ScriptErrorOverlay.ObjectName));

            // the overlay's F5 works although the scripts' own update is broken
            var reloaded = Errors(kit).Count;
            keys.Down = KeyCode.F5;
            kit.Step(1);
            keys.Down = KeyCode.None;
            Assert.True(kit.Machine.IsReloading);
            kit.Boot(40);
            RemoteConfig.LoadFromText("""{ "isInternal": "true" }""");
            kit.Step(3);
            Assert.Equal(2, kit.Lines("fixture: Main").Count); // a new state ran Main again
            Assert.Equal(reloaded + 2, Errors(kit).Count); // the old state's count, then the new state's first line
            Assert.Contains("(repeated ", Errors(kit)[^2].Message);
            Assert.NotNull(ScriptErrorOverlay.Current); // the new pass fails again and says so
            Assert.True(ScriptErrorOverlay.Current!.Error!.Count < count);
        }
        finally
        {
            RemoteConfig.Clear();
        }
    }

    [Fact]
    public void Errors_that_control_handlers_log_themselves_show_on_the_overlay_too()
    {
        using var kit = Kit(development: true, FailingClick);
        try
        {
            var button = SceneObject.Find("Boom")!.GetComponent<Button>()!;
            for (int i = 0; i < 3; i++) button.OnClick.Invoke();
            kit.Step();
            var overlay = ScriptErrorOverlay.Current;
            Assert.NotNull(overlay);
            Assert.Equal("handler: Main.lua:3: boom on click", overlay.MessageText);
            Assert.Equal("×3", overlay.CountText);
            Assert.Contains("stack traceback", overlay.Error!.Traceback);
        }
        finally
        {
            RemoteConfig.Clear();
        }
    }
}
