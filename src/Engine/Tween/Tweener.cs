namespace VyxShell.Engine;

/// <summary>
/// Base of the tween components: animates one property of its object from a start to an end value over
/// <see cref="Duration"/> seconds after <see cref="Delay"/>, shaped by <see cref="Ease"/>. A tween plays
/// while it is enabled (a template can leave it disabled and scripts <see cref="Play"/> it); a
/// <see cref="TweenStyle.Once"/> tween disables itself at its end and raises <see cref="OnFinished"/>.
/// <see cref="ResetToBeginning"/> rewinds (and shows the start value). Tweens run on the tween root
/// (<see cref="TweenRunner"/>), after the frame's updates, in unscaled time unless
/// <see cref="IgnoreTimeScale"/> is off.
/// </summary>
public abstract class Tweener : Behaviour
{
    private float _duration = 1f;
    private float _factor;
    private float _delayLeft;
    private bool _forward = true;
    private bool _started;

    /// <summary>Seconds from start to end value (0 jumps to the end at once).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? MathF.Max(0, value) : 0;
    }

    /// <summary>Seconds before a play (or restart) starts moving.</summary>
    public float Delay { get; set; }

    public TweenStyle Style { get; set; } = TweenStyle.Once;

    public TweenEase Ease { get; set; } = TweenEase.Linear;

    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>Scripts pick tweens by group number.</summary>
    public int TweenGroup { get; set; }

    [TemplateIgnore]
    public UIEvent OnFinished { get; } = new();

    /// <summary>Progress 0..1 (before easing).</summary>
    [TemplateIgnore]
    public float Factor => _factor;

    /// <summary>Playing towards the end value (else back to the start).</summary>
    public bool IsForward => _forward;

    public bool IsPlaying => IsActiveAndEnabled;

    /// <summary>Plays towards the end value (<paramref name="forward"/>) or back to the start, from where it is.</summary>
    public void Play(bool forward = true)
    {
        _forward = forward;
        _delayLeft = Delay;
        _started = true;
        if (!Enabled) Enabled = true;
        else OnPlay();
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Rewinds to the start of the current direction and shows its value; the delay counts again.</summary>
    public void ResetToBeginning()
    {
        _factor = _forward ? 0 : 1;
        _delayLeft = Delay;
        Sample(_factor, false);
    }

    /// <summary>Jumps to the end of the current direction (the finished event runs for a Once tween).</summary>
    public void Finish()
    {
        _factor = _forward ? 1 : 0;
        Sample(_factor, true);
        if (Style == TweenStyle.Once) Complete();
    }

    /// <summary>Shows the value at progress <paramref name="factor"/> (0..1, before easing).</summary>
    public void Sample(float factor, bool isFinished)
    {
        factor = Math.Clamp(factor, 0f, 1f);
        try
        {
            OnSample(Easing.Apply(Ease, factor), isFinished);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Applies the eased value (0 start, 1 end, may overshoot with some eases).</summary>
    protected abstract void OnSample(float t, bool isFinished);

    protected override void OnEnable()
    {
        if (!_started)
        {
            _delayLeft = Delay;
            _started = true;
        }
        OnPlay();
    }

    private void OnPlay() => TweenRunner.Ensure(World).Add(this);

    protected override void OnDisable()
    {
        _started = false;
        TweenRunner.Find(World)?.Remove(this);
    }

    /// <summary>One step of the runner.</summary>
    internal void Advance(Time time)
    {
        if (!IsActiveAndEnabled) return;
        float dt = IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        float step = _duration > 0 ? dt / _duration : 1f;
        _factor += _forward ? step : -step;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1) _factor -= MathF.Floor(_factor);
                else if (_factor < 0) _factor += MathF.Ceiling(-_factor);
                Sample(_factor, false);
                return;
            case TweenStyle.PingPong:
                if (_factor > 1)
                {
                    _factor = 2 - _factor;
                    _forward = !_forward;
                }
                else if (_factor < 0)
                {
                    _factor = -_factor;
                    _forward = !_forward;
                }
                Sample(_factor, false);
                return;
        }
        bool done = _forward ? _factor >= 1 : _factor <= 0;
        if (done) _factor = _forward ? 1 : 0;
        Sample(_factor, done);
        if (done) Complete();
    }

    private void Complete()
    {
        Enabled = false;
        OnFinished.Invoke();
    }
}
