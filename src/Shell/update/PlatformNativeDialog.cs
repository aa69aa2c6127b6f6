namespace Framework;

/// <summary>The repair button's native dialog through <see cref="PlatformDialog"/> (whose native side
/// draws it); "positive" and "negative" keep their meaning.</summary>
public sealed class PlatformNativeDialog : INativeDialog
{
    public void SetButtonLabel(string positive, string? negative) => PlatformDialog.SetButtonLabel(positive, negative);

    public void Show(string title, string message, bool twoButtons, Action? positive, Action? negative) =>
        PlatformDialog.Show(title, message, twoButtons ? PlatformDialog.Type.OKCancel : PlatformDialog.Type.SubmitOnly,
            positive, negative);
}
