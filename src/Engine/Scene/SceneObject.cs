using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// A named object in a <see cref="World"/>: a transform, a list of components, a parent and
/// children. Created active, as a root unless a parent is given. Destroy is deferred to the end
/// of the frame: <see cref="IsDestroyed"/> is true at once (for the object and its subtree),
/// <see cref="IsGone"/> once the frame's deferred destroys ran.
/// </summary>
public sealed partial class SceneObject
{
    private static int nextInstanceId;

    private readonly List<Component> components = new(4);
    private Transform transform;
    private string name;
    private string tag = "Untagged";
    private int layer;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool persistent;

    internal readonly List<SceneObject> children = new();
    internal SceneObject? parent;
    internal bool destroyRequested;
    internal bool destroyHandled;

    public SceneObject(string name = "New Object", SceneObject? parent = null, bool rect = false)
    {
        if (parent is not null && parent.IsGone)
            throw new InvalidOperationException($"Cannot create '{name}' under '{parent.Name}': the parent is gone.");
        World = parent?.World ?? World.Current
            ?? throw new InvalidOperationException("No world on this thread: create a World first.");
        if (World.IsDisposed)
            throw new ObjectDisposedException(nameof(World));
        this.name = name ?? "New Object";
        InstanceId = NextInstanceId();
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        this.parent = parent;
        if (parent is null)
            World.AddRoot(this);
        else
            parent.children.Add(this);
        parent?.transform.TouchUp();
        activeInHierarchy = parent?.activeInHierarchy ?? true;
        if (parent is not null && parent.destroyRequested)
            destroyRequested = true;
    }

    internal static int NextInstanceId() => Interlocked.Increment(ref nextInstanceId);

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>Unique across all worlds of the process, greater than 0.</summary>
    public int InstanceId { get; }

    public World World { get; }

    /// <summary>Layer number 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (layer == value)
                return;
            layer = value;
            transform.TouchUp();
        }
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public Transform Transform => transform;

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed => destroyRequested;

    public bool IsGone
    {
        get => isGone;
        internal set
        {
            isGone = value;
            transform?.TouchUp();
        }
    }

    private bool isGone;

    /// <summary>Survives <see cref="World.LoadScene"/> (a property of the root object).</summary>
    public bool Persistent
    {
        get
        {
            var o = this;
            while (o.parent is not null)
                o = o.parent;
            return o.persistent;
        }
    }

    /// <summary>Activates or deactivates; OnEnable/OnDisable run through the subtree, parents first.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        RefreshActive();
        transform.TouchUp();
    }

    /// <summary>Re-parents; <paramref name="worldPositionStays"/> keeps the world pose.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        if (IsGone)
            throw new InvalidOperationException($"'{name}' is gone.");
        if (newParent is not null)
        {
            if (newParent.World != World)
                throw new ArgumentException("The parent belongs to another world.", nameof(newParent));
            if (newParent.IsGone)
                throw new ArgumentException($"The parent '{newParent.name}' is gone.", nameof(newParent));
            for (var o = newParent; o is not null; o = o.parent)
            {
                if (o == this)
                    throw new ArgumentException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.", nameof(newParent));
            }
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = transform.Position;
            rot = transform.Rotation;
            scale = transform.LossyScale;
        }
        parent?.transform.TouchUp();
        if (parent is null)
            World.RemoveRoot(this);
        else
            parent.children.Remove(this);
        parent = newParent;
        if (newParent is null)
            World.AddRoot(this);
        else
            newParent.children.Add(this);
        if (worldPositionStays)
        {
            var p = newParent?.transform;
            var localScale = p is null ? scale : Divide(scale, p.LossyScale);
            var localRot = p is null ? rot : Quaternion.Concatenate(rot, Quaternion.Inverse(p.Rotation));
            transform.SetLocalRaw(Vector3.Zero, Quaternion.Normalize(localRot), localScale);
            transform.Position = pos;
        }
        else
        {
            transform.MarkDirty();
        }
        if (newParent is not null && newParent.destroyRequested && !destroyRequested)
            World.RequestDestroy(this);
        else if (destroyRequested)
            World.RequeueDestroy(this); // left its dying tree: still destroyed at the frame's end
        RefreshActive();
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);

    /// <summary>The list this object sits in: its parent's children or the world's roots.</summary>
    internal List<SceneObject> SiblingList() => parent?.children ?? World.RootList;

    internal void RefreshActive()
    {
        bool now = activeSelf && (parent?.activeInHierarchy ?? true);
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
                b.OnHierarchyActiveChanged();
        }
        for (int i = 0; i < children.Count; i++)
            children[i].RefreshActive();
    }

    internal void MarkPersistent() => persistent = true;

    /// <summary>Finds an active object by name (or by path "root/child") in the current world.</summary>
    public static SceneObject? Find(string name) => World.Current?.FindActive(name);

    /// <summary>Requests destruction of the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o is null || o.destroyRequested || o.IsGone)
            return;
        o.World.RequestDestroy(o);
    }

    /// <summary>Requests removal of a component at the end of the frame; a transform cannot be removed.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed || c.IsGone || !c.IsAttached)
            return;
        if (c is Transform)
        {
            Log.Error($"Cannot destroy the transform of '{c.Name}'; destroy the object instead.");
            return;
        }
        c.World.RequestDestroy(c);
    }

    /// <summary>
    /// Removes a component right now (its disable and destroy hooks run before this returns); a
    /// transform cannot be removed. A behaviour that is executing (one of its hooks or routines is on
    /// the stack, e.g. the one whose handler asks for its own removal) is not freed under itself: it
    /// leaves every update at once and is removed at the end of the frame, as <see cref="Destroy(Component?)"/> does.
    /// </summary>
    public static void DestroyImmediate(Component? c)
    {
        if (c is null || c.IsGone || !c.IsAttached)
            return;
        if (c is Transform)
        {
            Log.Error($"Cannot destroy the transform of '{c.Name}'; destroy the object instead.");
            return;
        }
        if (c is Behaviour { IsExecuting: true })
        {
            if (!c.destroyRequested)
                c.World.RequestDestroy(c);
            return;
        }
        c.World.DestroyImmediate(c);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var root = o;
        while (root.parent is not null)
            root = root.parent;
        if (root != o)
            Log.Warning($"DontDestroyOnLoad on '{o.name}', which is not a root: its root '{root.name}' is kept.");
        root.persistent = true;
    }

    internal IReadOnlyList<Component> ComponentList => components;

    internal List<Component> MutableComponents => components;

    internal void ReplaceTransform(Transform t)
    {
        var old = transform;
        t.Attach(this);
        t.CopyFrom(old);
        components[components.IndexOf(old)] = t;
        transform = t;
        old.IsGone = true;
        for (int i = 0; i < children.Count; i++)
            children[i].transform.MarkDirty();
    }

    /// <summary>Adds this object and its descendants (preorder) to <paramref name="into"/>.</summary>
    internal void CollectTree(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < children.Count; i++)
            children[i].CollectTree(into);
    }

    public override string ToString() => name;
}
