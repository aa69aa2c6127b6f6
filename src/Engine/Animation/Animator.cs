/*
 * Drives one object's animation from a controller through three sets of arrays: parameter values
 * indexed like the controller's parameters, and current states and curve targets indexed like its
 * layers. Binding builds all three and shows the first pose; public calls that read or write them
 * first go through EnsureBound, which applies a waiting reset. An update steps the layers, firing
 * events and choosing transitions, and only then writes the sampled curves to the scene. Entering
 * a state looks up its targets and sprites once, so the per-frame work is sampling and assignment.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace VyxShell.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: per layer one current state whose clip
/// drives transforms, sprite renderer colours and sprites and active flags of the objects at the
/// curves' paths (relative to this object). Each update the time advances by delta × <see cref="Speed"/>
/// × the state's speed; events whose time was reached call the named method on the behaviours of this
/// object (a parameter of type int, float or string gets the event's value, a <see cref="ClipEvent"/>
/// parameter the event); then the layer's transitions are tried in order (any-state ones too) and the
/// first whose conditions hold and whose exit time is reached switches the state at once (triggers it
/// uses are consumed). Later layers override earlier ones; a layer of weight 0 is skipped. Deactivating
/// the object resets parameters and states to the controller's defaults when it is next enabled.
/// Unknown states and parameters are logged as warnings and ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Shared by all animators. A failed lookup is cached as null too, so reflection is not
    /// repeated for behaviours that lack the method.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Handlers = new();
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    private AnimatorController? _controller;
    /// <summary>
    /// Every parameter type is stored as a float; bools and triggers count as true when non-zero.
    /// </summary>
    private float[] _values = [];
    private LayerState[] _layers = [];
    private Binding[][] _bindings = [];
    private bool _bound;
    /// <summary>
    /// Set on disable and kept until EnsureBound runs while the object is active, so a call made in
    /// between does not use up the reset.
    /// </summary>
    private bool _rebindPending;
    private readonly List<Behaviour> _eventTargets = new();

    /// <summary>
    /// May be negative: time then runs backwards and no events fire. A non-finite value counts as
    /// 0.
    /// </summary>
    public float Speed = 1f;

    private struct LayerState
    {
        public AnimatorState State;
        /// <summary>
        /// Seconds spent in the state, not wrapped for looping clips; Apply wraps its own copy.
        /// Exit times above 1 depend on this running total.
        /// </summary>
        public float Time;
    }

    /// <summary>
    /// Target is null when the path was not found. Sprites holds the resolved assets in the order
    /// of the curve's sprite keys, and is null for other curves.
    /// </summary>
    private readonly record struct Binding(SceneObject? Target, SpriteRenderer? Sprite, ClipCurve Curve, Sprite?[]? Sprites);

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning a controller, even the same one, discards parameter values and states,
            // because the bound flag is cleared before binding.
            _controller = value;
            _bound = false;
            Bind();
        }
    }

    public int LayerCount => _controller?.Layers.Count ?? 0;

    public IReadOnlyList<AnimatorParameter> Parameters => _controller?.Parameters ?? [];

    public int ParameterCount => Parameters.Count;

    /// <summary>A stable hash of a state or parameter name (FNV-1a).</summary>
    public static int StringToHash(string name)
    {
        // Hashes whole UTF-16 characters, not bytes, so names outside ASCII differ from a
        // byte-wise FNV-1a. The multiply relies on 32-bit wrap-around, and null hashes like an
        // empty name.
        uint h = 2166136261;
        foreach (char c in name ?? "")
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    protected override void OnEnable()
    {
        EnsureBound();
    }

    /// <summary>
    /// Only marks the reset. Values set while disabled go into the old arrays and are replaced by
    /// the defaults at the next enable.
    /// </summary>
    protected override void OnDisable() => _rebindPending = true;

    /// <summary>Applies a reset left pending by a deactivation (once active again), binding the controller first when needed.</summary>
    public void EnsureBound()
    {
        if (_rebindPending && IsActiveAndEnabled)
        {
            _rebindPending = false;
            _bound = false;
        }
        Bind();
    }

    /// <summary>Parameters to their defaults and every layer to its default state at time 0.</summary>
    public void Rebind()
    {
        _bound = false;
        Bind();
    }

    private void Bind()
    {
        // Does nothing without a controller or before the component is attached; the flag stays
        // false, so a later EnsureBound tries again.
        if (_bound || _controller is not { } c || !IsAttached) return;
        // Set before Apply, which can change active flags: a call back into Bind from there finds
        // the work already marked as done.
        _bound = true;
        _values = new float[c.Parameters.Count];
        // Triggers start unset whatever default the controller gives them.
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].Type == AnimatorParameterType.Trigger ? 0 : c.Parameters[i].Default;
        _layers = new LayerState[c.Layers.Count];
        _bindings = new Binding[c.Layers.Count][];
        for (int i = 0; i < _layers.Length; i++)
        {
            // The default state must exist in its layer, since the next line reads its clip.
            _layers[i] = new LayerState { State = c.Layers[i].Find(c.Layers[i].DefaultState)! };
            _bindings[i] = BindState(_layers[i].State);
        }
        Apply();
    }

    private Binding[] BindState(AnimatorState state)
    {
        if (state.Clip is not { } clip) return [];
        var list = new Binding[clip.Curves.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var cv = clip.Curves[i];
            // An empty path means this object. Targets are looked up on entering a state, so an
            // object added later is not picked up until the state is entered again.
            var target = cv.Path.Length == 0 ? SceneObject : Transform.Find(cv.Path)?.SceneObject;
            if (target is null) Warn($"Animator '{Name}': clip '{clip.Name}' animates a missing object '{cv.Path}'");
            Sprite?[]? sprites = null;
            if (cv.Property == ClipProperty.Sprite)
            {
                sprites = new Sprite?[cv.Sprites.Length];
                // An asset that does not resolve to a sprite leaves null in its slot, which keeps
                // the indices in line with the curve's keys.
                for (int k = 0; k < sprites.Length; k++)
                    sprites[k] = AssetResolver.Resolve(cv.Sprites[k].Sprite, typeof(Sprite), _controller?.SourceBundle) as Sprite;
            }
            list[i] = new Binding(target, target?.GetComponent<SpriteRenderer>(), cv, sprites);
        }
        return list;
    }

    protected override void OnUpdate()
    {
        if (_controller is null) return;
        EnsureBound();
        float dt = World.Time.DeltaTime * (float.IsFinite(Speed) ? Speed : 0);
        // All layers step before anything is applied. They share the parameters, so a trigger
        // consumed by an earlier layer is already unset for later ones in the same update.
        for (int i = 0; i < _layers.Length; i++) Step(i, dt);
        Apply();
    }

    private void Step(int layer, float dt)
    {
        // Held by reference, so a Play made from an event handler is seen by the transition checks
        // below.
        ref var ls = ref _layers[layer];
        var clip = ls.State.Clip;
        float t0 = ls.Time;
        ls.Time += dt * ls.State.Speed;
        if (clip is { Events.Length: > 0 } && ls.Time > t0) FireEvents(clip, t0, ls.Time);
        var l = _controller!.Layers[layer];
        foreach (var tr in l.Transitions)
        {
            // A null From marks an any-state transition.
            if (tr.From != null && tr.From != ls.State.Name) continue;
            if (tr.From == null && tr.To == ls.State.Name) continue; // any-state never restarts its own target
            // Compares unwrapped time: an exit time of 2 on a looping 0.5 s clip waits for 1 s.
            if (tr.ExitTime is { } exit && NormalizedTime(ls) < exit) continue;
            if (!ConditionsHold(tr)) continue;
            // Consumed only for the transition taken; a trigger whose transition still waits for
            // its exit time stays set.
            foreach (var c in tr.Conditions) ConsumeTrigger(c.Parameter);
            SwitchTo(layer, l.Find(tr.To)!, 0);
            // At most one transition per layer and update; the new state's own transitions wait
            // for the next one.
            break;
        }
    }

    /// <summary>
    /// Without a clip length the seconds themselves are used, so an exit time of 1 then means one
    /// second.
    /// </summary>
    private static float NormalizedTime(in LayerState ls) =>
        ls.State.Clip is { Length: > 0 } c ? ls.Time / c.Length : ls.Time;

    // Events fire when their time falls in (t0, t1]; an event at time 0 also fires on a state's first step.
    private void FireEvents(AnimationClip clip, float t0, float t1)
    {
        float len = clip.Length;
        bool loop = clip.Loop && len > 0;
        // k counts passes through a looping clip. With length 1, an event at 0.2 and a step from
        // 0.9 to 2.3, k runs 0 to 2 and the event fires at 1.2 and 2.2, not at 0.2.
        float first = loop ? MathF.Floor(t0 / len) : 0;
        // Caps a very long step at 17 passes; events of later passes are dropped. A clip that does
        // not loop has pass 0 only.
        float last = loop ? MathF.Min(MathF.Floor(t1 / len), first + 16) : 0;
        for (float k = first; k <= last; k++)
        {
            foreach (var e in clip.Events)
            {
                float at = k * len + e.Time;
                if (at > t0 && at <= t1 || (t0 == 0 && k == 0 && e.Time <= 0)) Raise(e);
            }
        }
    }

    private void Raise(ClipEvent e)
    {
        _eventTargets.Clear();
        // Copied before any handler runs, so a handler that adds or removes components does not
        // disturb the loop.
        foreach (var b in SceneObject.GetComponents<Behaviour>()) _eventTargets.Add(b);
        bool found = false;
        foreach (var b in _eventTargets)
        {
            // An earlier handler of the same event may have removed this behaviour.
            if (b.IsGone) continue;
            var m = Handlers.GetOrAdd((b.GetType(), e.Function), static k => Lookup(k.Item1, k.Item2));
            if (m is null) continue;
            found = true;
            var ps = m.GetParameters();
            // The last arm covers ClipEvent and any type it can be assigned to, such as object,
            // matching what Lookup accepts.
            object?[]? args = ps.Length == 0 ? null : [ps[0].ParameterType switch
            {
                var t when t == typeof(int) => e.Int,
                var t when t == typeof(float) => e.Float,
                var t when t == typeof(string) => e.String,
                _ => e,
            }];
            try
            {
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // The handler's own exception is logged without the reflection wrapper, and the
                // remaining behaviours still get the event.
                Log.Exception(ex.InnerException);
            }
        }
        if (!found) Warn($"Animator '{Name}': no behaviour has a method '{e.Function}' for an animation event");
    }

    private static MethodInfo? Lookup(Type t, string name)
    {
        // Returns the first usable match, so overloads of one name depend on reflection's order.
        // Private methods declared in a base class are not listed by this call.
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            if (ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)
                || ps[0].ParameterType == typeof(string) || ps[0].ParameterType.IsAssignableFrom(typeof(ClipEvent)))) return m;
        }
        return null;
    }

    private bool ConditionsHold(AnimatorTransition tr)
    {
        // All conditions must hold; an empty list passes, and an unknown parameter fails the
        // transition.
        foreach (var c in tr.Conditions)
        {
            int i = IndexOf(c.Parameter);
            if (i < 0) return false;
            float v = _values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTrigger(string name)
    {
        int i = IndexOf(name);
        // Bools and numbers used as conditions keep their values.
        if (i >= 0 && _controller!.Parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0;
    }

    private void SwitchTo(int layer, AnimatorState state, float normalizedTime)
    {
        _layers[layer].State = state;
        // Turns the fraction into seconds: 0.5 on a 2 s clip starts at 1 s. Without a length it
        // starts at 0. Nothing is drawn here; callers rely on a following Apply.
        _layers[layer].Time = state.Clip is { Length: > 0 } c ? normalizedTime * c.Length : 0;
        _bindings[layer] = BindState(state);
    }

    private void Apply()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            // Weight is only an on/off switch here; values are not blended between layers.
            if (_controller!.Layers[i].Weight <= 0) continue;
            var clip = _layers[i].State.Clip;
            if (clip is null) continue;
            float t = _layers[i].Time;
            // Floor also brings negative times into range: with length 1, 2.5 becomes 0.5 and
            // -0.25 becomes 0.75. Clips that do not loop hold their first or last pose.
            if (clip.Loop && clip.Length > 0) t -= MathF.Floor(t / clip.Length) * clip.Length;
            else t = Math.Clamp(t, 0, clip.Length);
            foreach (var b in _bindings[i]) ApplyCurve(b, t);
        }
    }

    private static void ApplyCurve(in Binding b, float t)
    {
        // The target may have been destroyed since the state was entered.
        if (b.Target is not { IsGone: false } o) return;
        var cv = b.Curve;
        if (cv.Property == ClipProperty.Sprite)
        {
            if (b.Sprite is null || b.Sprites is null || b.Sprites.Length == 0) return;
            // Finds the last key at or before t, which needs keys sorted by time. Before the first
            // key, the first sprite is shown.
            int k = 0;
            while (k + 1 < cv.Sprites.Length && cv.Sprites[k + 1].Time <= t) k++;
            b.Sprite.Sprite = b.Sprites[k];
            return;
        }
        if (cv.Keys.Length == 0) return;
        float v = ParticleCurve.Sample(cv.Keys, t);
        var tr = o.Transform;
        switch (cv.Property)
        {
            // Each curve replaces one axis and keeps the others, so separate X, Y and Z curves add
            // up to one vector.
            case ClipProperty.PositionX: tr.LocalPosition = tr.LocalPosition with { X = v }; break;
            case ClipProperty.PositionY: tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
            case ClipProperty.PositionZ: tr.LocalPosition = tr.LocalPosition with { Z = v }; break;
            case ClipProperty.RotationX: tr.LocalEulerAngles = tr.LocalEulerAngles with { X = v }; break;
            case ClipProperty.RotationY: tr.LocalEulerAngles = tr.LocalEulerAngles with { Y = v }; break;
            case ClipProperty.RotationZ: tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v }; break;
            case ClipProperty.ScaleX: tr.LocalScale = tr.LocalScale with { X = v }; break;
            case ClipProperty.ScaleY: tr.LocalScale = tr.LocalScale with { Y = v }; break;
            case ClipProperty.ScaleZ: tr.LocalScale = tr.LocalScale with { Z = v }; break;
            case ClipProperty.Active:
            {
                // Stepped: the last key at or before t.
                int k = 0;
                while (k + 1 < cv.Keys.Length && cv.Keys[k + 1].Time <= t) k++;
                bool on = cv.Keys[k].Value > 0.5f;
                // Called only on a change, not on every frame.
                if (o.ActiveSelf != on) o.SetActive(on);
                break;
            }
            default:
                if (b.Sprite is { } sr)
                {
                    var c = sr.Color;
                    switch (cv.Property)
                    {
                        case ClipProperty.ColorR: c.R = v; break;
                        case ClipProperty.ColorG: c.G = v; break;
                        case ClipProperty.ColorB: c.B = v; break;
                        // Takes alpha, along with any property not named in the cases above.
                        default: c.A = v; break;
                    }
                    sr.Color = c;
                }
                break;
        }
    }

    /// <summary>Switches <paramref name="layer"/> (-1: the first layer that has the state) to <paramref name="stateName"/> at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        EnsureBound();
        if (_controller is null || string.IsNullOrEmpty(stateName))
        {
            Warn($"Animator '{Name}': Play('{stateName}') without a controller");
            return;
        }
        if (!PlayHash(StringToHash(stateName), layer, normalizedTime))
            Warn($"Animator '{Name}': no state '{stateName}' in controller '{_controller.ControllerName}'");
    }

    /// <summary>Play by state name hash; false when no layer has it.</summary>
    public bool PlayHash(int stateHash, int layer = -1, float normalizedTime = 0)
    {
        // Applies a waiting reset first; done later, it would undo the state chosen here.
        EnsureBound();
        if (_controller is null) return false;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_controller.Layers[i].Find(stateHash) is { } s)
            {
                // Naming the state already playing restarts it at the given time.
                SwitchTo(i, s, float.IsFinite(normalizedTime) ? normalizedTime : 0);
                // Shows the new pose at once instead of at the next update.
                Apply();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The unsigned comparison rejects negative layers as well as too large ones.
    /// </summary>
    public bool HasState(int layer, int stateHash) =>
        _controller is { } c && (uint)layer < (uint)c.Layers.Count && c.Layers[layer].Find(stateHash) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length) return default;
        var ls = _layers[layer];
        var clip = ls.State.Clip;
        // The normalised time keeps counting past 1 on looping clips.
        return new AnimatorStateInfo(ls.State.Name, ls.State.NameHash, NormalizedTime(ls), clip?.Length ?? 0, ls.State.Speed, clip?.Loop ?? false);
    }

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);
    /// <summary>
    /// Stays set until a transition uses it, ResetTrigger clears it or the animator is reset.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    /// <summary>
    /// Getters do not check the parameter's type; an unknown name gives 0 or false.
    /// </summary>
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0;

    /// <summary>Sets a parameter by name hash whatever its type (bools and triggers: non-zero is true).</summary>
    public void SetByHash(int nameHash, float value)
    {
        EnsureBound();
        var ps = Parameters;
        // Does not stop at the first match: every parameter with this hash is set.
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].NameHash == nameHash) _values[i] = ps[i].Type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    public float GetByHash(int nameHash)
    {
        EnsureBound();
        var ps = Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].NameHash == nameHash) return _values[i];
        return 0;
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        EnsureBound();
        int i = IndexOf(name);
        // Unlike the getters, setters require the declared type: SetFloat on an int parameter
        // warns and changes nothing.
        if (i < 0 || _controller!.Parameters[i].Type != type)
        {
            Warn($"Animator '{Name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'");
            return;
        }
        // NaN or infinity would upset the comparisons in transition conditions.
        if (!float.IsFinite(value)) value = 0;
        _values[i] = type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name)
    {
        EnsureBound();
        int i = IndexOf(name);
        return i >= 0 ? _values[i] : 0;
    }

    private int IndexOf(string name)
    {
        if (_controller is null || name is null) return -1;
        var ps = _controller.Parameters;
        // The second bound covers a controller not yet bound: _values is still empty then, and the
        // name counts as unknown.
        for (int i = 0; i < ps.Count && i < _values.Length; i++)
            if (ps[i].Name == name) return i;
        return -1;
    }

    private static void Warn(string message)
    {
        lock (Warned)
        {
            // Each distinct message is logged once. The set stops growing at 1001 entries, after
            // which new warnings are dropped, limiting memory and log size.
            if (Warned.Count > 1000 || !Warned.Add(message)) return;
        }
        Log.Warning(message);
    }
}
