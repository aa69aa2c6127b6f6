/*
 * Checks Instantiator, which copies a scene object with its children, components and member
 * values. MakeHero builds a source tree whose probe refers to objects inside the tree, objects
 * outside it and members that must not be copied. The tests clone it and compare each kind of
 * reference, then cover the order of creation, the placement forms, templates and destroyed
 * objects. A world is created for each test before any object and disposed after it.
 */
using System.Numerics;
using VyxShell.Engine.Tests.Bundles;

namespace VyxShell.Engine.Tests.Assets;

[Collection(BundleState.Name)]
public sealed class InstantiatorTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Root "Hero" with children "Body"/"Head" and "Off" (inactive), probes wired inside and outside the tree.</summary>
    private static (SceneObject Root, TemplateProbe Probe, SceneObject Outside, TextAsset Asset) MakeHero()
    {
        // Has no parent and lies outside Hero, so clones must go on pointing at this same object.
        var outside = new SceneObject("Elsewhere");
        var asset = new TextAsset("shared");
        var root = new SceneObject("Hero") { Layer = Layers.Scene, Tag = "Player" };
        root.Transform.LocalPosition = new Vector3(3, 4, 0);
        var body = new SceneObject("Body", root);
        body.Transform.LocalScale = new Vector3(2, 2, 2);
        var head = new SceneObject("Head", body);
        var off = new SceneObject("Off", root);
        off.SetActive(false);
        var headProbe = head.AddComponent<TemplateProbe>();
        // Differs from the root probe's 5, so the tests can tell which probe a cloned reference
        // reached.
        headProbe.Count = 99;

        var p = root.AddComponent<TemplateProbe>();
        p.Count = 5;
        p.Label = "hero";
        p.Offset = new Vector3(1, 2, 3);
        p.Numbers = [1, 2];
        p.Names = ["x"];
        p.Target = head;
        p.TargetTransform = body.Transform;
        p.Peer = headProbe;
        // Mixes the root itself, an object outside the tree and an inactive child, so each element
        // of one array has to be mapped on its own.
        p.Group = [root, outside, off];
        p.Peers = [headProbe];
        // A nested object holding both a reference into the tree and a list, so copying has to go
        // below the first level of members.
        p.Stats = new Stats { Hp = 10, Anchor = body, Steps = [1f] };
        p.Plain = new Scratch { X = 1 };
        p.Callback = () => { };
        p.Config = asset;
        p.Ignored = 42;
        var marker = off.AddComponent<Marker>();
        marker.Note = "off";
        // Disabled, on an inactive object, to show that both states survive the copy and that
        // inactive children are not skipped.
        marker.Enabled = false;
        return (root, p, outside, asset);
    }

    [Fact]
    public void Clone_copies_the_tree_and_re_points_inner_references()
    {
        var (root, p, outside, asset) = MakeHero();
        var clone = Instantiator.Instantiate(root);

        Assert.NotSame(root, clone);
        Assert.Equal(("Hero", Layers.Scene, "Player"), (clone.Name, clone.Layer, clone.Tag));
        var body = clone.Transform.Find("Body")!.SceneObject;
        var head = clone.Transform.Find("Body/Head")!.SceneObject;
        var off = clone.Transform.Find("Off")!.SceneObject;
        Assert.Equal(new Vector3(2, 2, 2), body.Transform.LocalScale);
        Assert.False(off.ActiveSelf);

        var c = clone.GetComponent<TemplateProbe>()!;
        Assert.NotSame(p, c);
        Assert.Equal((5, "hero", new Vector3(1, 2, 3)), (c.Count, c.Label, c.Offset));
        Assert.Equal([1, 2], c.Numbers);
        // Equal contents in a different collection: sharing it would let a change to the clone
        // alter the original.
        Assert.NotSame(p.Numbers, c.Numbers);
        Assert.Equal(["x"], c.Names);
        Assert.NotSame(p.Names, c.Names);

        // Inside the tree: the clone's own objects and components.
        Assert.Same(head, c.Target);
        Assert.Same(body.Transform, c.TargetTransform);
        Assert.Same(head.GetComponent<TemplateProbe>(), c.Peer);
        Assert.Equal(99, c.Peer!.Count);
        // The source array held root, outside and its own Off. Root becomes the clone, Off becomes
        // the cloned Off, and outside stays as it was.
        Assert.Equal([clone, outside, off], c.Group);
        Assert.Same(c.Peer, Assert.Single(c.Peers));
        // [Serializable] classes are copied, with their references re-pointed too.
        Assert.NotSame(p.Stats, c.Stats);
        Assert.Equal((10, (SceneObject?)body), (c.Stats.Hp, c.Stats.Anchor));
        Assert.NotSame(p.Stats.Steps, c.Stats.Steps);
        // Outside the tree and assets: shared.
        Assert.Same(asset, c.Config);
        // Not copied: plain non-serializable classes, delegates, ignored members.
        Assert.Null(c.Plain);
        Assert.Null(c.Callback);
        Assert.Equal(0, c.Ignored);

        var marker = off.GetComponent<Marker>()!;
        Assert.Equal(("off", false), (marker.Note, marker.Enabled));

        // The original is untouched.
        Assert.Same(root.Transform.Find("Body/Head")!.SceneObject, p.Target);
    }

    /// <summary>
    /// The probe records what it sees when its create hook runs. Count must already be 5 and Target
    /// already set, so members are copied and references re-pointed before any hook is called.
    /// </summary>
    [Fact]
    public void Cloned_behaviours_are_created_after_their_members_are_copied()
    {
        var (root, _, _, _) = MakeHero();
        var c = Instantiator.Instantiate(root).GetComponent<TemplateProbe>()!;
        Assert.Equal(5, c.CountAtCreate);
        Assert.NotNull(c.TargetAtCreate);
        // The target is Head, so two parents up is the root of its tree, which must not be the
        // original root.
        Assert.NotSame(root, c.TargetAtCreate!.Parent?.Parent);
        // One create followed by one enable, with no entries carried over from the source's list.
        Assert.Equal(["create", "enable"], c.Hooks);
    }

    /// <summary>
    /// Without a parent the clone keeps its world position. With a parent it keeps its local pose,
    /// unless world space is asked for. An explicit position is a world position even under a
    /// parent. The parent sits at x = 100, so confusing local with world would be off by 100.
    /// </summary>
    [Fact]
    public void Clone_poses_follow_the_instantiate_form()
    {
        var (root, _, _, _) = MakeHero();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = root.Transform.Find("Body")!.SceneObject; // world (3, 4, 0), scale 2

        Assert.Equal(new Vector3(3, 4, 0), Instantiator.Instantiate(child).Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), Instantiator.Instantiate(child).Transform.LocalScale);
        var local = Instantiator.Instantiate(child, parent);
        Assert.Same(parent, local.Parent);
        Assert.Equal(new Vector3(100, 0, 0), local.Transform.Position); // Body's local pose is (0, 0, 0)
        var world = Instantiator.Instantiate(child, parent, instantiateInWorldSpace: true);
        // The local position must become (-97, 4, 0) under this parent. The comparison allows for
        // float rounding in that conversion.
        Assert.True(Vector3.Distance(new Vector3(3, 4, 0), world.Transform.Position) < 1e-4f);
        var placed = Instantiator.Instantiate(child, new Vector3(7, 8, 9), Quaternion.Identity, parent);
        Assert.True(Vector3.Distance(new Vector3(7, 8, 9), placed.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Clone_of_a_template_instance_and_of_a_clone_match_the_original()
    {
        // The "$ref" names the child A. After two further clonings the reference must lead to the
        // last copy's own A, and "rect" must still give a RectTransform.
        var t = ObjectTemplate.Parse("""
            { "name": "T", "rect": true, "components": [ { "type": "TemplateProbe", "fields": { "Count": 3, "Target": { "$ref": "A" } } } ],
              "children": [ { "name": "A" } ] }
            """, "t");
        // The template names its component by a string, so the type is registered before
        // Instantiate has to create it.
        ComponentTypes.Register<TemplateProbe>();
        var first = t.Instantiate();
        var second = Instantiator.Instantiate(Instantiator.Instantiate(first));
        Assert.IsType<RectTransform>(second.Transform);
        var p = second.GetComponent<TemplateProbe>()!;
        Assert.Equal(3, p.Count);
        Assert.Same(second.Transform.Find("A")!.SceneObject, p.Target);
    }

    [Fact]
    public void Objects_being_destroyed_are_left_out_and_gone_ones_refused()
    {
        var (root, _, _, _) = MakeHero();
        SceneObject.Destroy(root.Transform.Find("Off")!.SceneObject);
        // Destruction is carried out by stepping the world. The root probe's Group still refers to
        // Off, and cloning must succeed all the same.
        _world.Step(0.02f);
        Assert.Null(Instantiator.Instantiate(root).Transform.Find("Off"));
        SceneObject.Destroy(root);
        _world.Step(0.02f);
        // Once the root itself is gone there is nothing to copy, and the call must throw instead
        // of returning an empty object.
        Assert.Throws<InvalidOperationException>(() => Instantiator.Instantiate(root));
    }
}
