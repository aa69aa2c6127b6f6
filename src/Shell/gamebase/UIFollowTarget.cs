using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// Keeps a UI object over a point of the world: after all updates, the target's position is projected
/// by the game camera and back-projected by the UI camera at the same distance, then taken into the
/// parent's space as a direction (w = 0: the parent's rotation and scale apply, its translation does
/// not). Skipped while a reference is missing, and while neither camera nor the target moved and the
/// game camera's field of view changed by less than 0.0011.
/// </summary>
[LuaExport("GameBase.UIFollowTarget")]
public sealed class UIFollowTarget : Behaviour
{
    private const float FieldOfViewEpsilon = 0.0011f;

    private Camera? _gameCamera;
    private Transform? _gameCameraTran;
    private Camera? _uiCamera;
    private Transform? _uiCameraTran;
    private Transform? _targetTran;
    private Matrix4x4 _gameSeen, _uiSeen, _targetSeen;
    private bool _dirty = true;

    public float recordFieldOfView = -1;

    public Camera? gameCamera
    {
        get => _gameCamera;
        set
        {
            _gameCamera = value;
            _gameCameraTran = value?.Transform;
        }
    }

    public Camera? uiCamera
    {
        get => _uiCamera;
        set
        {
            _uiCamera = value;
            _uiCameraTran = value?.Transform;
        }
    }

    /// <summary>The followed point; setting one places the follower at once.</summary>
    public Transform? targetTran
    {
        get => _targetTran;
        set
        {
            _targetTran = value;
            if (value is not null) StartFollowing();
        }
    }

    protected override void OnStart() => StartFollowing();

    private void StartFollowing()
    {
        Enabled = _uiCamera is not null && _gameCamera is not null && _targetTran is not null;
        if (!Enabled) return;
        _dirty = true;
        recordFieldOfView = -1;
        Place();
    }

    protected override void OnLateUpdate() => Place();

    private static bool Gone(Component? c) => c is null || c.IsGone || c.IsDestroyed;

    /// <summary>Moves the follower when something moved (see the class summary).</summary>
    public void Place()
    {
        if (Gone(_gameCamera) || Gone(_uiCamera) || Gone(_targetTran) || Gone(_gameCameraTran) || Gone(_uiCameraTran)) return;
        var g = _gameCameraTran!.LocalToWorldMatrix;
        var u = _uiCameraTran!.LocalToWorldMatrix;
        var t = _targetTran!.LocalToWorldMatrix;
        bool moved = _dirty || g != _gameSeen || u != _uiSeen || t != _targetSeen;
        if (!moved && MathF.Abs(_gameCamera!.FieldOfView - recordFieldOfView) < FieldOfViewEpsilon) return;
        _dirty = false;
        _gameSeen = g;
        _uiSeen = u;
        _targetSeen = t;
        recordFieldOfView = _gameCamera!.FieldOfView;
        var screen = _gameCamera.WorldToScreenPoint(_targetTran.Position);
        var world = _uiCamera!.ScreenToWorldPoint(screen);
        var parent = Transform.Parent;
        Transform.LocalPosition = parent is null ? world : ToVector3(Vector4.Transform(new Vector4(world, 0), parent.WorldToLocalMatrix));
    }

    private static Vector3 ToVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
