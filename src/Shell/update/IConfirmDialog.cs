namespace Framework;

/// <summary>
/// The in-scene confirmation dialog the boot and the hot update ask the player through (the
/// start scene's CSConfirm implements it). One-button layout when the cancel caption is empty;
/// pressing a button runs its action once and hides the dialog.
/// </summary>
public interface IConfirmDialog
{
    /// <summary>Empty or null <paramref name="cancelText"/> selects the one-button layout.</summary>
    void SetButtonLabel(string confirmText, string? cancelText);

    /// <summary>Fills title and content, stores the actions (either may be null) and shows the dialog.</summary>
    void Show(string title, string content, Action? confirm, Action? cancel);

    void Hide();
}

/// <summary>
/// The operating system's own alert dialog with one or two labelled buttons (PlatformDialog on
/// handsets; on the desktop a modal the shell draws in the window). Used by the repair button.
/// </summary>
public interface INativeDialog
{
    void SetButtonLabel(string positive, string? negative);

    /// <summary>With <paramref name="twoButtons"/> false only the positive button is shown, and it
    /// runs <paramref name="positive"/>.</summary>
    void Show(string title, string message, bool twoButtons, Action? positive, Action? negative);
}
