using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;
using static Framework.OverlayUi;

namespace Framework;

/// <summary>
/// Development builds (remote configuration "isInternal" = "true") show script errors that happen after
/// start-up on screen (those of <see cref="ScriptErrorLog"/>, and the ones control listeners and network
/// handlers log themselves): a panel at the top with the message, how often it happened, the first lines of
/// the Lua traceback, and the keys F5 (throw the game away and boot again, whatever state the scripts are in; also once hidden) and Esc
/// (hide it until a different error comes). It takes no clicks, so the game below stays usable. Release builds only log.
/// The panel is an ordinary root object, so a reload takes it away with the old game.
/// </summary>
public sealed class ScriptErrorOverlay : Behaviour
{
    public const string ObjectName = "ScriptErrorOverlay";
    /// <summary>Below the boot error screen, above every game canvas.</summary>
    public const int SortingOrder = 29000;
    public const int MaxMessageLines = 4;
    public const int MaxTraceLines = 8;

    private static bool _installed;

    private TextLabel? _message;
    private TextLabel? _count;
    private TextLabel? _trace;
    private SceneObject? _panel;
    private ScriptError? _dismissed;

    /// <summary>The error shown (the latest one).</summary>
    public ScriptError? Error { get; private set; }

    /// <summary>Whether this build shows script errors on screen.</summary>
    public static bool IsDevelopmentBuild => RemoteConfig.IsInternal();

    /// <summary>Shows the errors <see cref="ScriptErrorLog"/> reports from now on (once per process).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        ScriptErrorLog.Reported += OnReported;
        Log.Logged += OnLogged;
    }

    private static readonly string LuaExceptionPrefix = typeof(LuaException).FullName + ": ";

    // script errors that other parts log themselves: a control's listener (an exception), a network handler
    private static void OnLogged(LogEntry e)
    {
        if (World.Current is not { IsDisposed: false }) return; // not the main thread of a world
        if (e.Level == LogLevel.Exception && e.Message.StartsWith(LuaExceptionPrefix, StringComparison.Ordinal))
        {
            string message = e.Message[LuaExceptionPrefix.Length..];
            string? trace = e.StackTrace is { } t && t.IndexOf("stack traceback:", StringComparison.Ordinal) is var i and >= 0 ? t[i..] : null;
            ScriptErrorLog.Observe("handler: ", message, trace);
        }
        else if (e.Level == LogLevel.Error && e.Message.StartsWith("Script error on ", StringComparison.Ordinal))
        {
            ScriptErrorLog.Observe("", e.Message, null);
        }
    }

    private static void OnReported(ScriptError error)
    {
        if (!IsDevelopmentBuild || World.Current is not { IsDisposed: false, IsQuitting: false }) return;
        var overlay = SceneObject.Find(ObjectName)?.GetComponent<ScriptErrorOverlay>() is { IsDestroyed: false } o ? o : Build();
        overlay.Show(error);
    }

    /// <summary>Shows a problem met outside the scripts (a failed content build of the watch loop) like a
    /// script error, in any build: only development tools call it.</summary>
    public static void ShowProblem(string context, string message, string? details)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(message);
        if (World.Current is not { IsDisposed: false, IsQuitting: false }) return;
        var overlay = SceneObject.Find(ObjectName)?.GetComponent<ScriptErrorOverlay>() is { IsDestroyed: false } o ? o : Build();
        overlay.Show(new ScriptError(context, message, details));
    }

    /// <summary>The overlay on screen now, or null.</summary>
    public static ScriptErrorOverlay? Current =>
        SceneObject.Find(ObjectName)?.GetComponent<ScriptErrorOverlay>() is { IsDestroyed: false } o && o._panel is { ActiveSelf: true } ? o : null;

    private void Show(ScriptError error)
    {
        if (ReferenceEquals(error, _dismissed)) return;
        _dismissed = null;
        if (!ReferenceEquals(error, Error) && _message is not null) _message.Text = Clip(error.Context + error.Message, MaxMessageLines);
        if (!ReferenceEquals(error, Error) && _trace is not null) _trace.Text = error.Traceback is { } t ? Clip(t.Trim(), MaxTraceLines) : "";
        Error = error;
        if (_count is not null) _count.Text = error.Count == 1 ? "once" : $"×{error.Count}";
        Layout();
        _panel?.SetActive(true);
    }

    // The panel grows with the message and the traceback it shows: the traceback starts below the message.
    private void Layout()
    {
        if (_panel is null || _message is null || _trace is null) return;
        int messageLines = _message.Text.Split('\n').Length;
        int traceLines = _trace.Text.Length == 0 ? 0 : _trace.Text.Split('\n').Length;
        float traceTop = 42 + messageLines * 20 + 6;
        var trace = (RectTransform)_trace.SceneObject.Transform;
        trace.AnchoredPosition = new Vector2(22, -traceTop);
        trace.SizeDelta = new Vector2(-40, traceLines * 16 + 4);
        ((RectTransform)_panel.Transform).SizeDelta = new Vector2(940, traceTop + traceLines * 16 + 4 + 34);
    }

    /// <summary>The message text as shown: tabs as spaces, at most <see cref="MaxMessageLines"/> lines.</summary>
    public string MessageText => _message?.Text ?? "";

    /// <summary>The traceback lines as shown ("" without a traceback).</summary>
    public string TracebackText => _trace?.Text ?? "";

    /// <summary>The count as shown ("once", "×12").</summary>
    public string CountText => _count?.Text ?? "";

    private static string Clip(string text, int maxLines) => ClipLines(text, maxLines, _ => "…");

    private static ScriptErrorOverlay Build()
    {
        var root = CreateRoot(ObjectName, SortingOrder);
        var overlay = root.AddComponent<ScriptErrorOverlay>();

        var bold = Font.GetSystem("DejaVuSans-Bold");
        var mono = Font.GetSystem("DejaVuSansMono");
        var panel = Panel(root, "Panel", new Color32(34, 12, 22, 255));
        Place(panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(940, 300));
        var stripe = Panel(panel, "Stripe", new Color32(236, 84, 84, 255));
        Place(stripe, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, 0));

        var title = Label(panel, "Title", "Script error", 20, new Color32(255, 128, 118, 255), bold);
        Place(title.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(22, -10), new Vector2(-200, 28));
        overlay._count = Label(panel, "Count", "", 18, new Color32(255, 214, 150, 255), bold);
        overlay._count.Alignment = TextAnchor.MiddleRight;
        Place(overlay._count.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-18, -10), new Vector2(160, 28));

        overlay._message = Label(panel, "Message", "", 15, new Color32(244, 236, 240, 255), mono);
        overlay._message.Alignment = TextAnchor.UpperLeft;
        Place(overlay._message.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(22, -42), new Vector2(-40, 80));

        overlay._trace = Label(panel, "Traceback", "", 13, new Color32(200, 184, 192, 255), mono);
        overlay._trace.Alignment = TextAnchor.UpperLeft;
        Place(overlay._trace.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(22, -68), new Vector2(-40, 0));

        var hint = Label(panel, "Hint", "F5 reloads      Esc hides      the log has the whole traceback", 14, new Color32(190, 160, 176, 255), null);
        hint.Alignment = TextAnchor.MiddleLeft;
        Place(hint.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(22, 8), new Vector2(-40, 22));

        overlay._panel = panel;
        root.SetActive(true);
        return overlay;
    }

    private static SceneObject Panel(SceneObject parent, string name, Color32 color) => OverlayUi.Panel(parent, name, color, raycastTarget: false);

    private static TextLabel Label(SceneObject parent, string name, string text, int size, Color32 color, Font? font) =>
        OverlayUi.Label(parent, name, text, size, color, font, raycastTarget: false);

    protected override void OnUpdate()
    {
        // F5 also while hidden: the scripts' own keys may be what is broken
        var input = Input.For(World);
        if (input.GetKeyDown(KeyCode.F5)) Reload();
        else if (_panel is { ActiveSelf: true } && input.GetKeyDown(KeyCode.Escape)) Hide();
    }

    /// <summary>Hides the panel until a different error is reported.</summary>
    public void Hide()
    {
        _dismissed = Error;
        _panel?.SetActive(false);
    }

    /// <summary>Boots the game again in this process (the panel goes with the old game).</summary>
    public void Reload()
    {
        if (MachineGame.Instance is not { IsDestroyed: false } machine)
        {
            Log.Warning("Script error overlay: there is no MachineGame to reload");
            return;
        }
        if (machine.IsReloading) return;
        Log.Info("Script error overlay: reload");
        machine.StartReloadGame();
    }
}
