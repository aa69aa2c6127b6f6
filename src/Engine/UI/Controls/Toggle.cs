namespace VyxShell.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>; its
/// <see cref="Graphic"/> (the check mark) shows while on. In a <see cref="ToggleGroup"/> turning one on
/// turns the others off, and the last one on cannot be turned off unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>The check mark (shown while on).</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            PlayEffect(true);
        }
    }

    [TemplateIgnore]
    public ToggleEvent OnValueChanged { get; } = new();

    /// <summary>Fade the check mark (0.1 s) instead of switching it at once.</summary>
    public bool FadeGraphic { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null && IsAttached && IsActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } g && IsAttached && IsActiveAndEnabled)
        {
            if (_isOn || (!g.AnyTogglesOn() && !g.AllowSwitchOff))
            {
                _isOn = true;
                g.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(false);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (Graphic is not { IsGone: false } g) return;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !FadeGraphic ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is { } g)
        {
            g.RegisterToggle(this);
            if (_isOn) g.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
