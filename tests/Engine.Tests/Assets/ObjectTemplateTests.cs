/*
 * Checks how JSON templates turn into scene objects, from parsing and tree building to warnings,
 * asset references and placement. The usual path is ObjectTemplate.Parse, then Instantiate, then
 * reading the fields of a TemplateProbe, which also records what it saw in its creation hook.
 * Malformed JSON or structure fails in Parse with an exception, while a bad member is only logged
 * and skipped. Asset references go through AssetResolver.Current, which by default looks in the
 * loaded bundles, so those tests write and open bundles first.
 */
using System.Numerics;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;
using VyxShell.Engine.Tests.Bundles;

namespace VyxShell.Engine.Tests.Assets;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because
/// AssetResolver.Current and the set of loaded bundles are static.
/// </summary>
[Collection(BundleState.Name)]
public sealed class ObjectTemplateTests : IDisposable
{
    private readonly BundleTestKit _kit = new();
    private readonly World _world = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so these registrations repeat. Templates
    /// find components by string: "TemplateProbe" works without an explicit name, while Marker is
    /// found under "Tests/Marker".
    /// </summary>
    public ObjectTemplateTests()
    {
        ComponentTypes.Register<TemplateProbe>();
        ComponentTypes.Register<Marker>("Tests/Marker");
    }

    public void Dispose()
    {
        _world.Dispose();
        _kit.Dispose();
    }

    /// <summary>
    /// Several tests assert on these values, so a change here needs a matching change there.
    /// Spelling is varied on purpose of coverage: "speed" is lower case, layers appear as a name
    /// and as a number, and enums as names, numbers and lists.
    /// </summary>
    private const string Panel = """
    {
      "format": 1,
      "name": "Panel", "layer": "UI", "tag": "Menu", "rect": true,
      "transform": { "position": [1, 2, 3], "eulerAngles": [0, 0, 90], "scale": [2, 2, 1] },
      "components": [
        { "type": "TemplateProbe", "fields": {
            "Count": 7, "speed": 1.5, "Big": 9000000000, "Small": 255, "Label": "hi", "Flag": true,
            "Mood": "angry", "MaybeMood": 2, "Traits": "Brave, Quick",
            "Offset": [1, 2, 3], "Turn": [0, 0, 0, 1], "Tint": "#FF800080", "Tint32": [1, 2, 3, 4],
            "Area": [1, 2, 30, 40], "Span": { "min": -1, "max": 1 },
            "Numbers": [1, 2, 3], "Names": ["a", "b"],
            "Target": { "$ref": "Body/Title" }, "TargetTransform": { "$ref": "Body" },
            "Peer": { "$ref": "Body/Title" }, "Group": [ { "$ref": "" }, { "$ref": "Body" } ],
            "Peers": [ { "$ref": "Body/Title", "component": "TemplateProbe" } ],
            "Stats": { "Hp": 30, "Anchor": { "$ref": "Body" }, "Steps": [0.5, 1] },
            "Plain": { "X": 4 }
        } },
        { "type": "Tests/Marker", "enabled": false, "fields": { "Note": "n" } }
      ],
      "children": [
        { "name": "Body", "layer": 9, "children": [
            { "name": "Title", "components": [ { "type": "TemplateProbe", "fields": { "Count": 1 } } ] } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "TemplateProbe" } ] }
      ]
    }
    """;

    [Fact]
    public void Instantiate_builds_the_tree_with_every_kind_of_member()
    {
        var root = ObjectTemplate.Parse(Panel, "panel").Instantiate();
        Assert.Equal("Panel", root.Name);
        Assert.Equal(Layers.UI, root.Layer);
        Assert.Equal("Menu", root.Tag);
        Assert.IsType<RectTransform>(root.Transform);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Compared to three decimals, so float rounding in the angle does not fail the test.
        Assert.Equal(90, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);

        // Paths are relative to the root and separated by slashes. Find also returns the inactive
        // "Hidden" child.
        var body = root.Transform.Find("Body")!.SceneObject;
        var title = root.Transform.Find("Body/Title")!.SceneObject;
        var hidden = root.Transform.Find("Hidden")!.SceneObject;
        Assert.Equal(9, body.Layer);
        Assert.False(hidden.ActiveSelf);

        var p = root.GetComponent<TemplateProbe>()!;
        // The key "speed" fills Speed, so its case does not matter. 9000000000 is beyond the int
        // range and 255 is the largest byte, so a narrower conversion on the way would show.
        Assert.Equal((7, 1.5f, 9000000000L, (byte)255, "hi", true), (p.Count, p.Speed, p.Big, p.Small, p.Label, p.Flag));
        // "angry" matches Angry despite its case, 2 selects Sleepy (Calm 0, Angry 1, Sleepy 2),
        // and "Brave, Quick" combines the flags 1 and 2.
        Assert.Equal((Mood.Angry, (Mood?)Mood.Sleepy, Traits.Brave | Traits.Quick), (p.Mood, p.MaybeMood, p.Traits));
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(Quaternion.Identity, p.Turn);
        // The hex digits are read as red, green, blue, alpha: FF gives 1, 80 gives 128/255, 00
        // gives 0, and the last 80 gives an alpha of 128/255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), p.Tint);
        Assert.Equal(new Color32(1, 2, 3, 4), p.Tint32);
        Assert.Equal(new RectF(1, 2, 30, 40), p.Area);
        Assert.Equal((-1f, 1f), (p.Span.Min, p.Span.Max));
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal(["a", "b"], p.Names);
        // A "$ref" is a path from the template's root, and the field's type decides what is
        // stored: the object itself, its Transform, or its TemplateProbe component.
        Assert.Same(title, p.Target);
        Assert.Same(body.Transform, p.TargetTransform);
        Assert.Same(title.GetComponent<TemplateProbe>(), p.Peer);
        // An empty "$ref" path means the root itself.
        Assert.Equal([root, body], p.Group);
        Assert.Same(title.GetComponent<TemplateProbe>(), Assert.Single(p.Peers));
        Assert.Equal(30, p.Stats.Hp);
        // References are resolved inside nested plain objects too, not just in the component's own
        // fields.
        Assert.Same(body, p.Stats.Anchor);
        Assert.Equal([0.5f, 1f], p.Stats.Steps);
        // Plain starts as null, so filling it also means creating the Scratch instance.
        Assert.Equal(4, p.Plain!.X);

        var marker = root.GetComponent<Marker>()!;
        Assert.False(marker.Enabled);
        Assert.Equal("n", marker.Note);
    }

    [Fact]
    public void Root_pose_is_readable_without_instantiating()
    {
        var t = ObjectTemplate.Parse(Panel, "panel");
        var (pos, rot, scale) = t.RootPose;
        var root = t.Instantiate();
        Assert.Equal(root.Transform.LocalPosition, pos);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(Math.Abs(Quaternion.Dot(root.Transform.LocalRotation, rot)) > 0.99999f);
        Assert.Equal(root.Transform.LocalScale, scale);
        // An empty object is a valid template, and its pose falls back to zero position, no
        // rotation and unit scale.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), ObjectTemplate.Parse("{}").RootPose);
        Assert.NotEqual(t.InstanceId, ObjectTemplate.Parse("{}").InstanceId);
    }

    [Fact]
    public void Creation_hooks_run_after_every_member_is_set()
    {
        var root = ObjectTemplate.Parse(Panel, "panel").Instantiate();
        var p = root.GetComponent<TemplateProbe>()!;
        // CountAtCreate starts at -1 and is copied from Count in OnCreate, so 7 proves the fields
        // were filled before the hook ran.
        Assert.Equal(7, p.CountAtCreate);
        // The target is a grandchild, so the whole tree has to exist and references have to be
        // resolved before the root's OnCreate.
        Assert.Same(root.Transform.Find("Body/Title")!.SceneObject, p.TargetAtCreate);
        Assert.Equal(["create", "enable"], p.Hooks);
        // An inactive object still gets OnCreate, but not OnEnable.
        Assert.Equal(["create"], root.Transform.Find("Hidden")!.SceneObject.GetComponent<TemplateProbe>()!.Hooks);
    }

    /// <summary>
    /// Each row pairs a template with a fragment of the expected message. The last one shows that
    /// errors carry the object's path, where a nameless object appears as "New Object". A layer
    /// number of 40 is refused here, whereas an unknown layer name only causes a warning.
    /// </summary>
    public static TheoryData<string, string> BadTemplates() => new()
    {
        { "[1, 2]", "top level must be a JSON object" },
        { "{ \"name\": ", "invalid JSON" },
        { "{ \"format\": 2 }", "unsupported format" },
        { "{ \"nmae\": \"x\" }", "unknown key \"nmae\"" },
        { "{ \"layer\": 40 }", "layer" },
        { "{ \"active\": \"yes\" }", "\"active\" must be true or false" },
        { "{ \"components\": [ { \"fields\": {} } ] }", "needs a \"type\"" },
        { "{ \"components\": {} }", "\"components\" must be an array" },
        { "{ \"children\": [ 3 ] }", "an object must be a JSON object" },
        { "{ \"children\": [ { \"name\": \"A\", \"children\": [ { \"tag\": 1 } ] } ] }", "object 'A/New Object': \"tag\" must be a string" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Malformed_templates_are_refused_with_the_reason(string json, string reason)
    {
        // Parse alone has to throw; nothing is instantiated. The second argument is the name that
        // the message must repeat.
        var e = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json, "bad.prefab"));
        Assert.Contains(reason, e.Message);
        Assert.Contains("bad.prefab", e.Message);
    }

    [Fact]
    public void Bad_members_are_warned_about_and_skipped()
    {
        const string json = """
        { "name": "R", "layer": "NoSuchLayer", "components": [
            { "type": "NoSuchComponent" },
            { "type": "TemplateProbe", "fields": {
                "Count": "seven", "Small": 300, "Nope": 1, "ReadOnlyProperty": 3, "Ignored": 5,
                "Target": { "$ref": "Missing/Child" }, "Config": { "$asset": "Assets/Nowhere.txt" },
                "Label": "still set", "Callback": { "X": 1 } } } ] }
        """;
        // Capturing starts before Parse, so warnings from parsing and from instantiating are both
        // caught.
        using var log = Log.Capture();
        var root = ObjectTemplate.Parse(json, "t").Instantiate();
        var p = root.GetComponent<TemplateProbe>()!;
        // Bad values leave the field at its default: 300 does not wrap to 44 in the byte Small.
        // Label comes after the bad entries and is still set, so one failure does not stop the
        // rest.
        Assert.Equal((0, (byte)0, 0, "still set"), (p.Count, p.Small, p.Ignored, p.Label));
        Assert.Null(p.Target);
        Assert.Null(p.Config);
        // Ignored carries [TemplateIgnore] and ReadOnlyProperty has no setter; both are reported
        // as if no such member existed. The fragment doubles as the assertion message, so a
        // failure names the missing warning.
        foreach (string w in new[] { "unknown layer 'NoSuchLayer'", "unknown component type 'NoSuchComponent'", "Count: expected a number",
                     "does not fit a Byte", "no public field or property 'Nope'", "no public field or property 'ReadOnlyProperty'",
                     "no public field or property 'Ignored'", "no object 'Missing/Child'", "'Assets/Nowhere.txt'", "Callback" })
            Assert.True(log.Contains(LogLevel.Warning, w), w);
    }

    [Fact]
    public void Asset_references_resolve_against_open_bundles_and_are_shared()
    {
        string shared = BundleTestKit.UniqueName("shared");
        // The shared bundle has to be open before the template is instantiated, since the atlas
        // lives there and the second bundle only declares a dependency on it by name.
        Assert.NotNull(AssetBundle.LoadFromFile(_kit.Write(new BundleWriter(shared)
            .AddTexture("Assets/PatchResources/UI/Atlas.png", BundleTestKit.Png(8, 8)))));
        var ui = new BundleWriter(BundleTestKit.UniqueName("ui")).AddDependency(shared)
            .AddText("Assets/PatchResources/Config/Cfg.txt", "cfg")
            .AddTemplate("Assets/PatchResources/UI/Hud.prefab", """
                { "name": "Hud", "components": [ { "type": "TemplateProbe", "fields": {
                    "Config": { "$asset": "Assets/PatchResources/Config/Cfg.txt" },
                    "Icon": "Assets/PatchResources/UI/Atlas.png",
                    "Picture": { "$asset": "assets/patchresources/ui/atlas.png" } } } ] }
                """);
        // The template writes its references in three ways: an "$asset" object, a bare string, and
        // a path in lower case. Icon and Picture name the same PNG but ask for a Sprite and a
        // Texture2D.
        var bundle = AssetBundle.LoadFromFile(_kit.Write(ui))!;
        var template = bundle.LoadAsset<ObjectTemplate>("Assets/PatchResources/UI/Hud.prefab")!;

        var a = template.Instantiate().GetComponent<TemplateProbe>()!;
        var b = template.Instantiate().GetComponent<TemplateProbe>()!;
        Assert.Equal("cfg", a.Config!.Text);
        // Assets are shared between instances of a template, not copied for each one, so changing
        // an asset through one instance affects the others.
        Assert.Same(a.Config, b.Config);
        Assert.Same(a.Icon, b.Icon);
        // The sprite made for Icon wraps the very texture that Picture received, although the two
        // paths differ in case.
        Assert.Same(a.Picture, a.Icon!.Texture);
        Assert.Same(AssetBundle.FindLoaded(shared)!.LoadAsset<Texture2D>("Assets/PatchResources/UI/Atlas.png"), a.Picture);
    }

    /// <summary>
    /// Logs each request and answers for TextAsset only; other types get null.
    /// </summary>
    private sealed class RecordingResolver : IAssetResolver
    {
        public readonly List<(string, Type, AssetBundle?)> Calls = new();
        public Asset? ResolveAsset(string assetPath, Type type, AssetBundle? from)
        {
            Calls.Add((assetPath, type, from));
            return type == typeof(TextAsset) ? new TextAsset("from resolver") : null;
        }
    }

    [Fact]
    public void An_installed_resolver_answers_asset_references()
    {
        var resolver = new RecordingResolver();
        // The resolver is static, so it has to be put back in the finally block, or later tests
        // would resolve against this one.
        AssetResolver.Current = resolver;
        try
        {
            var t = ObjectTemplate.Parse("""{ "components": [ { "type": "TemplateProbe", "fields": { "Config": "Assets/X.txt" } } ] }""", "t");
            Assert.Equal("from resolver", t.Instantiate().GetComponent<TemplateProbe>()!.Config!.Text);
            // The resolver receives the path as written, the field's type, and a null bundle
            // because the template was parsed from text. Assert.Single also checks that it was
            // asked just once.
            Assert.Equal(("Assets/X.txt", typeof(TextAsset), (AssetBundle?)null), Assert.Single(resolver.Calls));
        }
        finally
        {
            // Assigning null brings back the default resolver, as the assertion after the block
            // confirms.
            AssetResolver.Current = null!;
        }
        Assert.IsType<LoadedBundlesResolver>(AssetResolver.Current);
    }

    /// <summary>
    /// Each string picks a branch of the switch in the test below, where the last one falls to the
    /// default arm.
    /// </summary>
    public static TheoryData<string> PoseModes() => ["local", "world space", "position", "position under parent"];

    [Theory]
    [MemberData(nameof(PoseModes))]
    public void Instantiate_forms_place_the_root(string mode)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var t = ObjectTemplate.Parse("""{ "name": "T", "transform": { "position": [1, 0, 0] } }""", "t");
        var rot = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        // The parent sits at x = 10 and the template at x = 1. Local placement adds them to 11,
        // world space keeps 1, and an explicit position replaces the template's own, with or
        // without a parent.
        var (obj, parentExpected, world) = mode switch
        {
            "local" => (t.Instantiate(parent), parent, new Vector3(11, 0, 0)),
            "world space" => (t.Instantiate(parent, instantiateInWorldSpace: true), parent, new Vector3(1, 0, 0)),
            "position" => (t.Instantiate(new Vector3(5, 6, 7), rot), null, new Vector3(5, 6, 7)),
            _ => (t.Instantiate(new Vector3(5, 6, 7), rot, parent), parent, new Vector3(5, 6, 7)),
        };
        Assert.Same(parentExpected, obj.Parent);
        Assert.True(Vector3.Distance(world, obj.Transform.Position) < 1e-4f, $"{obj.Transform.Position}");
        // Only the two modes starting with "position" pass a rotation, and it must hold in world
        // space.
        if (mode.StartsWith("position")) Assert.True(Math.Abs(Quaternion.Dot(rot, obj.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Template_from_a_bundle_is_decoded_on_a_worker_and_resolves_on_the_main_thread()
    {
        string path = _kit.Write(new BundleWriter(BundleTestKit.UniqueName())
            .AddText("Assets/Cfg.txt", "async cfg")
            .AddTemplate("Assets/T.prefab", """{ "components": [ { "type": "TemplateProbe", "fields": { "Config": "Assets/Cfg.txt" } } ] }"""));
        var b = AssetBundle.LoadFromFile(path)!;
        var req = b.LoadAssetAsync<ObjectTemplate>("Assets/T.prefab");
        // Wait for the worker first, then step the world once, and only then read req.Asset.
        BundleTestKit.WaitWorker(req);
        _world.Step(1 / 60f);
        var t = Assert.IsType<ObjectTemplate>(req.Asset);
        Assert.Equal("async cfg", t.Instantiate().GetComponent<TemplateProbe>()!.Config!.Text);
    }
}
