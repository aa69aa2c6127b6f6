using System.Numerics;
using VyxShell.Engine;

/// <summary>
/// The desktop form: the shell draws the alert itself as a modal on its own overlay canvas (dimmed,
/// click-blocking backdrop, a centred panel with a title, a message and one or two buttons). Enter
/// answers positive, Escape negative. An installed <see cref="NativeDialogPackage.Presenter"/> or a
/// live start-scene confirmation dialog takes precedence and gets the dialog instead, as on Android.
/// The title-less form shows nothing, as on Android.
/// </summary>
public sealed class DesktopDialog : IDialogInterface
{
    public const string ModalName = "DesktopDialog";
    public const int SortingOrder = 1000;

    internal string _positive = "OK";
    internal string _negative = "Cancel";
    internal Action? _positiveDelegate;
    internal Action? _negativeDelegate;

    /// <summary>The modal on screen, or null.</summary>
    public DesktopDialogModal? Modal { get; private set; }

    public static bool IsDesktop(RuntimePlatform p) => p is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer
        or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public void SetButtonLabel(string positive) => _positive = positive ?? "";

    public void SetButtonLabel(string positive, string negative)
    {
        _positive = positive ?? "";
        _negative = negative ?? "";
    }

    public void SetPositiveDelegate(Action? positiveDelegate) => _positiveDelegate = positiveDelegate;

    public void SetNegativeDelegate(Action? negativeDelegate) => _negativeDelegate = negativeDelegate;

    public void Show(string title, string message, PlatformDialog.Type buttonType)
    {
        bool two = buttonType == PlatformDialog.Type.OKCancel;
        if (NativeDialogPackage.Presenter is not null)
        {
            var negative = two ? new NativeDialogButton(_negative, _negativeDelegate) : null;
            NativeDialogPackage.ShowMessage(title ?? "", message ?? "", new NativeDialogButton(_positive, _positiveDelegate), negative);
            return;
        }
        Dismiss();
        Modal = DesktopDialogModal.Build(this, title ?? "", message ?? "", _positive, two ? _negative : null,
            _positiveDelegate, _negativeDelegate);
    }

    public void Show(string message, PlatformDialog.Type buttonType)
    {
    }

    /// <summary>Removes the modal without running an action.</summary>
    public void Dismiss()
    {
        if (Modal is { IsGone: false } m) m.Close();
        Modal = null;
    }

    internal void Closed(DesktopDialogModal m)
    {
        if (Modal == m) Modal = null;
    }
}

/// <summary>The modal's root behaviour: its parts, the answer handlers and the keyboard shortcuts.</summary>
public sealed class DesktopDialogModal : Behaviour
{
    private static readonly Color32 Dim = new(0, 0, 0, 140);
    private static readonly Color32 Border = new(92, 108, 140, 255);
    private static readonly Color32 PanelColor = new(36, 42, 56, 255);
    private static readonly Color32 TitleColor = new(240, 244, 250, 255);
    private static readonly Color32 TextColor = new(200, 208, 220, 255);
    private static readonly Color32 PositiveColor = new(58, 118, 196, 255);
    private static readonly Color32 NegativeColor = new(70, 78, 96, 255);

    private DesktopDialog? _owner;
    private Action? _positive, _negative;
    private bool _answered;

    public TextLabel? Title { get; private set; }
    public TextLabel? Message { get; private set; }
    public Button? PositiveButton { get; private set; }
    public Button? NegativeButton { get; private set; }

    internal static DesktopDialogModal Build(DesktopDialog owner, string title, string message, string positive, string? negative,
        Action? onPositive, Action? onNegative)
    {
        var root = new SceneObject(DesktopDialog.ModalName, null, rect: true) { Layer = Layers.UI };
        root.SetActive(false); // configured before its first layout
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = DesktopDialog.SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = 0.5f;
        var m = root.AddComponent<DesktopDialogModal>();
        m._owner = owner;
        m._positive = onPositive;
        m._negative = onNegative;

        var dim = Part(root, "Dim", Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        ((RectTransform)dim.Transform).Stretch();
        dim.Color = Dim;
        dim.RaycastTarget = true;

        var border = Part(root, "Border", new Vector2(564, 304), Vector2.Zero).AddComponent<Image>();
        border.Color = Border;
        var panel = Part(border.SceneObject, "Panel", new Vector2(560, 300), Vector2.Zero).AddComponent<Image>();
        panel.Color = PanelColor;
        var p = panel.SceneObject;

        m.Title = Label(p, "Title", title, 26, new Vector2(500, 40), new Vector2(0, 104), TitleColor);
        m.Title.Font = Font.GetSystem("DejaVuSans-Bold");
        m.Message = Label(p, "Message", message, 20, new Vector2(500, 130), new Vector2(0, 10), TextColor);
        m.Message.WordWrap = true;

        if (negative is null)
        {
            m.PositiveButton = MakeButton(p, "Positive", positive, new Vector2(0, -100), PositiveColor);
        }
        else
        {
            m.NegativeButton = MakeButton(p, "Negative", negative, new Vector2(-110, -100), NegativeColor);
            m.PositiveButton = MakeButton(p, "Positive", positive, new Vector2(110, -100), PositiveColor);
            m.NegativeButton.OnClick.AddListener(m.AnswerNegative);
        }
        m.PositiveButton.OnClick.AddListener(m.AnswerPositive);
        root.SetActive(true);
        return m;
    }

    /// <summary>Runs the positive action (once) and removes the modal.</summary>
    public void AnswerPositive() => Answer(_positive);

    /// <summary>Runs the negative action (once) and removes the modal.</summary>
    public void AnswerNegative() => Answer(_negative);

    internal void Close()
    {
        _answered = true;
        _owner?.Closed(this);
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnUpdate()
    {
        if (_answered) return;
        var input = Input.For(SceneObject.World);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) AnswerPositive();
        else if (input.GetKeyDown(KeyCode.Escape)) AnswerNegative();
    }

    private void Answer(Action? action)
    {
        if (_answered) return;
        _answered = true;
        try
        {
            action?.Invoke();
        }
        finally
        {
            Close();
        }
    }

    private static SceneObject Part(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    private static TextLabel Label(SceneObject parent, string name, string text, int size, Vector2 box, Vector2 position, Color32 color)
    {
        var l = Part(parent, name, box, position).AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = TextAnchor.MiddleCenter;
        l.Color = color;
        l.RaycastTarget = false;
        return l;
    }

    private static Button MakeButton(SceneObject parent, string name, string caption, Vector2 position, Color32 color)
    {
        var img = Part(parent, name, new Vector2(180, 52), position).AddComponent<Image>();
        img.Color = color;
        var b = img.SceneObject.AddComponent<Button>();
        Label(img.SceneObject, "Text", caption, 20, new Vector2(170, 52), Vector2.Zero, TitleColor);
        return b;
    }
}
