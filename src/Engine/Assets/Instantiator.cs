using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Clones scene objects (the whole subtree) and instantiates templates. A clone gets the original's
/// names, layers, tags, active states, transform values and components with their template members
/// (see <see cref="TemplateMembers"/>) copied: references to objects and components inside the
/// original tree point to the clone's own counterparts, references to anything outside (assets,
/// other objects) are shared, arrays and lists are new, [Serializable] plain classes are copied
/// member by member, and members of other reference types (delegates, dictionaries, ...) keep the
/// clone's defaults. OnCreate of the cloned behaviours runs after all members are copied.
/// </summary>
public static class Instantiator
{
    /// <summary>A root clone at the original's world pose.</summary>
    public static SceneObject Instantiate(SceneObject original) => Clone(original, null, true, null);

    /// <summary>A clone under <paramref name="parent"/> keeping the original's local pose.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent) =>
        parent == null ? Clone(original, null, true, null) : Clone(original, parent, false, null);

    /// <summary>Under <paramref name="parent"/>; with <paramref name="instantiateInWorldSpace"/> the clone keeps the original's world pose.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent, bool instantiateInWorldSpace) =>
        Clone(original, parent, instantiateInWorldSpace || parent == null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        Clone(original, null, true, (position, rotation));

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent) =>
        Clone(original, parent, true, (position, rotation));

    public static SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null) => template.Instantiate(parent);

    private static SceneObject Clone(SceneObject original, SceneObject? parent, bool worldSpace, (Vector3, Quaternion)? pose)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsGone) throw new InvalidOperationException($"Cannot clone '{original.Name}': it is gone.");
        var map = new ObjectCopier();
        var creation = new DeferredCreation();
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var root = BuildTree(original, worldSpace ? null : parent, map, creation, pairs);

        foreach (var (from, to) in pairs) CopyMembers(from, to, map);

        if (worldSpace)
        {
            var (pos, rot) = pose ?? (original.Transform.Position, original.Transform.Rotation);
            root.Transform.Position = pos;
            root.Transform.Rotation = rot;
            if (pose == null) root.Transform.LocalScale = original.Transform.LossyScale;
            if (parent != null) root.SetParent(parent, worldPositionStays: true);
        }
        creation.Complete();
        return root;
    }

    private static SceneObject BuildTree(SceneObject from, SceneObject? parent, ObjectCopier map, DeferredCreation creation,
        List<(SceneObject, SceneObject)> pairs)
    {
        var to = new SceneObject(from.Name, parent, rect: from.Transform is RectTransform);
        if (from.Transform.GetType() != to.Transform.GetType()) to.AddComponent(from.Transform.GetType());
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.SetActive(from.ActiveSelf);
        map.MapObject(from, to);
        map.MapComponent(from.Transform, to.Transform);
        foreach (var c in from.ComponentList)
        {
            if (c is Transform || c.IsGone) continue;
            try
            {
                map.MapComponent(c, creation.Add(to, c.GetType()));
            }
            catch (Exception e)
            {
                Log.Warning($"Clone of '{from.Name}': cannot add {c.GetType().Name}: {(e is System.Reflection.TargetInvocationException t ? t.InnerException ?? e : e).Message}");
            }
        }
        pairs.Add((from, to));
        foreach (var child in from.Children)
        {
            if (!child.IsGone) BuildTree(child, to, map, creation, pairs);
        }
        return to;
    }

    private static void CopyMembers(SceneObject from, SceneObject to, ObjectCopier map)
    {
        var ft = from.Transform;
        var tt = to.Transform;
        tt.LocalPosition = ft.LocalPosition;
        tt.LocalRotation = ft.LocalRotation;
        tt.LocalScale = ft.LocalScale;
        // Members a transform subclass adds (anchors, pivot, size of a rect transform).
        map.CopyMembers(ft, tt, TemplateMembers.For(ft.GetType(), stopAt: typeof(Transform)));
        foreach (var c in from.ComponentList)
        {
            if (c is Transform || map.Mapped(c) is not Component copy) continue;
            map.CopyMembers(c, copy, TemplateMembers.For(c.GetType()));
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
        }
    }
}
