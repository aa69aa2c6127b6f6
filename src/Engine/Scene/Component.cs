namespace VyxShell.Engine;

/// <summary>A part attached to a <see cref="SceneObject"/>. Create through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    protected Component() => InstanceId = SceneObject.NextInstanceId();

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public int InstanceId { get; }

    /// <summary>Destroy was requested for this component or its object.</summary>
    public bool IsDestroyed => destroyRequested || (sceneObject?.IsDestroyed ?? false);

    /// <summary>Really gone: removed from its object at the end of a frame.</summary>
    public bool IsGone
    {
        get => isGone;
        internal set
        {
            isGone = value;
            sceneObject?.Transform.TouchUp();
        }
    }

    private bool isGone;

    internal bool destroyRequested;

    internal bool IsAttached => sceneObject is not null;

    internal void Attach(SceneObject o) => sceneObject = o;

    public override string ToString() => $"{(sceneObject?.Name ?? "?")} ({GetType().Name})";
}
