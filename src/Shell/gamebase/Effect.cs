/*
 * Runs a pooled effect from activation to release. OnCreate collects the parts once, and each
 * OnEnable restarts the life and restores the children. SetTarget and SetLinker then place the
 * effect and ask the script for its order. OnUpdate counts the life down until Finish calls
 * AutoRelease, which leaves the figure and hides the object or returns it to the pool;
 * OnLateUpdate keeps a linked effect stretched. The collected renderers are shared by sorting,
 * alpha and block clearing, so these reach only parts that existed when the object was created.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// The behaviour at the root of a visual effect template: placement on a figure's joint or where the
/// joint stands, a stretch towards a second figure, playback speed, a life that counts down and
/// releases the effect to the instance pool, render order through the script function
/// "GetEffectSorting", alpha, and the reduced-detail modes. Renderers, animators and particle systems
/// are found once per object and reused across spawns.
/// </summary>
[LuaExport("GameBase.Effect")]
public partial class Effect : ObjectBehaviour, ICharacterEffect
{
    /// <summary>Placement modes.</summary>
    [LuaExport("GameBase.Effect.Positions")]
    public enum Positions
    {
        none = 0,
        /// <summary>
        /// Parented to the joint, so it moves with the figure.
        /// </summary>
        person = 1,
        /// <summary>
        /// Placed once in world space and not parented, so it stays behind when the figure moves.
        /// </summary>
        position = 2,
    }

    public const float ForceReleaseSeconds = 30f;
    private const int DefaultSorting = 999;

    /// <summary>
    /// Shared by all effects and refilled on each SetAlpha call, so its contents mean nothing
    /// between calls.
    /// </summary>
    private static readonly MaterialPropertyBlock SharedBlock = new();

    // authored in the template
    public Joints joint = Joints.none;
    public Joints linkerJoint = Joints.none;
    /// <summary>
    /// With none, SetTarget returns without placing the effect or storing the figure.
    /// </summary>
    public Positions pointion = Positions.none;
    /// <summary>
    /// Authored life in seconds at speed 1; exactly 0 means the effect does not expire by itself.
    /// </summary>
    public float lifeTime;
    public bool front = true;
    /// <summary>
    /// Hidden at the end of its life instead of being returned to the pool.
    /// </summary>
    public bool animationEffect;
#pragma warning disable IDE1006 // authored field names keep their underscore
    public List<SceneObject> _disableOnMidEffectMode = new();
    public List<SceneObject> _disableOnLowEffectMode = new();
#pragma warning restore IDE1006

    private float _speed = 1f;
    private Animator[] _animators = [];
    private Animator? _animator;
    private readonly List<MainModule> _particleSyatemMains = new();
    private ParticleSystem[] _particleSystems = [];
    private bool _hasInitParticleSystemMain;
    private Renderer[] _renderers = [];
    private string _id = "";
    private float _lifeTime;
    private bool _isInfinite;
    private bool _forceRelease;
    /// <summary>
    /// Counts down in every update, armed or not, and is not scaled by the effect's speed.
    /// </summary>
    private float _forceReleaseTime = ForceReleaseSeconds;
    private bool _finish;
    private Character? _target;
    private Character? _linker;
    private Vector3 _facePosition;
    private int _sorting = DefaultSorting;
    /// <summary>
    /// Order each renderer had before this class first changed it, keyed by object identity.
    /// </summary>
    private readonly Dictionary<Renderer, int> _sortingMark = new(ReferenceEqualityComparer.Instance);
    private string _effectPath = "";
    private LuaFunction? _getSortingFunc;
    private bool _created;

    protected override void OnCreate()
    {
        FindParts();
    }

    private void FindParts()
    {
        // A second call would add the particle modules to the list again.
        if (_created) return;
        _created = true;
        _animator = SceneObject.GetComponent<Animator>();
        // True includes inactive children, so parts hidden at creation are still driven later.
        _animators = SceneObject.GetComponentsInChildren<Animator>(true);
        _renderers = SceneObject.GetComponentsInChildren<Renderer>(true);
        if (!_hasInitParticleSystemMain)
        {
            _particleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>(true);
            foreach (var ps in _particleSystems) _particleSyatemMains.Add(ps.Main);
            _hasInitParticleSystemMain = true;
        }
        // A speed set before the parts were found reached no particle system, so the stored one is
        // applied here, replacing the authored simulation speed.
        foreach (var m in _particleSyatemMains) m.SimulationSpeed = _speed;
    }

    protected override void OnEnable()
    {
        _finish = false;
        _lifeTime = lifeTime;
        _isInfinite = lifeTime == 0;
        // Must come before the reduced-detail lists: it switches direct children on, and would
        // show again those the lists had just hidden.
        ShowChildExceptTrail(true);
        if (GameConst.EnableMidEffectMode) Deactivate(_disableOnMidEffectMode);
        if (GameConst.EnableLowEffectMode)
        {
            Deactivate(_disableOnLowEffectMode);
            Deactivate(_disableOnMidEffectMode);
        }
    }

    private static void Deactivate(List<SceneObject>? list)
    {
        if (list is null) return;
        foreach (var o in list)
            if (o is { IsGone: false }) o.SetActive(false);
    }

    /// <summary>
    /// Life runs at playback speed. With lifeTime 1, speed 2 and frames of 0.25 s, each frame takes
    /// 0.5, so life reaches 0 in the second frame and Finish runs in the third, because a frame
    /// that still had life returns early.
    /// </summary>
    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        _forceReleaseTime -= dt;
        if (_lifeTime > 0)
        {
            _lifeTime -= dt * _speed;
            return;
        }
        // A timed effect ends here as soon as its life is used up. An endless one ends only when
        // forced release is armed and its time has run out; arming it after that time releases it
        // in the next update.
        if (!_finish && (!_isInfinite || (_forceRelease && _forceReleaseTime <= 0))) Finish();
    }

    protected override void OnLateUpdate()
    {
        if (_linker is null) return;
        // The figure is dropped for good; the effect keeps its last rotation and scale.
        if (_linker.IsGone)
        {
            _linker = null;
            return;
        }
        var point = _linker.GetJoint(linkerJoint).Position;
        var tr = Transform;
        float d = Vector3.Distance(tr.Position, point);
        LookAt(tr, point);
        if (tr.Parent is { } parent)
        {
            // Local scale is multiplied by the parent's, so dividing by it gives a world scale of
            // 1, 1, d. With a parent scale of 2 and a distance of 6, the local scale is 0.5, 0.5,
            // 3. The length is right for a template one unit long on Z.
            var s = parent.LossyScale;
            tr.LocalScale = new Vector3(Inv(s.X), Inv(s.Y), s.Z != 0 ? d / s.Z : 0);
        }
        else tr.LocalScale = new Vector3(1, 1, d);
    }

    /// <summary>
    /// A parent flattened to zero gives 0 instead of an infinite scale.
    /// </summary>
    private static float Inv(float v) => v != 0 ? 1f / v : 0;

    protected override void OnDestroy()
    {
        Detach();
        _getSortingFunc?.Dispose();
        _getSortingFunc = null;
    }

    /// <summary>Marks the effect finished and releases it.</summary>
    public virtual void Finish()
    {
        // Set before the release so that OnUpdate does not finish the same life twice; OnEnable
        // clears it.
        _finish = true;
        AutoRelease();
    }

    /// <summary>Detaches from the figure; an animation effect is only hidden, any other goes back to the pool after "OnAutoRelease".</summary>
    public virtual void AutoRelease()
    {
        Detach();
        if (animationEffect)
        {
            ClearPropertyBlocks();
            SceneObject.SetActive(false);
            return;
        }
        // Runs while the linker is still set, but GetTarget already returns null because of the
        // Detach above.
        Tool.TryCallLuaFunc(this, "OnAutoRelease");
        ClearPropertyBlocks();
        _linker = null;
        ReturnToPool();
    }

    /// <summary>Detaches from the figure and goes back to the pool at once, without "OnAutoRelease".</summary>
    public void Destroy()
    {
        Detach();
        ReturnToPool();
    }

    private void ReturnToPool()
    {
        // At shutdown the pool (and the application's main behaviour) are gone: nothing to return to.
        var pool = MachineGame.Instance?.templatePoolManager ?? TemplatePoolManager.Current;
        if (pool is null || pool.IsGone || IsGone) return;
        pool.DeSpawnSceneObject(SceneObject);
    }

    private void Detach()
    {
        if (_target is null) return;
        var t = _target;
        // Cleared before calling the figure, so a nested call to Detach from RemoveEffect finds
        // nothing left to do.
        _target = null;
        if (!t.IsGone) t.RemoveEffect(this);
    }

    /// <summary>
    /// Removes the alpha left by SetAlpha so it does not carry over to the next use. Sprites are
    /// skipped because their alpha is in their colour, not in a block.
    /// </summary>
    private void ClearPropertyBlocks()
    {
        foreach (var r in _renderers)
            if (r is { IsGone: false } && r is not SpriteRenderer) r.SetPropertyBlock(null);
    }

    /// <summary>
    /// The placement mode decides what is copied from the figure. The order is updated last because
    /// the script receives the target's name.
    /// </summary>
    public void SetTarget(Character character)
    {
        if (character is null) return;
        switch (pointion)
        {
            case Positions.position:
            {
                // Without a joint the figure's mesh transform serves as the reference point.
                var reference = joint != Joints.none ? character.GetJoint(joint) : character.GetMeshTransform();
                var tr = Transform;
                tr.Position = reference.Position;
                // Only the yaw is taken, so the effect stands upright even if the mesh is tilted.
                float yaw = character.GetMeshTransform().EulerAnglesWorld.Y;
                tr.Rotation = EulerAngles.ToQuaternion(new Vector3(0, yaw, 0));
                tr.LocalScale = character.GetMeshGuaParentTransform().LossyScale;
                _target = character;
                // A zero vector counts as no face point here. A point given before the target is
                // kept and applied now.
                if (_facePosition != Vector3.Zero) Face(character);
                break;
            }
            case Positions.person:
            {
                var at = character.GetJoint(joint);
                // The local values are reset below, so the effect sits exactly on the joint with
                // the joint's rotation and scale.
                SceneObject.SetParent(at.SceneObject, worldPositionStays: false);
                var tr = Transform;
                tr.LocalPosition = Vector3.Zero;
                tr.LocalRotation = Quaternion.Identity;
                tr.LocalScale = Vector3.One;
                character.AddEffect(this);
                _target = character;
                break;
            }
            default:
                return;
        }
        UpdateSorting();
    }

    public Character? GetTarget() => _target;

    public void SetLinker(Character linker)
    {
        _linker = linker;
        UpdateSorting();
    }

    public void SetFacePosition(Vector3 position)
    {
        // Kept even without a target, so that SetTarget can use it in position mode.
        _facePosition = position;
        if (_target is { IsGone: false } t) Face(t);
    }

    // Looks level along the direction from the figure to the face point.
    private void Face(Character figure)
    {
        var tr = Transform;
        var e = tr.Position;
        var f = figure.Transform.Position;
        // Adds the offset from figure to face point to the effect's own position, at the effect's
        // own height. With the effect at (1, 2, 0), the figure at the origin and the face point at
        // (5, 0, 0), it looks at (6, 2, 0), straight along +X.
        LookAt(tr, new Vector3(_facePosition.X + e.X - f.X, e.Y, _facePosition.Z + e.Z - f.Z));
    }

    /// <summary>Turns <paramref name="tr"/> so its forward axis (+Z) points at <paramref name="point"/> (world up kept where it can be).</summary>
    internal static void LookAt(Transform tr, Vector3 point)
    {
        var dir = point - tr.Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        // Within about 0.8 degrees of vertical, world up is nearly parallel to the direction and
        // their cross product almost vanishes, so Z is used as up instead.
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var realUp = Vector3.Cross(dir, right);
        // System.Numerics multiplies row vectors, so the rows are the turned X, Y and Z axes;
        // placing them in columns would give the inverse rotation.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            dir.X, dir.Y, dir.Z, 0,
            0, 0, 0, 1);
        tr.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Sets the world position, unlike the base class, and only in position mode; an effect on a
    /// joint must stay at its local zero.
    /// </summary>
    public override void SetPosition(Vector3 pos)
    {
        if (pointion == Positions.position) Transform.Position = pos;
    }

    /// <summary>
    /// Also changes how fast the remaining life is used up, since OnUpdate multiplies by this
    /// speed.
    /// </summary>
    public void SetSpeed(float speed)
    {
        if (speed == _speed) return;
        _speed = speed;
        foreach (var a in _animators)
            if (a is { IsGone: false }) a.Speed = speed;
        foreach (var m in _particleSyatemMains) m.SimulationSpeed = speed;
    }

    public float Speed => _speed;

    public void SetForceRelease(bool force) => _forceRelease = force;

    public void SetId(string id) => _id = id ?? "";

    public string GetId() => _id;

    string ICharacterEffect.id
    {
        get => _id;
        set => _id = value ?? "";
    }

    public bool IsActive => SceneObject.ActiveSelf;

    public void SetActive(bool active) => SceneObject.SetActive(active);

    Character? ICharacterEffect.Target => _target;

    public void SetEffectPath(string path) => _effectPath = path ?? "";

    /// <summary>The order from "GetEffectSorting"(path or name, target name, linker name, front); nothing without the function.</summary>
    public void UpdateSorting()
    {
        if (_getSortingFunc is null)
        {
            var host = Tool.Host;
            // Looked up on first need and then kept. A miss is not logged and is tried again at
            // the next call.
            if (host?.LuaState is { IsDisposed: false } state) _getSortingFunc = state.GetFunction("GetEffectSorting", logMiss: false);
        }
        if (_getSortingFunc is null) return;
        int order;
        try
        {
            order = _getSortingFunc.Invoke<string, string?, string?, bool, int>(
                _effectPath.Length > 0 ? _effectPath : SceneObject.Name,
                _target is { IsGone: false } t ? t.SceneObject.Name : null,
                _linker is { IsGone: false } l ? l.SceneObject.Name : null,
                front);
        }
        catch (Exception e)
        {
            Log.Error("GetEffectSorting: " + e.Message);
            // After a failure the order stays as it was, and the next call looks the function up
            // afresh.
            _getSortingFunc.Dispose();
            _getSortingFunc = null;
            return;
        }
        SetSorting(order);
    }

    /// <summary>Every renderer at its authored order + <paramref name="sorting"/>; nothing when it stays.</summary>
    public override void SetSorting(int sorting)
    {
        if (sorting == _sorting) return;
        _sorting = sorting;
        foreach (var r in _renderers)
        {
            if (r is not { IsGone: false }) continue;
            if (!_sortingMark.TryGetValue(r, out int authored))
            {
                // Read only the first time, since later the renderer holds the sum. Authored 3
                // with sorting 100 gives 103, then with 200 gives 203, not 303.
                authored = r.SortingOrder;
                _sortingMark[r] = authored;
            }
            r.SortingOrder = authored + sorting;
        }
    }

    public override int GetSorting() => _sorting;

    /// <summary>Sprites take the alpha (at most 1); others get the shared block with "CustomAlpha", or lose their block at 1 and above.</summary>
    public void SetAlpha(float alpha)
    {
        foreach (var r in _renderers)
        {
            if (r is SpriteRenderer sr && !sr.IsGone)
            {
                var c = sr.Color;
                c.A = MathF.Min(alpha, 1);
                sr.Color = c;
            }
        }
        if (alpha >= 1)
        {
            // Without a block these renderers show their material's own values again.
            foreach (var r in _renderers)
                if (r is { IsGone: false, HasPropertyBlock: true } && r is not SpriteRenderer) r.SetPropertyBlock(null);
            return;
        }
        SharedBlock.Clear();
        SharedBlock.SetFloat("CustomAlpha", alpha);
        foreach (var r in _renderers)
            if (r is { IsGone: false } && r is not SpriteRenderer) r.SetPropertyBlock(SharedBlock);
    }

    public void PlayAnimation(string name)
    {
        if (_animator is { IsGone: false } a) a.Play(name);
    }

    /// <summary>Activates or deactivates every direct child whose subtree holds no trail.</summary>
    public void ShowChildExceptTrail(bool isShow)
    {
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).SceneObject;
            // The search includes inactive objects, so a child with a hidden trail is also left as
            // it is.
            if (child.GetComponentInChildren<TrailRenderer>(true) is null) child.SetActive(isShow);
        }
    }

    public void ClearTrailRenderer()
    {
        foreach (var t in SceneObject.GetComponentsInChildren<TrailRenderer>(true)) t.Clear();
    }

    /// <summary>The longest trail time in the subtree, at least 0.5.</summary>
    public float GetTrailTime()
    {
        float max = 0.5f;
        foreach (var t in SceneObject.GetComponentsInChildren<TrailRenderer>(true)) max = MathF.Max(max, t.Time);
        return max;
    }

    /// <summary>Seconds of life left (diagnostics and tests).</summary>
    public float LifeLeft => _lifeTime;

    /// <summary>Seconds until an armed forced release (diagnostics and tests).</summary>
    public float ForceReleaseLeft => _forceReleaseTime;

    public bool IsFinished => _finish;
}
