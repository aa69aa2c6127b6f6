namespace VyxShell.Engine;

/// <summary>
/// Fades its object from <see cref="From"/> to <see cref="To"/> alpha: the <see cref="CanvasGroup"/> on the
/// object when there is one, else the alpha of its UI graphic's colour, else of its sprite renderer's.
/// </summary>
public sealed class TweenAlpha : Tweener
{
    private CanvasGroup? _group;
    private Graphic? _graphic;
    private SpriteRenderer? _sprite;
    private bool _found;

    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    /// <summary>The alpha now, of whatever the tween fades (1 with nothing to fade).</summary>
    [TemplateIgnore]
    public float Value
    {
        get
        {
            Find();
            if (_group is { IsGone: false } g) return g.Alpha;
            if (_graphic is { IsGone: false } gr) return gr.Color.A;
            if (_sprite is { IsGone: false } s) return s.Color.A;
            return 1f;
        }
        set
        {
            Find();
            if (_group is { IsGone: false } g) g.Alpha = value;
            else if (_graphic is { IsGone: false } gr) gr.Color = gr.Color with { A = value };
            else if (_sprite is { IsGone: false } s) s.Color = s.Color with { A = value };
        }
    }

    private void Find()
    {
        if (_found && !(_group?.IsGone ?? false) && !(_graphic?.IsGone ?? false)) return;
        _found = true;
        _group = SceneObject.GetComponent<CanvasGroup>();
        _graphic = _group is null ? SceneObject.GetComponent<Graphic>() : null;
        _sprite = _group is null && _graphic is null ? SceneObject.GetComponent<SpriteRenderer>() : null;
    }

    protected override void OnSample(float t, bool isFinished) => Value = From + (To - From) * t;

    /// <summary>Starts a fade on <paramref name="target"/> (added when missing) from its alpha now to <paramref name="to"/>.</summary>
    public static TweenAlpha Begin(SceneObject target, float duration, float to)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tw = target.GetComponent<TweenAlpha>() ?? target.AddComponent<TweenAlpha>();
        tw.From = tw.Value;
        tw.To = to;
        tw.Duration = duration;
        tw.Style = TweenStyle.Once;
        tw.Play(true);
        tw.ResetToBeginning();
        if (duration <= 0) tw.Finish();
        return tw;
    }
}
