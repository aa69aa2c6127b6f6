/*
 * Turns pointer and selection callbacks into one of five states and shows that state as a tint on
 * a graphic. The event handlers record flags (inside, down, selected) and call Evaluate, which
 * derives the state from those flags and from interactability. A changed state goes on to
 * DoStateTransition, the overridable step that starts the cross-fade. Changes that arrive without
 * a callback, such as a canvas group switching interaction off, are found by polling in
 * OnLateUpdate. Disabling clears the flags, so a control comes back without an old hover or press.
 */
namespace VyxShell.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum SelectableTransition
{
    /// <summary>
    /// States are still tracked, but the graphic is left untouched.
    /// </summary>
    None,
    ColorTint,
}

/// <summary>Tints of a control's target graphic per state; multiplied by <see cref="ColorMultiplier"/>.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>Seconds a tint change takes.</summary>
    public float FadeDuration;

    /// <summary>
    /// Builds a new value on each access, so a caller can alter its copy freely. Start from this
    /// rather than from default(ColorBlock), whose multiplier of 0 would scale the tints to
    /// nothing.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = Color.White,
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock o) =>
        NormalColor == o.NormalColor && HighlightedColor == o.HighlightedColor && PressedColor == o.PressedColor
        && SelectedColor == o.SelectedColor && DisabledColor == o.DisabledColor && ColorMultiplier == o.ColorMultiplier
        && FadeDuration == o.FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    /// <summary>
    /// Hashes three of the fields. Equal blocks still get equal hashes; blocks that differ
    /// elsewhere collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, PressedColor, ColorMultiplier);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>
/// Base of the controls: interactable or not (also off when a <see cref="CanvasGroup"/> above is not
/// interactable), tracks pointer inside / pressed / selected and tints its <see cref="TargetGraphic"/>
/// (the graphic on the same object by default) per state through the graphic's cross-fade, so the
/// graphic's own colour is left alone. A press selects it in the event system. Keyboard navigation is
/// not supported.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    /// <summary>
    /// Result of IsInteractable at the last check; OnLateUpdate compares against it.
    /// </summary>
    private bool _lastInteractable = true;
    /// <summary>
    /// State last passed to DoStateTransition. The value -1 matches no enum member, so the next
    /// evaluation counts as a change.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Gives up the selection only if this control holds it, so that another control's
            // selection survives.
            if (!value && IsAttached && EventSystem.Current is { } es && es.CurrentSelectedGameObject == SceneObject)
                es.SetSelectedGameObject(null);
            Evaluate(false);
        }
    }

    /// <summary>The graphic tinted by state (and the one a raycast hits to press the control).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            // Instant, so that a new graphic takes the current tint at once although the state
            // itself has not changed.
            Evaluate(true);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Evaluate(false);
        }
    }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public SelectionState CurrentSelectionState
    {
        // The first match wins, so the order is the priority. While the control has the selection,
        // hovering it gives Selected, not Highlighted.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && IsAttached && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Makes this control the event system's selection.</summary>
    public virtual void Select()
    {
        // Does nothing without a current event system, or while that one reports a selection
        // already under way.
        if (EventSystem.Current is { AlreadySelecting: false } es) es.SetSelectedGameObject(SceneObject);
    }

    protected override void OnCreate()
    {
        _targetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // Brought up to date first, so that OnLateUpdate does not report as new a state that
        // Evaluate shows here.
        _lastInteractable = IsInteractable();
        Evaluate(true);
    }

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        // White is neutral for a multiplied tint, so the graphic gets its own look back. The fade
        // is called directly because Evaluate returns early for a control that is not active.
        if (Transition == SelectableTransition.ColorTint && _targetGraphic is { IsGone: false } g) g.CrossFadeColor(Color.White, 0, true, true);
        _shown = (SelectionState)(-1);
    }

    protected override void OnLateUpdate()
    {
        // Canvas groups above send no callback here, hence the check on each late update. After a
        // change through Interactable, Evaluate finds the state already shown and returns.
        bool now = IsInteractable();
        if (now == _lastInteractable) return;
        _lastInteractable = now;
        Evaluate(false);
    }

    /// <summary>Shows the tint of the current state.</summary>
    protected void Evaluate(bool instant)
    {
        // Changes made while detached or disabled are not lost: OnEnable evaluates again from the
        // current flags.
        if (!IsAttached || !IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        // Repeated events in the same state must not restart a running fade; an instant call goes
        // through anyway, as a replaced graphic needs.
        if (state == _shown && !instant) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || _targetGraphic is not { IsGone: false } g) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        // With the default block a press fades to 0.78 grey within 0.1 s; an instant change uses a
        // duration of 0.
        g.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // A control that is not interactable takes no selection, yet the press is recorded below.
        // It stays Disabled, and shows Pressed if it becomes interactable while the button is
        // still held.
        if (IsInteractable() && eventData.EventSystem is { AlreadySelecting: false } es) es.SetSelectedGameObject(SceneObject, eventData);
        IsPointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // The event system sends the release to the object that took the press, wherever the
        // pointer is by then, so no check of IsPointerInside is needed.
        IsPointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Evaluate(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        Evaluate(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        Evaluate(false);
    }
}
