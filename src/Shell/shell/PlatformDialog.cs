using VyxShell.Engine;

/// <summary>
/// Front of the operating system's alert dialog (one or two buttons). All operations are static and go
/// through <see cref="Instance"/>, created on first use on a scene object "PlatformDialog" (not kept over
/// scene loads). Native answers arrive as <see cref="OnPositive"/> / <see cref="OnNegative"/> messages.
/// </summary>
public sealed class PlatformDialog : Behaviour
{
    public enum Type
    {
        SubmitOnly = 0,
        OKCancel = 1,
    }

    public const string ObjectName = "PlatformDialog";

    private static PlatformDialog? instance;

    public Action? positiveDelegate;
    public Action? negativeDelegate;

    [TemplateIgnore]
    public IDialogInterface? dialog { get; set; }

    public static PlatformDialog Instance
    {
        get
        {
            if (instance is { IsDestroyed: false }) return instance;
            instance = new SceneObject(ObjectName).AddComponent<PlatformDialog>();
            return instance;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        dialog = DesktopDialog.IsDesktop(AppInfo.Current.Platform) ? new DesktopDialog() : new AndroidDialog();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>With <paramref name="negative"/> null only the positive caption changes.</summary>
    public static void SetButtonLabel(string positive, string? negative)
    {
        var d = Instance.dialog;
        if (d is null) return;
        if (negative is null) d.SetButtonLabel(positive);
        else d.SetButtonLabel(positive, negative);
    }

    /// <summary>A one-button dialog runs <paramref name="positiveDelegate"/> for both answers.</summary>
    public static void Show(string title, string message, Type buttonType, Action? positiveDelegate, Action? negativeDelegate)
    {
        var d = Instance.dialog;
        if (d is null) return;
        d.SetPositiveDelegate(positiveDelegate);
        d.SetNegativeDelegate(buttonType == Type.OKCancel ? negativeDelegate : positiveDelegate);
        d.Show(title, message, buttonType);
    }

    public static void Show(string message, Type buttonType, Action? positiveDelegate, Action? negativeDelegate)
    {
        var front = Instance;
        front.positiveDelegate = positiveDelegate;
        front.negativeDelegate = buttonType == Type.OKCancel ? negativeDelegate : positiveDelegate;
        front.dialog?.Show(message, buttonType);
    }

    public static void Dismiss() => Instance.dialog?.Dismiss();

    /// <summary>Native callback: the positive button was pressed (the argument is ignored).</summary>
    public void OnPositive(string data) => positiveDelegate?.Invoke();

    /// <summary>Native callback: the negative button was pressed (the argument is ignored).</summary>
    public void OnNegative(string data) => negativeDelegate?.Invoke();
}

/// <summary>The integer value of a dialog type.</summary>
public static class PlatformDialogTypeExtention
{
    public static int ToInt(this PlatformDialog.Type type) => (int)type;
}

/// <summary>One platform's form of the alert dialog.</summary>
public interface IDialogInterface
{
    void Show(string message, PlatformDialog.Type buttonType);
    void Show(string title, string message, PlatformDialog.Type buttonType);
    void SetButtonLabel(string positive);
    void SetButtonLabel(string positive, string negative);
    void SetPositiveDelegate(Action? positiveDelegate);
    void SetNegativeDelegate(Action? negativeDelegate);
    void Dismiss();
}

/// <summary>The Android form: a message dialog of the native dialog package; the title-less form shows nothing.</summary>
public sealed class AndroidDialog : IDialogInterface
{
    internal string _positive = "OK";
    internal string _negative = "Cancel";
    internal Action? _positiveDelegate;
    internal Action? _negativeDelegate;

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
        var positive = new NativeDialogButton(_positive, _positiveDelegate);
        NativeDialogButton? negative = buttonType == PlatformDialog.Type.OKCancel ? new NativeDialogButton(_negative, _negativeDelegate) : null;
        NativeDialogPackage.ShowMessage(title ?? "", message ?? "", positive, negative);
    }

    public void Show(string message, PlatformDialog.Type buttonType)
    {
    }

    public void Dismiss()
    {
    }
}

/// <summary>The iOS form: does nothing.</summary>
public sealed class iOSDialog : IDialogInterface
{
    public void Show(string message, PlatformDialog.Type buttonType) { }
    public void Show(string title, string message, PlatformDialog.Type buttonType) { }
    public void SetButtonLabel(string positive) { }
    public void SetButtonLabel(string positive, string negative) { }
    public void SetPositiveDelegate(Action? positiveDelegate) { }
    public void SetNegativeDelegate(Action? negativeDelegate) { }
    public void Dismiss() { }
}

/// <summary>A labelled button of a native message dialog and what it runs.</summary>
public sealed record NativeDialogButton(string Caption, Action? Action);

/// <summary>
/// The native dialog package: shows a message dialog with a title, a message and one or two buttons, and
/// runs the chosen button's action. On the desktop the dialog is drawn in the window by the start scene's
/// confirmation dialog; <see cref="Presenter"/> replaces that (tests, other hosts). Without either the
/// message is logged and nothing runs.
/// </summary>
public static class NativeDialogPackage
{
    public static Action<string, string, NativeDialogButton, NativeDialogButton?>? Presenter { get; set; }

    public static void ShowMessage(string title, string message, NativeDialogButton positive, NativeDialogButton? negative)
    {
        if (Presenter is { } p)
        {
            p(title, message, positive, negative);
            return;
        }
        var confirm = MachineGame.Instance?.csConfirm;
        if (confirm is null || confirm.IsGone)
        {
            Log.Error($"No dialog to show \"{title}\": {message}");
            return;
        }
        confirm.SetButtonLabel(positive.Caption, negative?.Caption);
        confirm.Show(title, message, positive.Action, negative?.Action);
    }
}
