using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>How <see cref="ToggleActivator"/> shows and hides its objects.</summary>
[LuaExport]
public enum TransitionModeEnum
{
    /// <summary>Activate or deactivate at once.</summary>
    Instant = 0,

    /// <summary>Fade the object's canvas group, then activate or deactivate it (objects without a group switch at once).</summary>
    Fade = 1,
}

/// <summary>
/// Shows <see cref="actives"/> and hides <see cref="deactives"/> while the toggle on its object is on, the
/// reverse while it is off. The state is applied when started and whenever enabled, then follows the
/// toggle. A fade runs in this behaviour's updates; when the behaviour is disabled mid-fade the objects
/// jump to their end state, so none is left half faded.
/// </summary>
[LuaExport]
public sealed class ToggleActivator : Behaviour
{
    public SceneObject?[] actives = [];

    public SceneObject?[] deactives = [];

    public TransitionModeEnum transitionMode = TransitionModeEnum.Instant;

    /// <summary>Seconds a fade takes.</summary>
    public float transitionTime = 0.1f;

    /// <summary>The toggle followed; the one on the same object when none is set.</summary>
    public Toggle? toggle;

    private readonly List<Fade> _fades = new();
    private Toggle? _listening;
    private bool _started;

    private sealed class Fade
    {
        public required SceneObject Target;
        public required CanvasGroup Group;
        public float From, To, Left, Duration;
        public bool Show;
    }

    protected override void OnEnable()
    {
        Listen();
        if (_started) Apply();
    }

    protected override void OnStart()
    {
        _started = true;
        Listen();
        Apply();
    }

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.OnValueChanged.RemoveListener(OnToggle);
        _listening = null;
        FinishFades();
    }

    private void Listen()
    {
        toggle ??= SceneObject.GetComponent<Toggle>();
        if (ReferenceEquals(_listening, toggle)) return;
        if (_listening is not null) _listening.OnValueChanged.RemoveListener(OnToggle);
        _listening = toggle;
        _listening?.OnValueChanged.AddListener(OnToggle);
    }

    private void OnToggle(bool isOn) => Apply(isOn);

    private void Apply()
    {
        if (toggle is { IsGone: false } t) Apply(t.IsOn);
    }

    private void Apply(bool isOn)
    {
        foreach (var o in actives ?? []) Switch(o, isOn);
        foreach (var o in deactives ?? []) Switch(o, !isOn);
    }

    private void Switch(SceneObject? target, bool show)
    {
        if (target is null || target.IsDestroyed) return;
        _fades.RemoveAll(f => f.Target == target);
        var group = transitionMode == TransitionModeEnum.Fade ? target.GetComponent<CanvasGroup>() : null;
        if (group is null || !(transitionTime > 0))
        {
            target.SetActive(show);
            return;
        }
        target.SetActive(true);
        if (!target.ActiveInHierarchy)
        {
            target.SetActive(show);
            return;
        }
        _fades.Add(new Fade { Target = target, Group = group, From = group.Alpha, To = show ? 1f : 0f, Left = transitionTime, Duration = transitionTime, Show = show });
    }

    protected override void OnUpdate()
    {
        if (_fades.Count == 0) return;
        float dt = World.Time.DeltaTime;
        for (int i = 0; i < _fades.Count; i++)
        {
            var f = _fades[i];
            f.Left -= dt;
            if (f.Left < f.Duration * 1e-4f) f.Left = 0; // steps that add up to the time end the fade
            float k = 1f - Math.Max(f.Left, 0f) / f.Duration;
            if (!f.Group.IsGone) f.Group.Alpha = f.From + (f.To - f.From) * Math.Clamp(k, 0f, 1f);
        }
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            var f = _fades[i];
            if (f.Left > 0) continue;
            _fades.RemoveAt(i);
            if (!f.Target.IsDestroyed) f.Target.SetActive(f.Show);
        }
    }

    private void FinishFades()
    {
        var pending = _fades.ToArray();
        _fades.Clear();
        foreach (var f in pending)
        {
            if (!f.Group.IsGone) f.Group.Alpha = f.To;
            if (!f.Target.IsDestroyed) f.Target.SetActive(f.Show);
        }
    }
}
