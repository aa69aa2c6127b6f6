/*
 * Covers the scene tree outside the frame loop: lookup by name or path, activation, identity and
 * defaults, component queries, and the swap of a plain transform for a RectTransform. New objects
 * attach themselves to the current World, so each test creates one first, except the last, which
 * checks what happens without it. The effects are checked straight after each call, with no step
 * in between.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Scene;

public class SceneObjectTests
{
    /// <summary>
    /// A bare name matches at any depth, so "deep" is found. A path starts at a root, with or
    /// without a leading slash: "a/b/deep" matches, while "b/deep" does not because b is not a
    /// root.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("inactive", false)]
    [InlineData("childOfInactive", false)]
    [InlineData("inactiveChild", false)]
    [InlineData("deep", true)]
    [InlineData("a/b/deep", true)]
    [InlineData("/a/b", true)]
    [InlineData("a/inactiveChild", false)]
    [InlineData("b/deep", false)]
    [InlineData("missing", false)]
    [InlineData("destroyed", false)]
    public void Find_returns_active_objects_only(string query, bool found)
    {
        using var world = new World();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        new SceneObject("deep", b);
        new SceneObject("inactiveChild", a).SetActive(false);
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        new SceneObject("childOfInactive", inactive);
        // No step follows, so the object still exists but is already hidden from Find by the
        // request.
        SceneObject.Destroy(new SceneObject("destroyed"));

        var result = SceneObject.Find(query);
        Assert.Equal(found, result is not null);
        if (result is not null)
            Assert.Equal(query.Split('/')[^1], result.Name);
    }

    [Fact]
    public void Activation_cascades_through_the_hierarchy()
    {
        using var world = new World();
        var p = new SceneObject("p");
        var c = new SceneObject("c", p);
        var g = new SceneObject("g", c);
        var probe = g.AddComponent<Probe>();

        p.SetActive(false);
        // Only the state in the hierarchy changes; the child's ActiveSelf and the probe's Enabled
        // keep their own values, which is what lets them come back later.
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        Assert.False(g.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.True(probe.Enabled);

        // Switched off while its parent is off as well, so activating p alone is not enough: g
        // needs p, c and itself active.
        c.SetActive(false);
        p.SetActive(true);
        Assert.False(g.ActiveInHierarchy);
        c.SetActive(true);
        Assert.True(g.ActiveInHierarchy);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Objects_have_unique_ids_defaults_and_roots()
    {
        using var world = new World();
        var a = new SceneObject();
        var b = new SceneObject("b", a);
        Assert.Equal("New Object", a.Name);
        Assert.Equal("Untagged", a.Tag);
        Assert.Equal(Layers.Default, a.Layer);
        Assert.True(a.InstanceId > 0);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // The child b is left out, as only objects without a parent count as roots.
        Assert.Equal(new[] { a }, world.RootObjects);
        Assert.Same(world, b.World);
        // The first value past 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
        a.SetActive(false);
        Assert.Empty(world.ActiveRoots);
    }

    [Fact]
    public void Components_are_found_by_class_interface_and_in_the_tree()
    {
        using var world = new World();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var hidden = new SceneObject("hidden", root);
        hidden.SetActive(false);
        var p1 = child.AddComponent<Probe>();
        var p2 = hidden.AddComponent<Probe>();
        var q = root.AddComponent<Quiet>();

        // A query by base class matches derived components, so Behaviour finds the Quiet.
        Assert.Same(q, root.GetComponent<Behaviour>());
        Assert.Same(q, root.GetComponent(typeof(Quiet)));
        // GetComponent looks at the object alone; the probes sit on its children and need the
        // InChildren variants, which skip the inactive child unless told otherwise.
        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(p1, root.GetComponentInChildren<Probe>());
        Assert.Equal(new[] { p1 }, root.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { p1, p2 }, root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(q, child.GetComponentInParent<Quiet>());
        Assert.Equal(2, root.GetComponents<Component>().Length); // transform + quiet
        Assert.Same(root.Transform, root.GetComponent<Transform>());
        // A type that is no component is refused, and so is the base class Behaviour itself.
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(Behaviour)));
        Assert.IsType<Probe>(root.AddComponent(typeof(Probe)));
    }

    [Fact]
    public void Rect_transform_replaces_the_transform_and_keeps_the_pose_and_children()
    {
        using var world = new World();
        var o = new SceneObject("o");
        var child = new SceneObject("child", o);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var rt = o.AddComponent<RectTransform>();

        Assert.Same(rt, o.Transform);
        // Adding it a second time returns the existing one, so an object keeps a single transform.
        Assert.Same(rt, o.AddComponent<RectTransform>());
        Assert.Equal(new Vector3(1, 2, 3), rt.LocalPosition);
        Assert.Same(rt, child.Transform.Parent);
        // The child's world position is the parent's (1, 2, 3) plus its own local (1, 0, 0), which
        // shows that it now follows the new transform.
        Assert.Equal(new Vector3(2, 2, 3), child.Transform.Position);
        Assert.Single(o.GetComponents<Transform>());
        Assert.IsType<RectTransform>(new SceneObject("ui", null, rect: true).Transform);
    }

    [Fact]
    public void Creating_an_object_needs_a_world()
    {
        // World.Current is shared state, so it is put back in the finally block even when an
        // assertion fails.
        var saved = World.Current;
        World.Current = null;
        try
        {
            Assert.Throws<InvalidOperationException>(() => new SceneObject("x"));
            // Lookup without a world gives null, whereas creation throws.
            Assert.Null(SceneObject.Find("x"));
        }
        finally
        {
            World.Current = saved;
        }
    }
}
