/*
 * Shows an alert with one or two buttons and runs the action that belongs to the answer. Captions
 * and actions are set on the dialog first and kept between calls; showing then either passes them
 * to an installed presenter or builds a modal that takes its own references to them. Button clicks
 * and keys meet in one answer method, which runs the action at most once and then closes the
 * modal. Closing tells the owning dialog to forget the modal before its object is destroyed.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;

/// <summary>
/// The desktop form: the shell draws the alert itself as a modal on its own overlay canvas (dimmed,
/// click-blocking backdrop, a rounded, shadowed panel with a bold title, a wrapped message and one or two
/// buttons, the positive one highlighted on the right). Enter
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

    /// <summary>
    /// Leaves the negative caption as it was. A null caption becomes an empty one, not the default
    /// "OK".
    /// </summary>
    public void SetButtonLabel(string positive) => _positive = positive ?? "";

    public void SetButtonLabel(string positive, string negative)
    {
        _positive = positive ?? "";
        _negative = negative ?? "";
    }

    /// <summary>
    /// Null is allowed: the button then only closes the dialog.
    /// </summary>
    public void SetPositiveDelegate(Action? positiveDelegate) => _positiveDelegate = positiveDelegate;

    public void SetNegativeDelegate(Action? negativeDelegate) => _negativeDelegate = negativeDelegate;

    public void Show(string title, string message, PlatformDialog.Type buttonType)
    {
        // Only OKCancel gives two buttons; any other value gives one.
        bool two = buttonType == PlatformDialog.Type.OKCancel;
        if (NativeDialogPackage.Presenter is not null)
        {
            var negative = two ? new NativeDialogButton(_negative, _negativeDelegate) : null;
            NativeDialogPackage.ShowMessage(title ?? "", message ?? "", new NativeDialogButton(_positive, _positiveDelegate), negative);
            return;
        }
        // Closes a modal still on screen without running its actions, so the new one replaces it
        // instead of stacking on top.
        Dismiss();
        // A null negative caption is what selects the one-button layout in Build; an empty one
        // still makes the button.
        Modal = DesktopDialogModal.Build(this, title ?? "", message ?? "", _positive, two ? _negative : null,
            _positiveDelegate, _negativeDelegate);
    }

    public void Show(string message, PlatformDialog.Type buttonType)
    {
    }

    /// <summary>Removes the modal without running an action.</summary>
    public void Dismiss()
    {
        // A modal already destroyed is not closed again; its stale reference is just dropped
        // below.
        if (Modal is { IsGone: false } m) m.Close();
        Modal = null;
    }

    internal void Closed(DesktopDialogModal m)
    {
        // An action may call Show while its modal is still closing. Modal then already holds the
        // new one, and the old modal's late Close must not clear it.
        if (Modal == m) Modal = null;
    }
}

/// <summary>The modal's root behaviour: its parts, the answer handlers and the keyboard shortcuts.</summary>
public sealed class DesktopDialogModal : Behaviour
{
    private static readonly Vector2 PanelSize = new(620, 340);
    private const float Radius = 18;

    private DesktopDialog? _owner;
    private Action? _positive, _negative;
    private bool _answered;
    /// <summary>
    /// No real scale factor is -1, so the first FitMessage does not return early.
    /// </summary>
    private float _fittedScale = -1;
    private const int MessageSize = 22;

    public TextLabel? Title { get; private set; }
    public TextLabel? Message { get; private set; }
    public Button? PositiveButton { get; private set; }
    public Button? NegativeButton { get; private set; }

    /// <summary>
    /// Builds the whole tree from back to front while the root is inactive, and activates it only
    /// once texts, sizes and listeners are in place.
    /// </summary>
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
        scaler.ReferenceResolution = new Vector2(GameConst.ScreenWidth, GameConst.ScreenHeight);
        root.AddComponent<AspectMatch>(); // the panel stays whole on any window shape
        var m = root.AddComponent<DesktopDialogModal>();
        m._owner = owner;
        m._positive = onPositive;
        m._negative = onNegative;

        var dim = Part(root, "Dim", Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        ((RectTransform)dim.Transform).Stretch();
        dim.Color = ShellSkin.Backdrop;
        // The backdrop catches clicks beside the buttons, so they don't reach the UI below; the
        // skinned panel images let them through to it.
        dim.RaycastTarget = true;

        // 28 units larger on each side, matching the 28 passed to Shadow, and moved down by 8.
        var shadow = Part(root, "Shadow", PanelSize + new Vector2(56, 56), new Vector2(0, -8)).AddComponent<Image>();
        Skin(shadow, ShellSkin.Shadow(Radius, 28), new Color32(0, 0, 0, 150));
        var frame = Part(root, "Border", PanelSize, Vector2.Zero).AddComponent<Image>();
        Skin(frame, ShellSkin.Rounded(Radius), ShellSkin.Frame);
        // 4 units smaller than the border image, which leaves a 2-unit rim; the corner radius
        // shrinks by the same 2.
        var panel = Part(frame.SceneObject, "Panel", PanelSize - new Vector2(4, 4), Vector2.Zero).AddComponent<Image>();
        Skin(panel, ShellSkin.Rounded(Radius - 2), ShellSkin.Face);
        var p = panel.SceneObject;
        // Positions count from the panel's centre with y upwards: top is 170, so the title sits at
        // 114 and the accent line at 82.
        float top = PanelSize.Y / 2;

        m.Title = Label(p, "Title", title, 30, new Vector2(560, 44), new Vector2(0, top - 56), ShellSkin.TitleText, bold: true);
        var accent = Part(p, "Accent", new Vector2(56, 4), new Vector2(0, top - 88)).AddComponent<Image>();
        Skin(accent, ShellSkin.Rounded(2), ShellSkin.Accent);
        m.Message = Label(p, "Message", message, MessageSize, new Vector2(528, 128), new Vector2(0, 6), ShellSkin.BodyText, bold: false);
        m.Message.WordWrap = true;
        m.Message.LineSpacing = 1.15f;
        // Must follow the text, wrapping and line spacing, since the fit depends on them.
        m.FitMessage();

        // A 32-unit margin plus half the button height of 56: -170 + 60 = -110.
        float buttonY = -top + 32 + 28;
        if (negative is null)
        {
            m.PositiveButton = MakeButton(p, "Positive", positive, new Vector2(0, buttonY), 280, primary: true);
        }
        else
        {
            // Two buttons 232 wide at -128 and 128 cover -244 to -12 and 12 to 244, leaving a gap
            // of 24.
            m.NegativeButton = MakeButton(p, "Negative", negative, new Vector2(-128, buttonY), 232, primary: false);
            m.PositiveButton = MakeButton(p, "Positive", positive, new Vector2(128, buttonY), 232, primary: true);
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
        // Also blocks answers after a Dismiss, when no button was pressed.
        _answered = true;
        _owner?.Closed(this);
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnLateUpdate() => FitMessage();

    // Glyphs are set at whole pixel sizes, so how the message wraps depends on the canvas scale: fit again when it changes.
    private void FitMessage()
    {
        if (Message is null || Message.IsGone) return;
        float scale = Message.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        // Runs every frame, so the costly fit is skipped while the scale is unchanged.
        if (scale == _fittedScale) return;
        _fittedScale = scale;
        ShellSkin.FitText(Message, MessageSize, CSConfirm.MinContentSize);
    }

    protected override void OnUpdate()
    {
        if (_answered) return;
        var input = Input.For(SceneObject.World);
        // If both keys go down in the same frame, the positive answer wins.
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) AnswerPositive();
        else if (input.GetKeyDown(KeyCode.Escape)) AnswerNegative();
    }

    private void Answer(Action? action)
    {
        if (_answered) return;
        // Set before the action runs, so an action that triggers another answer cannot run a
        // second one.
        _answered = true;
        try
        {
            action?.Invoke();
        }
        finally
        {
            // Closes even when the action throws; the exception still reaches the caller.
            Close();
        }
    }

    private static SceneObject Part(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
        var rt = (RectTransform)o.Transform;
        // Anchors and pivot at the centre make position an offset from the parent's centre and
        // size an absolute size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    private static void Skin(Image image, Sprite sprite, Color32 color)
    {
        image.Sprite = sprite;
        // Slicing keeps the rounded corners undistorted at any image size.
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
    }

    private static TextLabel Label(SceneObject parent, string name, string text, int size, Vector2 box, Vector2 position, Color32 color, bool bold)
    {
        var l = Part(parent, name, box, position).AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = TextAnchor.MiddleCenter;
        l.Color = color;
        l.RaycastTarget = false;
        // Without the bold system face the label keeps its default font.
        if (bold && Font.GetSystem(SkinFont.BoldFace) is { } face) l.Font = face;
        return l;
    }

    private static Button MakeButton(SceneObject parent, string name, string caption, Vector2 position, float width, bool primary)
    {
        var img = Part(parent, name, new Vector2(width, 56), position).AddComponent<Image>();
        Skin(img, ShellSkin.Rounded(12), primary ? ShellSkin.Primary : ShellSkin.SecondaryFrame);
        // Skin has just switched this off, and the button needs it to receive clicks.
        img.RaycastTarget = true;
        var b = img.SceneObject.AddComponent<Button>();
        if (!primary)
        {
            // 2 units smaller on each side than the 56-high button, so the outer image shows as a
            // thin frame.
            var face = Part(img.SceneObject, "Face", new Vector2(width - 4, 52), Vector2.Zero).AddComponent<Image>();
            Skin(face, ShellSkin.Rounded(10), ShellSkin.Secondary);
            b.TargetGraphic = face; // the face shows hover and press, not the thin frame
        }
        // Added after the face so that the caption is drawn on top of it.
        Label(img.SceneObject, "Text", caption, 24, new Vector2(width - 16, 56), Vector2.Zero,
            primary ? ShellSkin.PrimaryText : ShellSkin.SecondaryText, bold: true);
        return b;
    }
}
