/*
 * Checks hierarchy searches, layer changes, destruction and component handling in Tool against
 * small live object trees. The search theory builds one fixed tree per row, finds its start node
 * by path and compares the result as an absolute path, which tells equally named objects apart.
 * The other facts mostly build their own objects and watch destruction through DestroyProbe, which
 * writes to a list the test hands it after adding it. UiKit supplies the Lua state, the canvas
 * root and the frame steps that deferred destruction needs.
 */
using System.Numerics;
using Framework.Resource;
using VyxShell.Engine;
using VyxShell.Shell.Tests.UI;

namespace VyxShell.Shell.Tests.ToolTests;

/// <summary>Hierarchy searches and changes, and components added, found and removed.</summary>
public sealed class SceneToolTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each fact and each row of the theory
    /// gets a kit of its own, and Dispose ends it afterwards.
    /// </summary>
    private readonly UiKit _kit = new();

    public void Dispose() => _kit.Dispose();

    //  r ─┬ a ─┬ x
    //     │    └ q ── z
    //     ├ b ── x
    //     └ z
    private static SceneObject Tree()
    {
        // Construction order is sibling order, so a, b and z stand in that order under r. The
        // names x and z each occur twice: a depth-first search for z gives r/a/q/z, while a
        // breadth-first one would give r/z, so the rows can tell the two apart.
        var r = new SceneObject("r");
        var a = new SceneObject("a", r);
        new SceneObject("x", a);
        // The inner constructor runs first: q joins a after x, and only then receives z.
        new SceneObject("z", new SceneObject("q", a));
        new SceneObject("x", new SceneObject("b", r));
        new SceneObject("z", r);
        return r;
    }

    /// <summary>
    /// Find starts below r, so the leading "r/" is cut off: "r/a/x" becomes "a/x". A bare "r" is
    /// too short for that slice and is answered directly. A mistyped path fails here with an
    /// exception instead of passing null on to the member under test.
    /// </summary>
    private static SceneObject At(SceneObject r, string path) => path == "r" ? r : r.Transform.Find(path[2..])!.SceneObject;

    /// <summary>
    /// The operation is a key of the switch in the theory below, and a trailing T picks the
    /// overload that takes a Transform. A new key has to be added in both places, because an
    /// unknown one throws.
    /// </summary>
    public static TheoryData<string, string, string, string> Searches() => new()
    {
        // operation, from, name or path, found ("-" for none)
        { "ChildRecursion", "r", "x", "r/a/x" }, // the first child's subtree before the later sibling
        { "ChildRecursion", "r", "z", "r/a/q/z" }, // deep under an early child beats a later direct child
        { "ChildRecursion", "r", "r", "-" }, // never the object itself
        { "ChildRecursion", "r/a/x", "x", "-" },
        { "ChildRecursionT", "r/b", "x", "r/b/x" },
        { "FindRecursivity", "r", "r", "r" }, // the root is included
        { "FindRecursivity", "r/b", "x", "r/b/x" },
        { "FindRecursivity", "r", "X", "-" }, // exact names
        { "FindTransformByName", "r/a", "z", "r/a/q/z" },
        { "FindTransformByName", "r/a/x", "x", "r/a/x" },
        { "Child", "r", "a/q/z", "r/a/q/z" },
        { "Child", "r", "q", "-" },
        { "ChildT", "r", "b/x", "r/b/x" },
        { "Peer", "r/a", "b/x", "r/b/x" },
        { "Peer", "r", "a", "-" }, // a root has no parent
        { "PeerT", "r/a/q", "x", "r/a/x" },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Searches_find_the_first_match_in_tree_order(string op, string from, string name, string expected)
    {
        var r = Tree();
        var o = At(r, from);
        // The Transform overloads return a Transform, so ?. leads back to the scene object and
        // lets a null result through as null.
        SceneObject? found = op switch
        {
            "ChildRecursion" => Tool.ChildRecursion(o, name),
            "ChildRecursionT" => Tool.ChildRecursion(o.Transform, name)?.SceneObject,
            "FindRecursivity" => Tool.FindRecursivity(o, name),
            "FindTransformByName" => Tool.FindTransformByName(o.Transform, name)?.SceneObject,
            "Child" => Tool.Child(o, name),
            "ChildT" => Tool.Child(o.Transform, name)?.SceneObject,
            "Peer" => Tool.Peer(o, name),
            "PeerT" => Tool.Peer(o.Transform, name)?.SceneObject,
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, found is null ? "-" : Tool.GetSceneObjectAbsPath(found));
    }

    [Fact]
    public void Searches_take_none_and_see_inactive_children()
    {
        var r = Tree();
        // With a inactive, a search that skipped inactive branches would answer r/b/x for "x"
        // instead of r/a/x, and nothing at all for the path a/q/z.
        At(r, "r/a").SetActive(false);
        Assert.Equal("r/a/q/z", Tool.GetSceneObjectAbsPath(Tool.Child(r, "a/q/z")));
        Assert.Equal("r/a/x", Tool.GetSceneObjectAbsPath(Tool.ChildRecursion(r, "x")));
        Assert.Equal("r", Tool.GetSceneObjectAbsPath(r));
        // The casts choose an overload, since a bare null would fit both the SceneObject and the
        // Transform version.
        Assert.Null(Tool.Child((SceneObject?)null, "a"));
        Assert.Null(Tool.ChildRecursion((SceneObject?)null, "a"));
        Assert.Null(Tool.FindRecursivity(null, "a"));
        Assert.Null(Tool.Get<Image>((SceneObject?)null, "a"));
        Assert.Null(Tool.Get<Image>(r, "nothing"));
        var image = At(r, "r/b/x").AddComponent<Image>();
        Assert.Same(image, Tool.Get<Image>(r.Transform, "b/x"));
    }

    [Fact]
    public void ClearChild_destroys_the_children_from_the_last_to_the_first()
    {
        var parent = new SceneObject("p");
        var order = new List<string>();
        // All three probes write to one list, so it records the order across objects and not just
        // that each was destroyed.
        for (int i = 0; i < 3; i++) new SceneObject("c" + i, parent).AddComponent<DestroyProbe>().Log = order;
        Tool.ClearChild(parent);
        Tool.ClearChild(null);
        // The order is read only after a frame, so the test does not demand that the children are
        // gone when ClearChild returns.
        _kit.Frame();
        Assert.Equal(["c2", "c1", "c0"], order);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void DestroySceneObject_gives_back_the_bound_assets_at_once()
    {
        var go = new SceneObject("holder");
        var wrap = new AssetWrap(new Texture2D(2, 2), null, "assets/t.png", typeof(Texture2D));
        AssetReference.BindAssetToSceneObject(wrap, go);
        Assert.Equal(1, wrap.GetRetainCount());
        Tool.DestroySceneObject(go);
        // No frame has run yet: the count must fall from 1 to 0 inside the call, not when the
        // object finally disappears.
        Assert.Equal(0, wrap.GetRetainCount());
        Assert.True(go.IsDestroyed);
        Tool.DestroySceneObject(null);
        _kit.Frame();
        // Destruction has two stages: IsDestroyed is true as soon as the call returns, while
        // IsGone is checked only after a frame has run.
        Assert.True(go.IsGone);
    }

    [Fact]
    public void Layers_are_set_on_active_descendants_or_on_all_of_them()
    {
        var r = Tree();
        // Switching off b alone is enough to shield its child too: SetObjectLayer leaves both b
        // and b/x on the default layer, although x was never switched off itself.
        // ChangeLayersRecursively reaches both.
        At(r, "r/b").SetActive(false);
        Tool.SetObjectLayer(r, Layers.Scene);
        Assert.Equal(
            [Layers.Scene, Layers.Scene, Layers.Default, Layers.Default],
            new[] { r, At(r, "r/a/q/z"), At(r, "r/b"), At(r, "r/b/x") }.Select(o => o.Layer));
        Tool.ChangeLayersRecursively(r.Transform, "UI");
        Assert.All(new[] { r, At(r, "r/a/q/z"), At(r, "r/b"), At(r, "r/b/x") }, o => Assert.Equal(Layers.UI, o.Layer));
        Assert.Throws<ArgumentException>(() => Tool.ChangeLayersRecursively(r.Transform, "NoSuchLayer"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tool.SetObjectLayer(r, 32));
        Assert.Equal(Layers.UI, r.Layer); // bad input changes nothing
    }

    [Fact]
    public void Components_are_added_once_found_by_name_or_type_and_cleared_at_once()
    {
        var go = new SceneObject("host", _kit.Root, rect: true);
        var child = new SceneObject("child", go, rect: true);
        var label = child.AddComponent<TextLabel>();

        var group = (CanvasGroup)Tool.AddComponent(go, typeof(CanvasGroup));
        // CreateComponent hands back the group that is already there instead of adding a second
        // one, in its typed and its generic form.
        Assert.Same(group, Tool.CreateComponent(go, typeof(CanvasGroup)));
        Assert.Same(group, Tool.CreateComponent<CanvasGroup>(go));
        Assert.Same(group, Tool.GetComponent(go, "CanvasGroup"));
        Assert.Same(group, Tool.GetComponent(go, typeof(CanvasGroup)));
        Assert.Null(Tool.GetComponent(go, "NoSuchComponent"));
        // Graphic is a base type here: the search matches the TextLabel on the child through it,
        // yet adding a Graphic is refused below.
        Assert.Same(label, Tool.GetComponentInChildren(go, typeof(Graphic)));
        Assert.Throws<ArgumentException>(() => Tool.AddComponent(go, typeof(string)));
        Assert.Throws<ArgumentException>(() => Tool.AddComponent(go, typeof(Graphic)));

        // Two probes on one object show that ClearComponents takes each component of the type, not
        // just the first.
        var probes = new[] { go.AddComponent<DestroyProbe>(), go.AddComponent<DestroyProbe>() };
        var log = new List<string>();
        foreach (var p in probes) p.Log = log;
        Tool.ClearComponents(go, typeof(DestroyProbe));
        // No frame is stepped before these checks, so OnDestroy has to run within the call.
        Assert.Equal(["host", "host"], log);
        Assert.All(probes, p => Assert.True(p.IsGone));
        Assert.Null(go.GetComponent<DestroyProbe>());
        Assert.Same(group, go.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void RemoveComponent_removes_before_returning_at_zero_and_later_after_a_delay()
    {
        var go = new SceneObject("host");
        var log = new List<string>();
        go.AddComponent<DestroyProbe>().Log = log;
        Tool.RemoveComponent<DestroyProbe>(go, 0f);
        Assert.Equal(["host"], log);
        Assert.Null(go.GetComponent<DestroyProbe>());

        var late = go.AddComponent<DestroyProbe>();
        late.Log = log;
        Tool.RemoveComponent<DestroyProbe>(go, 0.5f);
        // The 0.5 second delay must end between the 20th and the 40th frame, so the test holds
        // only while the kit's frame step lies between 12.5 and 25 milliseconds.
        _kit.Frame(20);
        Assert.False(late.IsDestroyed);
        _kit.Frame(20);
        Assert.True(late.IsGone);
        Tool.RemoveComponent<DestroyProbe>(go, 0f); // none left: nothing happens
        Tool.RemoveComponent<DestroyProbe>(null);
    }

    [Fact]
    public void Raycasters_rects_and_layout_sizes()
    {
        var go = new SceneObject("panel", null, rect: true);
        var caster = Tool.AddGraphicRaycaster(go);
        Assert.Same(caster, Tool.AddGraphicRaycaster(go));
        Tool.RemoveGraphicRaycaster(go);
        // The raycaster is looked for only after a frame, unlike RemoveComponent with zero delay,
        // which is checked at once. The second removal below finds nothing and must not throw.
        _kit.Frame();
        Assert.Null(go.GetComponent<GraphicRaycaster>());
        Tool.RemoveGraphicRaycaster(go);

        var rt = Tool.GetRectTransform(go.Transform)!;
        // An object made with rect: true has a RectTransform as its Transform, so the result is
        // that same instance; a plain object gives null.
        Assert.Same(go.Transform, rt);
        Assert.Null(Tool.GetRectTransform(new SceneObject("plain").Transform));
        var le = go.AddComponent<LayoutElement>();
        (le.MinWidth, le.PreferredWidth, le.FlexibleWidth, le.MinHeight, le.PreferredHeight, le.FlexibleHeight) = (10, 40, 1, 5, 20, 2);
        // The six numbers all differ, so a getter that reads the wrong axis or the wrong kind of
        // size shows up as a mismatch.
        Assert.Equal(
            new[] { 10f, 40f, 1f, 5f, 20f, 2f },
            new[]
            {
                Tool.GetLayoutMinWidth(rt), Tool.GetLayoutPreferredWidth(rt), Tool.GetLayoutFlexibleWidth(rt),
                Tool.GetLayoutMinHeight(rt), Tool.GetLayoutPreferredHeight(rt), Tool.GetLayoutFlexibleHeight(rt),
            });
    }

    [Fact]
    public void Scripts_use_the_hierarchy_members_and_not_the_shell_side_ones()
    {
        var r = Tree();
        // Passes both objects and transforms from Lua, so overload choice is tested as well. The
        // root has no parent, so Peer gives nil, which tostring turns into the last word of the
        // result.
        _kit.Lua.DoString("""
            function walk(r)
              local x = Tool.ChildRecursion(r, "x")
              local t = Tool.Child(r.Transform, "b/x")
              local go = Tool.Child(r, "a/q")
              local group = Tool.CreateComponent(go, typeof(CanvasGroup))
              assert(Tool.GetComponent(go, "CanvasGroup") == group and Tool.GetComponent(go, typeof(CanvasGroup)) == group)
              return Tool.GetSceneObjectAbsPath(x) .. " " .. Tool.GetSceneObjectAbsPath(t.SceneObject) .. " " .. tostring(Tool.Peer(r, "a"))
            end
            """, "walk");
        Assert.Equal("r/a/x r/b/x nil", _kit.Lua.Invoke<SceneObject, string>("walk", r));
        // These members are callable from C# but must be absent from the script table; the name is
        // passed as the message so that a failure tells which one leaked.
        foreach (var hidden in new[] { "RemoveComponent", "Get", "GetXZProj" })
            Assert.True(_kit.Lua.DoString<bool>($"return Tool.{hidden} == nil"), hidden);
    }
}

/// <summary>Writes its object's name into a shared log when it is destroyed.</summary>
public sealed class DestroyProbe : Behaviour
{
    /// <summary>
    /// Starts with a list of its own, so a probe that was never given a shared one can still be
    /// destroyed without an error.
    /// </summary>
    public List<string> Log = new();

    /// <summary>
    /// Reads the name during destruction, so the scene object must still be reachable at that
    /// moment.
    /// </summary>
    protected override void OnDestroy() => Log.Add(SceneObject.Name);
}
