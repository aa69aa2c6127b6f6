/*
 * Boots a shell on hand-written content and gives the figure tests short ways to drive it. The
 * constructor registers JSON, PNG and Lua sources on a BootKit and then boots it; from then on
 * Host and Pool read the running shell's singletons. Spawn takes a figure from the pool, hands it
 * to the script and steps a frame, while Step, Lua and Get move time on and talk to the Lua state.
 * Script hooks append to a Lua table called calls, which Calls copies back for assertions.
 */
using Framework;
using GameBase;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.Figures;

/// <summary>
/// A booted shell (real LuaJIT, resource manager, instance pool) whose content has a small figure
/// ("Test": bones root and arm, animations idle (loop 1 s), attack (0.5 s, "hit" at 0.25), win (0.4 s)),
/// a figure on two atlas pages ("Two"), the overhead bar templates at the default paths, the UI render
/// root and UI skeleton templates. The main script keeps handed-over figures and records the hooks.
/// </summary>
public sealed class FigureKit : IDisposable
{
    public const string TestPrefab = "Assets/PatchResources/Prefabs/Char/Test/Test.prefab";
    public const string SpecialPath = "Assets/PatchResources/Effects/Fight/SpecialBar.prefab";

    /// <summary>
    /// Clip lengths come from the last key of each clip, 1 s for idle, 0.5 s for attack and 0.4 s
    /// for win, and tests choose their frame counts by them, so moving a key can break a test
    /// elsewhere. With scale 0.01 the arm bone, at y 100, sits 1 unit above the root.
    /// </summary>
    private const string Skeleton = """
        { "skeleton": { "scale": 0.01 },
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "y": 100 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skins": { "default": { "body": { "body": { "y": 50 } }, "arm": { "arm": {} } } },
          "events": { "hit": {} },
          "animations": {
            "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 10 } ] } } },
            "attack": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 } ] } }, "events": [ { "time": 0.25, "name": "hit" } ] },
            "win": { "bones": { "root": { "translate": [ { "time": 0, "y": 0 }, { "time": 0.4, "y": 20 } ] } } }
          } }
        """;

    /// <summary>
    /// The three functions set on GameBase.Character are hooks called for a figure, and each
    /// appends one line to calls in the order they fire. A new hook must append there too if Calls
    /// is to show it. Keep makes the script hold a reference to the object passed in, and TEXT
    /// returns its argument unchanged, so no translation gets in the way.
    /// </summary>
    public const string MainLua = """
        kept = {}
        calls = {}
        function Main() end
        function TEXT(s) return s end
        function Keep(o) kept[#kept + 1] = o end
        GameBase.Character.OnAnimateComplete = function(self, ani) calls[#calls + 1] = "complete " .. ani end
        GameBase.Character.OnHitEvent = function(self) calls[#calls + 1] = "hit" end
        GameBase.Character.ClearFighter = function(self) calls[#calls + 1] = "clear" end
        """;

    /// <summary>
    /// The name fills both the prefab's name and the path of its skeleton, so Figure("Two") needs a
    /// source at Char/Two/Two.skel.json. The string starts with two dollar signs, so single braces
    /// stay JSON and just the doubled ones are replaced.
    /// </summary>
    private static string Figure(string name) => $$"""
        { "name": "{{name}}", "components": [ { "type": "GameBase.Character" } ],
          "children": [
            { "name": "skeleton", "components": [
                { "type": "VyxShell.Engine.Skeleton.SkeletonRenderer", "fields": { "Data": { "$asset": "Assets/PatchResources/Char/{{name}}/{{name}}.skel.json" } } },
                { "type": "VyxShell.Engine.Skeleton.SkeletonFigure", "fields": { "AnimationName": "idle" } } ],
              "children": [ { "name": "mesh_gua_parent", "children": [ { "name": "gua_head", "transform": { "position": [0.1, 1.5, 0] } } ] } ] },
            { "name": "shadow", "components": [ { "type": "MeshRenderer" }, { "type": "GameBase.ShadowMesh" } ] },
            { "name": "gua_hp", "transform": { "position": [0, 2, 0] } }
          ] }
        """;

    /// <summary>
    /// Gives one child object without a trailing comma, because the caller places it inside a
    /// children array and writes the commas itself. The progressBar node lies one level below the
    /// named child.
    /// </summary>
    private static string Bar(string child) =>
        $$"""{ "name": "{{child}}", "children": [ { "name": "progressBar", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "$asset": "Assets/PatchResources/Sprites/Dot.png" } } }, { "type": "Framework.UI.ProgressBar" } ] } ] }""";

    public FigureKit()
    {
        Boot = new BootKit(kit =>
        {
            BootKit.WriteDefault(kit);
            // The depends lists follow the $asset references: prefabs point at skeletons in Char
            // and at Dot.png in Sprites, and effects may point at Sprites. A new reference across
            // folders should be matched there. "Two" reuses the skeleton of "Test" and differs in
            // its parts: 1500 × 1500 pixels each instead of 40 × 100 and 10 × 40, which is what
            // spreads it over two atlas pages.
            kit.Source("Assets/LuaBundle/Main.lua", MainLua)
                .Source("Assets/PatchResources/bundles.json", """
                    { "bundles": [ { "folder": "Sprites", "name": "sprites_ab" }, { "folder": "Char", "name": "char_ab" },
                                   { "folder": "Prefabs", "name": "prefabs_ab", "depends": ["sprites_ab", "char_ab"] },
                                   { "folder": "Effects", "name": "effects_ab", "depends": ["sprites_ab"] } ] }
                    """)
                .Source("Assets/PatchResources/Char/Test/Test.skel.json", Skeleton)
                .Source("Assets/PatchResources/Char/Test/Test.parts/body.png", SampleContent.Png(40, 100))
                .Source("Assets/PatchResources/Char/Test/Test.parts/arm.png", SampleContent.Png(10, 40))
                .Source(TestPrefab, Figure("Test"))
                .Source("Assets/PatchResources/Char/Two/Two.skel.json", Skeleton)
                .Source("Assets/PatchResources/Char/Two/Two.parts/body.png", SampleContent.Png(1500, 1500))
                .Source("Assets/PatchResources/Char/Two/Two.parts/arm.png", SampleContent.Png(1500, 1500))
                .Source("Assets/PatchResources/Prefabs/Char/Two/Two.prefab", Figure("Two"))
                .Source(Character.DefaultHpPath, $$"""{ "name": "HeroBloodNew", "children": [ {{Bar("HpBar")}}, {{Bar("TimeBar")}} ] }""")
                .Source(SpecialPath, """
                    { "name": "SpecialBar", "children": [
                      { "name": "progressBar", "components": [ { "type": "SpriteRenderer" }, { "type": "Framework.UI.ProgressBar" } ] },
                      { "name": "icon", "components": [ { "type": "SpriteRenderer" } ] } ] }
                    """)
                .Source(Character.DefaultStarPath, """
                    { "name": "HeroStar", "children": [ { "name": "Star", "components": [ { "type": "SpriteRenderer" },
                      { "type": "Framework.UI.UISpriteChange", "fields": { "sprites": [ { "$asset": "Assets/PatchResources/Sprites/Dot.png" }, { "$asset": "Assets/PatchResources/Sprites/Dot.png" }, { "$asset": "Assets/PatchResources/Sprites/Dot.png" } ] } } ] } ] }
                    """)
                .Source(UICharacter.RootPath, """
                    { "name": "UICharacterRoot", "children": [ { "name": "rt_camera", "components": [ { "type": "Camera", "fields": { "CullingMask": 512 } } ] },
                      { "name": "rt_com_node", "children": [ { "name": "rt_gua_node" } ] } ] }
                    """)
                .Source(Emote.GrayMaterialPath, """{ "shader": "Vyx/Gray" }""")
                .Source(GameConst.SkeletonGraphicPath, """
                    { "name": "skeletonGraphic", "rectTransform": { "AnchorMin": [0, 0], "AnchorMax": [1, 1] },
                      "components": [ { "type": "VyxShell.Engine.Skeleton.SkeletonUIGraphic" } ] }
                    """);
        }).Scene();
        // Booting comes last, since the sources must be registered before the shell loads them.
        // Once the constructor returns, the singletons behind Host and Pool are set.
        Boot.Boot();
    }

    public BootKit Boot { get; }

    public World World => Boot.World;

    /// <summary>
    /// Looked up on each use and not stored, so it follows the shell that is running now. It has a
    /// value just while a shell is booted; Pool follows the same rule.
    /// </summary>
    public LuaEngine Host => Game.Instance!.luaEngine!;

    public TemplatePoolManager Pool => TemplatePoolManager.Current!;

    public void Step(int frames = 1) => Boot.Step(frames);

    /// <summary>
    /// Runs a chunk for its effect, such as defining a function that the shell will look for; use
    /// Get to bring a value back.
    /// </summary>
    public void Lua(string chunk) => Host.LuaState!.DoString(chunk);

    public T Get<T>(string expression) => Boot.Lua<T>(expression);

    /// <summary>A figure from the pool, handed to the scripts, started.</summary>
    public Character Spawn(string prefab = TestPrefab)
    {
        var go = Pool.SpawnSceneObject(prefab)!;
        var c = go.GetComponent<Character>()!;
        // Handed over before the first frame, so the script already holds the figure when its
        // start code runs. The step after it lets that start code finish before the caller sees
        // the figure.
        Host.Call("Keep", c);
        Step();
        return c;
    }

    /// <summary>
    /// Returns a copy of the hook lines so far, oldest first; hooks that fire later do not appear
    /// in it. Lua arrays start at 1, so the loop runs from 1 up to and including the count.
    /// </summary>
    public List<string> Calls()
    {
        var list = new List<string>();
        int n = Get<int>("#calls");
        for (int i = 1; i <= n; i++) list.Add(Get<string>($"calls[{i}]"));
        return list;
    }

    public void Dispose() => Boot.Dispose();
}
