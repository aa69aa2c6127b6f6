namespace VyxShell.Engine.Skeleton;

/// <summary>
/// Animates the <see cref="SkeletonRenderer"/> on its object: every frame (while enabled) the player
/// advances by the frame time, poses the skeleton, and after all updates the mesh is rebuilt. Disabled,
/// it stands still and an owner can step it with <see cref="Advance"/> and <see cref="SkeletonRenderer.RebuildMesh"/>.
/// <see cref="AnimationName"/> and <see cref="Loop"/> choose what plays after creation.
/// </summary>
public sealed class SkeletonFigure : Behaviour
{
    private float _timeScale = 1;

    public string AnimationName = "";
    public bool Loop = true;

    public SkeletonRenderer? Renderer { get; private set; }

    public AnimationPlayer? Player { get; private set; }

    public SkeletonPose? Pose => Renderer?.Pose;

    public SkeletonData? Data => Renderer?.Data;

    public bool Valid => Player is not null && Renderer is { Valid: true };

    /// <summary>Speed of the whole figure.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            if (Player is not null) Player.TimeScale = value;
        }
    }

    protected override void OnCreate() => Initialize(false);

    /// <summary>New pose and player from the renderer's data (always with <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        Renderer = SceneObject.GetComponent<SkeletonRenderer>() ?? SceneObject.AddComponent<SkeletonRenderer>();
        if (Player is not null && !overwrite && Renderer.Valid) return;
        Renderer.Initialize(overwrite);
        Player = Renderer.Data is { } d && Renderer.Valid ? new AnimationPlayer(d) { TimeScale = _timeScale } : null;
        if (Player is not null && !string.IsNullOrEmpty(AnimationName)) Player.SetAnimation(0, AnimationName, Loop);
        Advance(0);
        Renderer.RebuildMesh();
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Advance(float delta)
    {
        if (Player is null || Renderer?.Pose is not { } pose) return;
        Player.Update(delta);
        Player.Apply(pose);
        pose.UpdateWorldTransform();
    }

    /// <summary>Shows the current animation at <paramref name="trackTime"/> at once (see <see cref="AnimationPlayer.Seek"/>).</summary>
    public void Seek(float trackTime)
    {
        Player?.Seek(trackTime);
        Advance(0);
        Renderer?.RebuildMesh();
    }

    protected override void OnUpdate() => Advance(World.Time.DeltaTime);

    protected override void OnLateUpdate() => Renderer?.RebuildMesh();
}
