using System.Numerics;
using Framework;
using VyxShell.Engine;
using static Framework.OverlayUi;

namespace VyxShell.App;

/// <summary>
/// Shown when the boot stops (<see cref="BootFailure"/>): a plain full-window screen over everything with
/// the message, the Lua traceback and a "Reload" button (also the R and F5 keys). Reload boots again in
/// the same process (<see cref="Tool.ReloadGame"/>), or rebuilds the start scene when it has no boot
/// driver. The failure's log line is written by whoever reported it; this screen only shows it.
/// </summary>
public sealed class BootErrorScreen : Behaviour
{
    public const string ObjectName = "BootErrorScreen";
    public const int SortingOrder = 30000;
    public const int MaxTraceLines = 18;

    private TextLabel? _message;
    private TextLabel? _trace;
    private Button? _reload;

    /// <summary>The error shown.</summary>
    public BootError? Error { get; private set; }

    /// <summary>Shows every boot failure of <paramref name="world"/> until the world quits.</summary>
    public static void Install(World world)
    {
        void OnFailed(BootError e)
        {
            if (!world.IsDisposed && !world.IsQuitting && World.Current == world) Show(e);
        }
        BootFailure.Failed += OnFailed;
        world.Quitting += () => BootFailure.Failed -= OnFailed;
    }

    /// <summary>Shows the error, on the screen already up or on a new one.</summary>
    public static BootErrorScreen Show(BootError error)
    {
        var existing = SceneObject.Find(ObjectName)?.GetComponent<BootErrorScreen>();
        var screen = existing ?? Build();
        screen.Set(error);
        return screen;
    }

    private void Set(BootError error)
    {
        Error = error;
        if (_message is not null) _message.Text = error.Message.Replace("\t", "    ");
        if (_trace is not null) _trace.Text = Clip(error.Traceback ?? "");
    }

    private static string Clip(string trace) => ClipLines(trace, MaxTraceLines, n => $"... {n} more lines in the log");

    private static BootErrorScreen Build()
    {
        var root = CreateRoot(ObjectName, SortingOrder);
        var screen = root.AddComponent<BootErrorScreen>();

        var bold = Font.GetSystem("DejaVuSans-Bold");
        var mono = Font.GetSystem("DejaVuSansMono");

        Stretch(Panel(root, "Background", new Color32(11, 13, 30, 255)));
        var accent = Panel(root, "Accent", new Color32(240, 120, 80, 255));
        Place(accent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 8));

        var title = Label(root, "Title", "The game could not start", 40, new Color32(255, 150, 110, 255), bold);
        Place(title.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(64, -48), new Vector2(-128, 56));

        screen._message = Label(root, "Message", "", 24, new Color32(240, 242, 255, 255), null);
        Place(screen._message.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(64, -120), new Vector2(-128, 96));

        var traceBox = Panel(root, "TraceBox", new Color32(20, 23, 46, 255));
        Place(traceBox, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -38), new Vector2(-128, -380));
        screen._trace = Label(traceBox, "Traceback", "", 16, new Color32(168, 178, 214, 255), mono);
        Place(screen._trace.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-32, -24));

        var button = Panel(root, "Reload", new Color32(224, 138, 60, 255));
        Place(button, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(64, 40), new Vector2(220, 56));
        screen._reload = button.AddComponent<Button>();
        screen._reload.OnClick.AddListener(screen.Reload);
        var caption = Label(button, "Text", "Reload  (R)", 24, new Color32(255, 255, 255, 255), bold);
        caption.Alignment = TextAnchor.MiddleCenter;
        Stretch(caption.SceneObject);

        var hint = Label(root, "Hint", HintText(AppRunner.LogPath), 18, new Color32(128, 136, 170, 255), null);
        hint.Alignment = TextAnchor.MiddleLeft;
        Place(hint.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(310, 40), new Vector2(-374, 56));

        root.SetActive(true);
        return screen;
    }

    /// <summary>Where the details are: the log file (home shortened to ~), else the console.</summary>
    internal static string HintText(string? logPath)
    {
        if (logPath is null) return "The console log has every detail of the failure.";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && logPath.StartsWith(home + "/", StringComparison.Ordinal)) logPath = "~" + logPath[home.Length..];
        return "Every detail of the failure is in the log: " + logPath;
    }

    private static void Stretch(SceneObject o) => ((RectTransform)o.Transform).Stretch();

    protected override void OnUpdate()
    {
        var input = Input.For(World);
        if (input.GetKeyDown(KeyCode.R) || input.GetKeyDown(KeyCode.F5)) Reload();
    }

    /// <summary>Boots again: through the boot driver when there is one, else by rebuilding the start scene.</summary>
    public void Reload()
    {
        if (IsDestroyed) return;
        Log.Info("Boot error screen: reload");
        if (MachineGame.Instance is { IsDestroyed: false } machine)
        {
            machine.StartReloadGame(); // destroys this screen with the other active roots
            return;
        }
        SceneObject.Destroy(SceneObject);
        BootFailure.Clear();
        World.LoadScene(StartScene.SceneName);
    }
}
