using Framework;
using VyxShell.Engine;

/// <summary>
/// The start scene's confirmation dialog: a title, a message and either one confirm button or a confirm
/// and a cancel button. Visible exactly while its object is active; each action runs at most once per
/// <see cref="Show"/>, before the dialog hides. Its parts are set in the scene; a message too long for
/// its box is set smaller.
/// </summary>
public sealed class CSConfirm : Behaviour, IConfirmDialog
{
    public TextLabel? title;
    public TextLabel? content;
    public SceneObject? singleGo;
    public Button? singleConfirmButton;
    public TextLabel? singleConfirmText;
    public SceneObject? doubleGo;
    public Button? doubleCancelButton;
    public TextLabel? doubleCancelText;
    public Button? doubleConfirmButton;
    public TextLabel? doubleConfirmText;

    [TemplateIgnore]
    public Action? confirmAction { get; set; }

    [TemplateIgnore]
    public Action? cancelAction { get; set; }

    private bool _wired;
    private int _contentSize;
    private float _fittedScale;

    /// <summary>The smallest size a long message shrinks to.</summary>
    public const int MinContentSize = 14;

    /// <summary>An empty or missing cancel text selects the one-button layout.</summary>
    public void SetButtonLabel(string confrimText, string? cancelText)
    {
        if (string.IsNullOrEmpty(cancelText))
        {
            singleGo?.SetActive(true);
            doubleGo?.SetActive(false);
            if (singleConfirmText is not null) singleConfirmText.Text = confrimText ?? "";
        }
        else
        {
            singleGo?.SetActive(false);
            doubleGo?.SetActive(true);
            if (doubleConfirmText is not null) doubleConfirmText.Text = confrimText ?? "";
            if (doubleCancelText is not null) doubleCancelText.Text = cancelText;
        }
    }

    public void Show(string titleStr, string contentStr, Action? confirm, Action? cancel)
    {
        if (title is not null) title.Text = titleStr ?? "";
        if (content is not null)
        {
            content.Text = contentStr ?? "";
            if (_contentSize == 0) _contentSize = content.FontSize; // the scene's size is the largest
            FitContent(force: true);
        }
        confirmAction = confirm;
        cancelAction = cancel;
        SceneObject.SetActive(true);
        Wire(); // a dialog that never ran its start handler still gets its buttons
    }

    public void Hide() => SceneObject.SetActive(false);

    // Glyphs are set at whole pixel sizes, so how a message wraps depends on the canvas scale: fit again when it changes.
    protected override void OnLateUpdate() => FitContent(force: false);

    private void FitContent(bool force)
    {
        if (content is null || content.IsGone || _contentSize == 0) return;
        float scale = content.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        if (!force && scale == _fittedScale) return;
        _fittedScale = scale;
        ShellSkin.FitText(content, _contentSize, Math.Min(MinContentSize, _contentSize));
    }

    protected override void OnStart() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        foreach (var b in new[] { singleConfirmButton, doubleConfirmButton, doubleCancelButton })
            b?.OnClick.RemoveAllListeners();
        singleConfirmButton?.OnClick.AddListener(OnConfirm);
        doubleConfirmButton?.OnClick.AddListener(OnConfirm);
        doubleCancelButton?.OnClick.AddListener(OnCancel);
    }

    /// <summary>The press handler of both confirm buttons.</summary>
    internal void OnConfirm()
    {
        if (confirmAction is { } a)
        {
            try
            {
                a();
            }
            finally
            {
                confirmAction = null;
            }
        }
        Hide();
    }

    /// <summary>The press handler of the cancel button.</summary>
    internal void OnCancel()
    {
        if (cancelAction is { } a)
        {
            try
            {
                a();
            }
            finally
            {
                cancelAction = null;
            }
        }
        Hide();
    }
}
