/*
 * Checks what a World delivers to its behaviours: scene loads, application events, quitting,
 * broadcasts by method name and work posted from other threads. Probe behaviours write each
 * callback they get into the shared Journal, and the tests compare its text, so the order of calls
 * counts as much as the calls themselves. Because the Journal is shared, a test clears it or
 * records only during one action before comparing.
 */
namespace VyxShell.Engine.Tests.Scene;

public class WorldEventsTests
{
    /// <summary>
    /// Registers two scenes under a name and a build index without loading either; the builder
    /// callbacks run when a scene is loaded. JournalFrames is off so that per-frame callbacks stay
    /// out of the compared text.
    /// </summary>
    private static World MakeWorldWithScenes()
    {
        var world = new World();
        world.RegisterScene("menu", 0, _ => Probes.Make("menuObj").JournalFrames = false);
        world.RegisterScene("battle", 3, _ => Probes.Make("battleObj").JournalFrames = false);
        return world;
    }

    [Fact]
    public void LoadScene_replaces_objects_but_keeps_persistent_roots()
    {
        using var world = MakeWorldWithScenes();
        var indices = new List<int>();
        world.SceneLoaded += indices.Add;
        world.LoadScene("menu");
        var keeper = Probes.Make("keeper");
        keeper.JournalFrames = false;
        var keeperChild = new SceneObject("keeperChild", keeper.SceneObject);
        // Marks the root only; the child created above must survive the next load through its
        // parent.
        SceneObject.DontDestroyOnLoad(keeper.SceneObject);
        var menuObj = SceneObject.Find("menuObj")!;
        world.Step(0.02f);

        // Drops the entries from the menu load and the step, leaving only what the battle load
        // causes.
        Journal.Clear();
        Assert.True(world.LoadScene("battle"));

        // The old scene is torn down before the new one is built, and SceneLoaded comes last, so
        // survivors and new objects both see the finished scene. The keeper gets no Disable or
        // Destroy.
        Assert.Equal(
            "menuObj:Disable menuObj:Destroy battleObj:Create battleObj:Enable keeper:SceneLoaded(3) battleObj:SceneLoaded(3)",
            Journal.Text);
        Assert.Equal(new[] { 0, 3 }, indices);
        Assert.True(menuObj.IsGone);
        Assert.False(keeper.IsGone);
        Assert.Same(keeperChild, SceneObject.Find("keeperChild"));
        Assert.True(keeperChild.Persistent);
        Assert.NotNull(SceneObject.Find("battleObj"));
        Assert.Equal("battle", world.ActiveSceneName);
        Assert.Equal(3, world.ActiveSceneBuildIndex);
    }

    [Fact]
    public void LoadScene_during_a_frame_happens_at_its_end()
    {
        using var world = MakeWorldWithScenes();
        world.LoadScene("menu");
        var trigger = SceneObject.Find("menuObj")!.GetComponent<Probe>()!;
        // Starts as true so that the test fails if the update handler never runs.
        bool foundDuringFrame = true;
        trigger.OnUpdateDo = _ =>
        {
            world.LoadScene("battle");
            // The load was requested one line earlier, yet the new object must not exist until the
            // frame is over.
            foundDuringFrame = SceneObject.Find("battleObj") is not null;
        };
        world.Step(0.02f);
        Assert.False(foundDuringFrame);
        Assert.NotNull(SceneObject.Find("battleObj"));
        Assert.Null(SceneObject.Find("menuObj"));
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_changes_nothing()
    {
        using var world = MakeWorldWithScenes();
        world.LoadScene("menu");
        using var log = Log.Capture();
        Assert.False(world.LoadScene("nowhere"));
        // A build index that was not registered is refused just like an unknown name.
        Assert.False(world.LoadScene(42));
        Assert.True(log.Contains(LogLevel.Error, "nowhere"));
        Assert.NotNull(SceneObject.Find("menuObj"));
    }

    [Fact]
    public void Application_events_reach_enabled_behaviours_only()
    {
        using var world = new World();
        var a = Probes.Make("a");
        var b = Probes.Make("b");
        var c = Probes.Make("c");
        // Two ways to be left out: b's component is disabled, while c's component stays enabled on
        // an inactive object.
        b.Enabled = false;
        c.SceneObject.SetActive(false);
        int lowMemoryListeners = 0;
        world.LowMemory += () => lowMemoryListeners++;

        var text = Journal.During(() =>
        {
            world.RaiseFocus(false);
            world.RaisePause(true);
            world.RaiseLowMemory();
        });

        Assert.Equal("a:Focus(False) a:Pause(True) a:LowMemory", text);
        // The world's own event fires once per raise, separately from the delivery to behaviours.
        Assert.Equal(1, lowMemoryListeners);
    }

    [Fact]
    public void Failing_handler_after_a_nested_event_resumes_with_the_next_behaviour()
    {
        using var world = new World();
        var a = Probes.Make("a");
        Probes.Make("b");
        Probes.Make("c");
        a.OnFocusDo = _ =>
        {
            // The pause event runs through a, b and c while the focus event is still at a. The
            // outer delivery must keep its own position, so that after the throw it goes on with b
            // and neither repeats nor skips anyone.
            world.RaisePause(true);
            throw new InvalidOperationException("focus handler failed");
        };
        using var log = Log.Capture();
        var text = Journal.During(() => world.RaiseFocus(true));
        Assert.Equal("a:Focus(True) a:Pause(True) b:Pause(True) c:Pause(True) b:Focus(True) c:Focus(True)", text);
        Assert.Equal(1, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Quit_delivers_OnQuit_then_destroys_everything()
    {
        using var world = new World();
        var a = Probes.Make("a");
        a.JournalFrames = false;
        // Persistence protects an object from scene loads but not from quitting.
        SceneObject.DontDestroyOnLoad(a.SceneObject);
        world.Step(0.02f);
        var text = Journal.During(world.Quit);
        Assert.Equal("a:Quit a:Disable a:Destroy", text);
        Assert.True(world.QuitRequested);
        Assert.True(world.IsQuitting);
        Assert.True(a.SceneObject.IsGone);
        Assert.Empty(world.RootObjects);
        world.Step(0.02f); // a no-op now
    }

    [Fact]
    public void Quit_during_a_frame_finishes_the_frame_first()
    {
        using var world = new World();
        Journal.Clear();
        var a = Probes.Make("a");
        a.OnUpdateDo = _ => world.Quit();
        world.Step(0.02f);
        // Late still runs after the Quit call in Update, and teardown starts only when the frame's
        // callbacks are done. The 0.02 delta accounts for the single Fixed entry.
        Assert.Equal("a:Create a:Enable a:Start a:Fixed a:Update a:Late a:Quit a:Disable a:Destroy", Journal.Text);
        Assert.True(world.IsQuitting);
    }

    [Fact]
    public void Broadcast_calls_handlers_by_name_in_the_active_tree()
    {
        using var world = new World();
        var root = new SceneObject("root");
        var r = root.AddComponent<Receiver>();
        var child = new SceneObject("child", root);
        var derived = child.AddComponent<DerivedReceiver>();
        child.AddComponent<Probe>(); // no handler: skipped
        var hidden = new SceneObject("hidden", root);
        var hiddenReceiver = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        using var log = Log.Capture();
        root.BroadcastMessage("SetQuality", 2);
        root.BroadcastMessage("Ping");
        root.BroadcastMessage("Fail");
        root.BroadcastMessage("Missing", "x");

        Assert.Equal(new[] { "SetQuality(2)", "Ping", "Fail" }, r.Calls);
        Assert.Equal(new[] { "SetQuality(2)", "derived Ping", "Fail" }, derived.Calls);
        Assert.Empty(hiddenReceiver.Calls);
        // Fail throws in both active receivers; each exception is logged and the broadcast carries
        // on. The message without a handler adds no exception.
        Assert.Equal(2, log.Count(LogLevel.Exception));
    }

    public class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Private in the base class, yet it must also be found on DerivedReceiver. Reflection on a
        /// derived type does not return private base methods, so the lookup has to climb the base
        /// types.
        /// </summary>
        private void SetQuality(int level) => Calls.Add($"SetQuality({level})");

        protected virtual void Ping() => Calls.Add("Ping");

        public void Fail()
        {
            // Recorded before the throw, so Calls shows that the handler was reached.
            Calls.Add("Fail");
            throw new InvalidOperationException("handler failed");
        }
    }

    public sealed class DerivedReceiver : Receiver
    {
        protected override void Ping() => Calls.Add("derived Ping");
    }

    [Fact]
    public void Posted_work_runs_on_the_stepping_thread_in_the_next_frame()
    {
        using var world = new World();
        int ran = 0;
        var t = new Thread(() => world.Post(() => ran = Environment.CurrentManagedThreadId));
        t.Start();
        // Waiting for the thread ensures the work is already queued, so a 0 below means that
        // posting alone does not run it.
        t.Join();
        Assert.Equal(0, ran);
        world.Step(0.02f);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
