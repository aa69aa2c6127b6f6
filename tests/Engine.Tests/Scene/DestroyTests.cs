/*
 * Pins down when destruction takes effect. SceneObject.Destroy marks its target at once, but the
 * target stays usable until the end of the current World.Step, when the hooks run and it becomes
 * gone. DestroyImmediate removes at once unless the behaviour's own hook is still on the stack, in
 * which case it also waits for the end of the frame. The tests therefore look at IsDestroyed and
 * IsGone separately, before and after a step, and read the hook order from the shared Journal.
 */
namespace VyxShell.Engine.Tests.Scene;

public class DestroyTests
{
    [Theory]
    [InlineData("object")]
    [InlineData("child-of-destroyed-parent")]
    [InlineData("destroyed-twice")]
    [InlineData("reparented-out-after-destroy")]
    public void Destroy_is_deferred_to_the_end_of_the_frame(string scenario)
    {
        using var world = new World();
        var root = new SceneObject("root");
        // In the first two scenarios the probe sits on the destroyed root itself; in the other two
        // it sits on a child, which has to be marked through its parent.
        var target = scenario == "object" || scenario == "destroyed-twice"
            ? root
            : new SceneObject("target", root);
        var probe = target.AddComponent<Probe>();
        SceneObject.Destroy(root);
        if (scenario == "destroyed-twice")
            SceneObject.Destroy(root);
        // Moving the child out after the request must not rescue it: it was marked together with
        // its parent and still goes at the end of the frame.
        if (scenario == "reparented-out-after-destroy")
            target.SetParent(null);

        Assert.True(target.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        // Between request and end of frame the object is hidden from Find, yet its components can
        // still be fetched.
        Assert.False(target.IsGone);
        Assert.Null(SceneObject.Find(target.Name));
        Assert.Same(probe, target.GetComponent<Probe>());

        Journal.Clear();
        world.Step(0.02f);

        Assert.True(target.IsGone);
        Assert.True(probe.IsGone);
        Assert.Null(target.GetComponent<Probe>());
        Assert.DoesNotContain(target, world.RootObjects);
        Assert.DoesNotContain(root, world.RootObjects);
        // Only one probe exists, on either root or target, so one matching line is expected. In
        // the destroyed-twice scenario this proves that the second request does not run OnDestroy
        // again.
        Assert.Equal(1, Journal.Lines.Count(l => l == "target:Destroy" || l == "root:Destroy"));
    }

    [Fact]
    public void Destroyed_component_leaves_the_object_at_the_end_of_the_frame()
    {
        using var world = new World();
        var o = new SceneObject("o");
        var a = o.AddComponent<Probe>();
        var b = o.AddComponent<Quiet>();
        SceneObject.Destroy(a);
        Assert.True(a.IsDestroyed);
        Assert.False(o.IsDestroyed);
        world.Step(0.02f);
        Assert.True(a.IsGone);
        Assert.Null(o.GetComponent<Probe>());
        // Removing one component leaves its object and the sibling component alone.
        Assert.Same(b, o.GetComponent<Quiet>());
        Assert.False(o.IsGone);
    }

    [Fact]
    public void Transform_cannot_be_destroyed()
    {
        using var world = new World();
        var o = new SceneObject("o");
        using var log = Log.Capture();
        // The refusal is reported through the log and not thrown, so the log has to be captured
        // before the call.
        SceneObject.Destroy(o.Transform);
        world.Step(0.02f);
        Assert.True(log.Contains(LogLevel.Error, "Cannot destroy the transform"));
        Assert.False(o.Transform.IsGone);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Object_created_under_a_dying_parent_dies_with_it()
    {
        using var world = new World();
        var p = Probes.Make("p");
        SceneObject? late = null;
        // Runs while p is already being torn down at the end of the frame. The child made here
        // must be gone when that same step returns, not one frame later.
        p.OnDestroyDo = x => late = new SceneObject("late", x.SceneObject);
        var early = new SceneObject("early", p.SceneObject);
        SceneObject.Destroy(p.SceneObject);
        // A child created under a parent that is already marked is born marked, before any step
        // runs.
        var afterRequest = new SceneObject("afterRequest", p.SceneObject);
        Assert.True(afterRequest.IsDestroyed);
        afterRequest.AddComponent<Probe>();
        Journal.Clear();
        world.Step(0.02f);
        Assert.True(early.IsGone);
        Assert.True(afterRequest.IsGone);
        Assert.NotNull(late);
        Assert.True(late!.IsGone);
        // The probe added after the request never went live: OnDestroy only.
        Assert.Equal("p:Disable p:Destroy afterRequest:Destroy", Journal.Text);
    }

    [Fact]
    public void Gone_object_refuses_new_components_and_children()
    {
        using var world = new World();
        var o = new SceneObject("o");
        SceneObject.Destroy(o);
        world.Step(0.02f);
        // The two calls are refused only once the object is gone; an object that is merely marked
        // still accepts both, as the afterRequest case above shows.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Probe>());
        Assert.Throws<InvalidOperationException>(() => new SceneObject("c", o));
    }
}

/// <summary>DestroyImmediate asked for a behaviour whose hook is on the stack waits for the end of the frame.</summary>
public class ExecutingDestroyTests
{
    /// <summary>
    /// Removes itself from the one hook named by Phase and records whether the removal took effect
    /// while that hook was still running.
    /// </summary>
    private sealed class SelfRemover : Behaviour
    {
        public string Phase = "";
        /// <summary>
        /// Null until the removal is requested, then the value of IsGone straight after the call:
        /// false means the removal was put off.
        /// </summary>
        public bool? GoneInsideHook;

        private void Remove(string phase)
        {
            // The null check limits this to one request, since a single step can call the same
            // hook repeatedly, as with several fixed steps.
            if (Phase != phase || GoneInsideHook is not null)
                return;
            SceneObject.DestroyImmediate(this);
            GoneInsideHook = IsGone;
        }

        protected override void OnUpdate() => Remove("update");
        protected override void OnLateUpdate() => Remove("late");
        protected override void OnFixedUpdate() => Remove("fixed");
        protected override void OnFocus(bool hasFocus) => Remove("focus");
    }

    [Theory]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("fixed")]
    [InlineData("focus")]
    public void A_behaviour_removing_itself_from_its_own_hook_is_removed_at_the_end_of_the_frame(string phase)
    {
        using var world = new World();
        var o = new SceneObject("o");
        var before = new SceneObject("before").AddComponent<Probe>(); // iterations run past other items
        var self = o.AddComponent<SelfRemover>();
        self.Phase = phase;
        world.Step(1 / 60f); // started
        if (phase == "focus")
            before.OnUpdateDo = _ => world.RaiseFocus(true); // the focus hooks run nested in an update
        // Fixed steps are 0.02 long. The first step of about 0.0167 is too short for one; adding
        // 0.05 makes about 0.067, enough for the fixed hook to run.
        world.Step(0.05f); // long enough for a fixed step

        // False, not null: the hook did run, and the behaviour was still present right after
        // asking for its own removal.
        Assert.False(self.GoneInsideHook);
        Assert.True(self.IsGone);
        Assert.Null(o.GetComponent<SelfRemover>());
    }

    [Fact]
    public void Outside_any_hook_and_for_other_behaviours_the_removal_is_at_once()
    {
        using var world = new World();
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        var c = new SceneObject("c").AddComponent<Probe>();
        bool? bGone = null;
        // The hook of a removes b, a different behaviour, so nothing of b is on the stack and
        // IsGone is already true on the next statement. The null check keeps the second step from
        // removing b again.
        a.OnUpdateDo = _ => { if (bGone is null) { SceneObject.DestroyImmediate(b); bGone = b.IsGone; } };
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.True(bGone); // b's hook was not running when a removed it
        SceneObject.DestroyImmediate(c); // c was the last one updated: no trace of the frame is left
        Assert.True(c.IsGone);
    }

    [Fact]
    public void A_behaviour_whose_update_runs_a_nested_iteration_stays_executing_through_it()
    {
        using var world = new World();
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        bool? aGone = null;
        b.OnFocusDo = _ => { if (aGone is null) { SceneObject.DestroyImmediate(a); aGone = a.IsGone; } };
        // Call chain under test: the update of a raises focus, and the focus hook of b asks to
        // remove a. The nested pass over focus hooks must not make the world forget that a is
        // still executing.
        a.OnUpdateDo = _ => world.RaiseFocus(false);
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.False(aGone); // a's update was still on the stack under the focus hooks
        Assert.True(a.IsGone);
    }
}
