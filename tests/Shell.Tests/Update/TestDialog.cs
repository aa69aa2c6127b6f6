/*
 * Replaces the two dialogs a player would see with objects that record what they were asked to
 * show. Code under test sets the button labels first and then calls Show; the test reads the
 * recorded prompt and runs its actions itself.
 */
using Framework;

namespace VyxShell.Shell.Tests.Update;

/// <summary>The headless confirmation dialog: records every prompt; the test presses its buttons.</summary>
public sealed class TestDialog : IConfirmDialog
{
    string _confirmText = "";
    string? _cancelText;

    public sealed record Prompt(string Title, string Content, string ConfirmText, string? CancelText, Action? Confirm, Action? Cancel);

    public List<Prompt> Shown { get; } = new();

    public bool Visible { get; private set; }

    /// <summary>
    /// Null once the prompt is hidden, although Shown keeps it as history.
    /// </summary>
    public Prompt? Current => Visible && Shown.Count > 0 ? Shown[^1] : null;

    public void SetButtonLabel(string confirmText, string? cancelText)
    {
        _confirmText = confirmText;
        // Empty and null both mean no cancel button, so tests need to check only for null.
        _cancelText = string.IsNullOrEmpty(cancelText) ? null : cancelText;
    }

    public void Show(string title, string content, Action? confirm, Action? cancel)
    {
        // The labels are copied into the prompt, so later label changes leave recorded prompts
        // alone.
        Shown.Add(new Prompt(title, content, _confirmText, _cancelText, confirm, cancel));
        Visible = true;
    }

    public void Hide() => Visible = false;

    /// <summary>Presses the confirm button of the visible prompt (its action runs, then it hides).</summary>
    public void Confirm()
    {
        var p = Current ?? throw new InvalidOperationException("no prompt is shown");
        p.Confirm?.Invoke();
        Visible = false;
    }

    public void Cancel()
    {
        var p = Current ?? throw new InvalidOperationException("no prompt is shown");
        p.Cancel?.Invoke();
        Visible = false;
    }
}

/// <summary>The headless native dialog of the repair button.</summary>
public sealed class TestNativeDialog : INativeDialog
{
    public string Positive = "";
    public string? Negative;
    /// <summary>
    /// Holds only the latest call and is null until the first; tests invoke its actions directly.
    /// </summary>
    public (string Title, string Message, bool TwoButtons, Action? Positive, Action? Negative)? Last;

    public void SetButtonLabel(string positive, string? negative)
    {
        Positive = positive;
        Negative = negative;
    }

    public void Show(string title, string message, bool twoButtons, Action? positive, Action? negative) =>
        Last = (title, message, twoButtons, positive, negative);
}
