/*
 * Checks which lifecycle hooks a behaviour receives and in what order. A scenario name selects an
 * action that builds objects and steps the world; Probe components write each hook to the Journal,
 * whose text is compared with an expected string. Two further tests cover a hook that throws and
 * behaviours added while a phase is running. Entries made before the first step matter too,
 * because create, enable and disable hooks run directly inside the calls that cause them.
 */
namespace VyxShell.Engine.Tests.Scene;

public class LifecycleTests
{
    private const float Dt = 0.02f; // one fixed step per frame

    /// <summary>
    /// Keyed by the name given in the theory data, since an attribute argument cannot hold a
    /// delegate. Each action gets a fresh world and an empty journal.
    /// </summary>
    private static readonly Dictionary<string, Action<World>> Scenarios = new()
    {
        ["active"] = w =>
        {
            Probes.Make("a");
            w.Step(Dt);
            w.Step(Dt);
        },
        ["inactive-then-activated"] = w =>
        {
            var o = new SceneObject("a");
            o.SetActive(false);
            o.AddComponent<Probe>();
            // Adds no Start or frame entries, because the object is still inactive; those in the
            // expected text come from the step after activation.
            w.Step(Dt);
            o.SetActive(true);
            w.Step(Dt);
        },
        ["disabled-before-first-frame"] = w =>
        {
            var a = Probes.Make("a");
            // Enable already ran inside Make, so this gives Disable at once. Start is held back
            // until the first step in which the probe is enabled.
            a.Enabled = false;
            w.Step(Dt);
            a.Enabled = true;
            w.Step(Dt);
        },
        ["re-enabled-starts-once"] = w =>
        {
            var a = Probes.Make("a");
            w.Step(Dt);
            // Toggling gives Disable and Enable immediately, but Start is not repeated in the next
            // step.
            a.Enabled = false;
            a.Enabled = true;
            w.Step(Dt);
        },
        ["added-during-update"] = w =>
        {
            var a = Probes.Make("a");
            a.OnUpdateDo = p =>
            {
                // Clears itself so that only the first update spawns b. In that frame b is started
                // and gets Late but no Update; its first Fixed and Update come in the second step.
                p.OnUpdateDo = null;
                Probes.Make("b");
            };
            w.Step(Dt);
            w.Step(Dt);
        },
        ["added-during-start"] = w =>
        {
            var a = Probes.Make("a");
            // Here b is created early enough to be started in the same frame and to take part in
            // all its phases, Fixed included.
            a.OnStartDo = _ => Probes.Make("b");
            w.Step(Dt);
        },
        ["destroyed-before-start"] = w =>
        {
            var a = Probes.Make("a");
            // The probe never starts, but as it was enabled it still gets Disable and then
            // Destroy. The second step adds nothing.
            SceneObject.Destroy(a.SceneObject);
            w.Step(Dt);
            w.Step(Dt);
        },
        ["destroyed-during-own-update"] = w =>
        {
            var a = Probes.Make("a");
            // The rest of the frame is skipped for a marked behaviour: no Late follows, only
            // Disable and Destroy.
            a.OnUpdateDo = p => SceneObject.Destroy(p.SceneObject);
            w.Step(Dt);
            w.Step(Dt);
        },
        ["destroyed-by-earlier-sibling"] = w =>
        {
            var a = Probes.Make("a");
            var b = Probes.Make("b");
            a.OnUpdateDo = p =>
            {
                p.OnUpdateDo = null;
                // Since a updates before b, b loses its Update and Late in this very frame,
                // although its Fixed has already run.
                SceneObject.Destroy(b.SceneObject);
            };
            w.Step(Dt);
        },
        ["parent-destroyed"] = w =>
        {
            var p = Probes.Make("p");
            Probes.Make("c", p.SceneObject);
            // Disable runs through the whole tree, parent first, before the first Destroy, which
            // then follows the same order.
            SceneObject.Destroy(p.SceneObject);
            w.Step(Dt);
        },
        ["component-destroyed"] = w =>
        {
            var a = Probes.Make("a");
            w.Step(Dt);
            // Requested between frames, so the second step brings no more frame hooks, just
            // Disable and Destroy.
            SceneObject.Destroy(a);
            w.Step(Dt);
        },
        ["parent-deactivated-and-back"] = w =>
        {
            var p = Probes.Make("p");
            Probes.Make("c", p.SceneObject);
            // No step is needed: both calls pass through the hierarchy at once, parent before
            // child.
            p.SceneObject.SetActive(false);
            p.SceneObject.SetActive(true);
        },
        ["inactive-child-stays-off"] = w =>
        {
            var p = Probes.Make("p");
            var c = Probes.Make("c", p.SceneObject);
            // The child's own flag is off, so switching the parent off and on again gives the
            // child no further entries.
            c.SceneObject.SetActive(false);
            p.SceneObject.SetActive(false);
            p.SceneObject.SetActive(true);
        },
        ["reparented-under-inactive"] = w =>
        {
            var p = Probes.Make("p");
            p.SceneObject.SetActive(false);
            var c = Probes.Make("c");
            // Moving under an inactive parent disables c at once, and moving back out to the root
            // enables it again.
            c.SceneObject.SetParent(p.SceneObject);
            c.SceneObject.SetParent(null);
        },
        ["destroy-chained-in-ondestroy"] = w =>
        {
            var a = Probes.Make("a");
            var b = Probes.Make("b");
            // Called during the end-of-frame destruction, after b has had its full frame. The
            // request is still honoured in the same step, so b does not live into another frame.
            a.OnDestroyDo = _ => SceneObject.Destroy(b.SceneObject);
            SceneObject.Destroy(a.SceneObject);
            w.Step(Dt);
        },
        ["disabled-in-onenable"] = w =>
        {
            var o = new SceneObject("a");
            o.SetActive(false);
            var a = o.AddComponent<Probe>();
            // The object is inactive while this is assigned, because on an active one OnEnable
            // would already have run inside AddComponent.
            a.OnEnableDo = p =>
            {
                p.OnEnableDo = null;
                // Disable follows from within the enable hook, and the later step then gives
                // neither Start nor frame hooks.
                p.Enabled = false;
            };
            o.SetActive(true);
            w.Step(Dt);
        },
    };

    [Theory]
    [InlineData("active", "a:Create a:Enable a:Start a:Fixed a:Update a:Late a:Fixed a:Update a:Late")]
    [InlineData("inactive-then-activated", "a:Create a:Enable a:Start a:Fixed a:Update a:Late")]
    [InlineData("disabled-before-first-frame", "a:Create a:Enable a:Disable a:Enable a:Start a:Fixed a:Update a:Late")]
    [InlineData("re-enabled-starts-once", "a:Create a:Enable a:Start a:Fixed a:Update a:Late a:Disable a:Enable a:Fixed a:Update a:Late")]
    [InlineData("added-during-update", "a:Create a:Enable a:Start a:Fixed a:Update b:Create b:Enable b:Start a:Late b:Late a:Fixed b:Fixed a:Update b:Update a:Late b:Late")]
    [InlineData("added-during-start", "a:Create a:Enable a:Start b:Create b:Enable b:Start a:Fixed b:Fixed a:Update b:Update a:Late b:Late")]
    [InlineData("destroyed-before-start", "a:Create a:Enable a:Disable a:Destroy")]
    [InlineData("destroyed-during-own-update", "a:Create a:Enable a:Start a:Fixed a:Update a:Disable a:Destroy")]
    [InlineData("destroyed-by-earlier-sibling", "a:Create a:Enable b:Create b:Enable a:Start b:Start a:Fixed b:Fixed a:Update a:Late b:Disable b:Destroy")]
    [InlineData("parent-destroyed", "p:Create p:Enable c:Create c:Enable p:Disable c:Disable p:Destroy c:Destroy")]
    [InlineData("component-destroyed", "a:Create a:Enable a:Start a:Fixed a:Update a:Late a:Disable a:Destroy")]
    [InlineData("parent-deactivated-and-back", "p:Create p:Enable c:Create c:Enable p:Disable c:Disable p:Enable c:Enable")]
    [InlineData("inactive-child-stays-off", "p:Create p:Enable c:Create c:Enable c:Disable p:Disable p:Enable")]
    [InlineData("reparented-under-inactive", "p:Create p:Enable p:Disable c:Create c:Enable c:Disable c:Enable")]
    [InlineData("destroy-chained-in-ondestroy", "a:Create a:Enable b:Create b:Enable b:Start b:Fixed b:Update b:Late a:Disable a:Destroy b:Disable b:Destroy")]
    [InlineData("disabled-in-onenable", "a:Create a:Enable a:Disable")]
    public void Hooks_run_in_lifecycle_order(string scenario, string expected)
    {
        using var world = new World();
        // The journal belongs to the thread, not to the world, so entries of an earlier test could
        // still be in it.
        Journal.Clear();
        Scenarios[scenario](world);
        Assert.Equal(expected, Journal.Text);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_other_behaviours_still_run()
    {
        using var world = new World();
        var a = Probes.Make("a");
        Probes.Make("b");
        // Probe writes its entry before calling the action, so a:Update appears in the journal
        // although the hook then throws. Late for a still runs in the same frame.
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom in update");
        using var log = Log.Capture();
        Journal.Clear();
        world.Step(Dt);
        Assert.Equal("a:Start b:Start a:Fixed b:Fixed a:Update b:Update a:Late b:Late", Journal.Text);
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("boom in update", entry.Message);
        // The throwing lambda is declared in this test, so its stack frame carries the test's
        // name.
        Assert.Contains(nameof(Exception_in_a_hook_is_logged_and_other_behaviours_still_run), entry.StackTrace);
    }

    [Fact]
    public void Behaviour_added_during_a_phase_is_not_visited_by_that_phase()
    {
        using var world = new World();
        var spawner = Probes.Make("a");
        int spawned = 0;
        spawner.OnUpdateDo = _ =>
        {
            // Every update adds one more probe; each new one updates from the next frame only.
            spawned++;
            Probes.Make("n" + spawned).JournalFrames = false;
        };
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(2, spawned);
        // The spawner plus one new probe from each of the two steps.
        Assert.Equal(3, world.EnabledBehaviourCount);
    }
}
