/*
 * Gives the boot tests a running game without a packaged scene. The constructor opens up and
 * captures the log and writes the content sources, `Scene` builds the bundles and the start scene,
 * and `Boot` steps frames until the start-up state machine reaches its last state. They have to be
 * called in that order, and `Lua` works only once a script engine exists. `Dispose` tears the
 * content down and resets the static state that later tests share.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>
/// A start scene built in code on the content fixture: "Main Script" (MachineGame, LanguageManager),
/// "EventSystem", "login_canvas" (repair object with a probe, repair button, update panel template) and
/// the inactive confirmation dialog with both layouts. The fixture content has a protected script bundle
/// (Main.lua requiring a module) and a template bundle depending on a sprite bundle. Logs pass whatever
/// the boot's filter says and are captured; the process-wide switches are put back on dispose.
/// </summary>
public sealed class BootKit : IDisposable
{
    /// <summary>
    /// `HudLua` and the prefab's JSON below spell these paths out again, so a changed path has to
    /// be changed there too.
    /// </summary>
    public const string Sprite = "Assets/PatchResources/Sprites/Dot.png";
    public const string Prefab = "Assets/PatchResources/Prefabs/Dot.prefab";
    /// <summary>A template the fixture scripts never load.</summary>
    public const string Loose = "Assets/PatchResources/Prefabs/Loose.prefab";

    /// <summary>
    /// `passes`, `mainRan`, `lastFocus` and `lastPause` have no `local`, which makes them globals
    /// that a test can read through `Lua`.
    /// </summary>
    public const string MainLua = """
        local hud = require "game.hud"
        passes = 0
        function Main()
          print("fixture: Main")
          mainRan = true
          hud.open()
        end
        function OnApplicationFocus(f) lastFocus = f end
        function OnApplicationPause(p) lastPause = p end
        function OnApplicationQuit() print("fixture: quit") end
        function TEXT(s) return "[" .. s .. "]" end
        """;

    /// <summary>
    /// Loads the sprite in two ways and leaves the outcome in globals. `hudSprite` covers the
    /// direct load by path; `pooledSprite` is true only if the prefab was spawned and its sprite
    /// arrived from the other bundle.
    /// </summary>
    public const string HudLua = """
        local hud = {}
        function hud.open()
          local go = SceneObject.New("Hud")
          local sr = ComponentLookup.Add(go, "SpriteRenderer")
          sr.Sprite = Framework.ScriptAssets.CreateAssetByPath(go, "Assets/PatchResources/Sprites/Dot.png", typeof(Sprite))
          hudSprite = sr.Sprite ~= nil
          local pooled = MachineGame.Instance.templatePoolManager:SpawnSceneObject("Assets/PatchResources/Prefabs/Dot.prefab")
          pooledSprite = pooled ~= nil and ComponentLookup.Get(pooled, "SpriteRenderer").Sprite ~= nil
        end
        return hud
        """;

    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the switches as they
    /// were before `Verbose` is set.
    /// </summary>
    private readonly bool _logEnabled = Log.Enabled, _warnings = Log.WarningsEnabled, _verbose = Log.Verbose;

    /// <summary>
    /// A given `content` replaces the default sources and is not added to them; call `WriteDefault`
    /// inside it to keep both.
    /// </summary>
    public BootKit(Action<ContentKit>? content = null)
    {
        Log.Verbose = true;
        // Capturing starts before the content kit is created, so that its first lines are recorded
        // too.
        Logs = Log.Capture();
        Content = new ContentKit();
        AppInfo.Current.ScreenWidth = 1334;
        AppInfo.Current.ScreenHeight = 750;
        (content ?? WriteDefault)(Content);
    }

    public ContentKit Content { get; }
    public LogCapture Logs { get; }
    public World World => Content.World;

    /// <summary>
    /// This and the scene properties below are null until `Scene` has run.
    /// </summary>
    public SceneObject MainScript { get; private set; } = null!;
    public MachineGame Machine { get; private set; } = null!;
    public SceneObject LoginCanvas { get; private set; } = null!;
    public SceneObject Repair { get; private set; } = null!;
    public ToggleProbe RepairProbe { get; private set; } = null!;
    public SceneObject PanelTemplate { get; private set; } = null!;
    public CSConfirm Dialog { get; private set; } = null!;

    /// <summary>
    /// `prefabs_ab` names `sprites_ab` as a dependency because the Dot prefab refers to the sprite
    /// by its path.
    /// </summary>
    public static void WriteDefault(ContentKit kit) => kit
        .Source("Assets/LuaBundle/bundles.json", """{ "bundleType": 1, "bundles": [ { "folder": "game", "name": "game_ab" } ], "defaultBundle": "luabundle_ab" }""")
        .Source("Assets/LuaBundle/Main.lua", MainLua)
        .Source("Assets/LuaBundle/game/hud.lua", HudLua)
        .Source("Assets/PatchResources/bundles.json", """
            { "bundles": [ { "folder": "Sprites", "name": "sprites_ab" }, { "folder": "Prefabs", "name": "prefabs_ab", "depends": ["sprites_ab"] } ] }
            """)
        .Source(Sprite, SampleContent.Png(8, 8))
        .Source(Sprite + ".sprite.json", """{ "pixelsPerUnit": 8 }""")
        .Source(Loose, """{ "name": "Loose" }""")
        .Source(Prefab, """{ "name": "Dot", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "$asset": "Assets/PatchResources/Sprites/Dot.png" } } } ] }""");

    /// <summary>Builds the content and the start scene (nothing runs until the first frame).</summary>
    public BootKit Scene()
    {
        Content.Build();
        ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly);
        Dialog = BuildDialog();

        MainScript = new SceneObject("Main Script");
        MainScript.AddComponent<LanguageManager>();
        Machine = MainScript.AddComponent<MachineGame>();
        // Set by hand, as there is no scene file to wire it; this has to happen before the first
        // frame runs.
        Machine.csConfirm = Dialog;
        new SceneObject("EventSystem");

        LoginCanvas = new SceneObject("login_canvas", null, rect: true);
        Repair = new SceneObject("StartSceneRepair", LoginCanvas, rect: true);
        RepairProbe = Repair.AddComponent<ToggleProbe>();
        new SceneObject("StartSceneBtnRepair", LoginCanvas, rect: true);
        PanelTemplate = new SceneObject("CelProcessBarStatic", LoginCanvas, rect: true);
        ((RectTransform)PanelTemplate.Transform).Stretch();
        ((RectTransform)PanelTemplate.Transform).OffsetMin = new Vector2(5, 5);
        return this;
    }

    private static CSConfirm BuildDialog()
    {
        var root = new SceneObject("CSConfirm", null, rect: true);
        // Switched off before anything is added, so the whole dialog is put together under an
        // inactive root.
        root.SetActive(false);
        var c = root.AddComponent<CSConfirm>();
        c.title = Label(root, "Title");
        c.content = Label(root, "Content");
        c.singleGo = new SceneObject("Single", root, rect: true);
        c.singleConfirmButton = new SceneObject("Confirm", c.singleGo, rect: true).AddComponent<Button>();
        c.singleConfirmText = Label(c.singleConfirmButton.SceneObject, "Text");
        c.doubleGo = new SceneObject("Double", root, rect: true);
        // Off on its own account, so switching the root on shows only the single-button layout
        // until the code picks the other.
        c.doubleGo.SetActive(false);
        c.doubleCancelButton = new SceneObject("Cancel", c.doubleGo, rect: true).AddComponent<Button>();
        c.doubleCancelText = Label(c.doubleCancelButton.SceneObject, "Text");
        c.doubleConfirmButton = new SceneObject("Confirm", c.doubleGo, rect: true).AddComponent<Button>();
        c.doubleConfirmText = Label(c.doubleConfirmButton.SceneObject, "Text");
        return c;
    }

    private static TextLabel Label(SceneObject parent, string name) =>
        new SceneObject(name, parent, rect: true).AddComponent<TextLabel>();

    public void Step(int frames = 1) => Content.Step(frames);

    /// <summary>Runs frames until the boot reached its last state (at most <paramref name="maxFrames"/>).</summary>
    public void Boot(int maxFrames = 10)
    {
        // During a reload the state can still be the last one of the old pass, so it counts only
        // when `IsReloading` is false. If both already hold, no frame is run.
        for (int i = 0; i < maxFrames && !(Machine.CurrentState == StartUpState.StateStartGame && !Machine.IsReloading); i++)
            Step();
        // Turns a boot that used up its frames in an earlier state into a failure that names that
        // state.
        Assert.Equal(StartUpState.StateStartGame, Machine.CurrentState);
    }

    /// <summary>The captured info lines that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Lines(string prefix) =>
        Logs.Entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>
    /// Takes an expression, not statements, since "return " is put in front. Wrap statements as
    /// `(function() ... end)()`. The game must have been booted, or there is no engine to ask.
    /// </summary>
    public T Lua<T>(string expression) => Game.Instance!.luaEngine!.LuaState!.DoString<T>("return " + expression);

    public void Dispose()
    {
        // The content goes first, while the capture still listens, and the log switches go back
        // last, after everything that may log during the teardown.
        Content.Dispose();
        Logs.Dispose();
        Tool.ResetEmptyTablePool(null);
        BootFailure.Clear();
        UpdateHost.Reset();
        Log.Enabled = _logEnabled;
        Log.WarningsEnabled = _warnings;
        Log.Verbose = _verbose;
    }
}

/// <summary>Counts the enable and disable hooks of its object.</summary>
public sealed class ToggleProbe : Behaviour
{
    /// <summary>
    /// Counting shows a brief on and off that a look at the object's final state would miss.
    /// </summary>
    public int Enables;
    public int Disables;

    protected override void OnEnable() => Enables++;

    protected override void OnDisable() => Disables++;
}
