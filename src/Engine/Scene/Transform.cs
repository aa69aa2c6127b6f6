using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Row-vector convention of
/// System.Numerics: a point maps as <c>v' = v * M</c>, and local-to-world is
/// <c>Scale * Rotation * Translation * parent.LocalToWorld</c>. World matrices are cached and
/// recomputed lazily after a change to this transform or an ancestor. The hierarchy itself lives
/// on <see cref="SceneObject"/>; the transform views it.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value)
                return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (localRotation == q)
                return;
            localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value)
                return;
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p is null ? localPosition : Vector3.Transform(localPosition, p.LocalToWorldMatrix);
        }
        set
        {
            var p = Parent;
            LocalPosition = p is null ? value : Vector3.Transform(value, p.WorldToLocalMatrix);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var p = Parent;
            return p is null ? localRotation : Quaternion.Concatenate(localRotation, p.Rotation);
        }
        set
        {
            var p = Parent;
            LocalRotation = p is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation));
        }
    }

    /// <summary>World scale as the product of local scales (exact without rotated non-uniform scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p is null ? localScale : localScale * p.LossyScale;
        }
    }

    public Transform? Parent => SceneObject.parent?.Transform;

    public Transform Root
    {
        get
        {
            var o = SceneObject;
            while (o.parent is not null)
                o = o.parent;
            return o.Transform;
        }
    }

    public int ChildCount => SceneObject.children.Count;

    public Transform GetChild(int index)
    {
        var c = SceneObject.children;
        if ((uint)index >= (uint)c.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {c.Count} children.");
        return c[index].Transform;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    /// <summary>
    /// Finds a descendant by path "a/b/c": each segment names a direct child of the previous level
    /// (inactive children included). Returns null when any segment is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
            return null;
        var current = SceneObject;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan()[range];
            if (segment.Length == 0)
                continue;
            SceneObject? next = null;
            var children = current.children;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.IsGone && segment.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current.Transform;
    }

    public int GetSiblingIndex() => SceneObject.SiblingList().IndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        var list = SceneObject.SiblingList();
        int at = list.IndexOf(SceneObject);
        if (at < 0)
            return;
        list.RemoveAt(at);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, SceneObject);
        TouchUp();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var o = SceneObject; o is not null; o = o.parent)
        {
            if (o == other.SceneObject)
                return true;
        }
        return false;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var p = Parent;
                localToWorld = p is null ? LocalMatrix : LocalMatrix * p.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (worldDirty || inverseDirty)
            {
                var m = LocalToWorldMatrix;
                worldToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Copies local state from the transform this one replaces.</summary>
    internal virtual void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    /// <summary>
    /// Goes up whenever this transform, an object below it or a component on them changed (pose, hierarchy,
    /// activation, components, or what a component reports through <see cref="TouchUp"/>): a drawing kept
    /// for the subtree is good while it stands.
    /// </summary>
    internal int SubtreeVersion;

    /// <summary>
    /// Goes up with <see cref="SubtreeVersion"/> except for changes reported through <see cref="TouchContent"/>:
    /// while it stands, the subtree holds the same objects, components, sorting and materials.
    /// </summary>
    internal int StructureVersion;

    /// <summary>Bumps <see cref="SubtreeVersion"/> and <see cref="StructureVersion"/> here and on every ancestor.</summary>
    internal void TouchUp()
    {
        for (var o = IsAttached ? SceneObject : null; o is not null; o = o.Parent)
        {
            o.Transform.SubtreeVersion++;
            o.Transform.StructureVersion++;
        }
        if (!IsAttached)
        {
            SubtreeVersion++;
            StructureVersion++;
        }
    }

    /// <summary>
    /// Reports a change of what this object (with <paramref name="subtree"/>, every object below it too)
    /// draws that leaves the structure alone: a new mesh, pose, colour or clip. Bumps
    /// <see cref="SubtreeVersion"/> up the tree and lists the transform in its world's content changes.
    /// </summary>
    internal void TouchContent(bool subtree)
    {
        if (!IsAttached)
        {
            SubtreeVersion++;
            return;
        }
        for (var o = SceneObject; o is not null; o = o.Parent)
            o.Transform.SubtreeVersion++;
        SceneObject.World.ContentChanges.Add(this, subtree);
    }

    // the world's content-change list this transform is in, and whether its subtree changed
    internal int ContentListed = -1;
    internal bool ContentSubtree;

    /// <summary>Invalidates the cached matrices of this transform and its descendants.</summary>
    internal void MarkDirty()
    {
        TouchContent(subtree: true);
        MarkDirtyBelow();
    }

    private void MarkDirtyBelow()
    {
        if (worldDirty && inverseDirty)
        {
            // A dirty transform's descendants are dirty already (they need its matrix first).
            return;
        }
        worldDirty = true;
        inverseDirty = true;
        SubtreeVersion++;
        if (!IsAttached)
            return;
        var children = SceneObject.children;
        for (int i = 0; i < children.Count; i++)
            children[i].Transform.MarkDirtyBelow();
    }

    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        MarkDirty();
    }
}
