using System.Numerics;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine;

/// <summary>
/// A tree of objects with components and their member values, instantiated into the current world.
/// JSON form (comments and trailing commas allowed):
/// <code>
/// {
///   "format": 1,                          // optional, top level only
///   "name": "Panel", "active": true, "layer": "UI" (or 5), "tag": "Untagged",
///   "rect": true,                         // a rect transform ("rectTransform": {...} implies it)
///   "transform": { "position": [0, 0, 0], "rotation": [0, 0, 0, 1] or "eulerAngles": [0, 0, 90], "scale": [1, 1, 1] },
///   "components": [
///     { "type": "SpriteRenderer", "enabled": true,
///       "fields": { "Sprite": { "$asset": "Assets/PatchResources/UI/Icon.png" }, "SortingOrder": 3,
///                   "Color": [1, 1, 1, 1], "Target": { "$ref": "Body/Title", "component": "Label" } } }
///   ],
///   "children": [ { "name": "Body", "children": [ { "name": "Title" } ] } ]
/// }
/// </code>
/// Transform keys are members of the object's transform, local values first ("position" sets
/// LocalPosition, "eulerAngles" LocalEulerAngles; rect transform members by name). Component
/// types are looked up in <see cref="ComponentTypes"/>; field values follow <see cref="TemplateValues"/>.
/// "$ref" paths are relative to the template root ("" is the root itself). Asset references are
/// resolved through <see cref="AssetResolver"/> (the bundle the template came from first) on the
/// first instantiation that needs them and then shared by every instance. A missing component type,
/// member, object or asset is logged as a warning and skipped.
/// OnCreate of the new behaviours runs after the whole tree is built and every field is set.
/// </summary>
public sealed partial class ObjectTemplate : Asset
{
    private readonly Dictionary<(string, Type), Asset> _resolved = new();

    private ObjectTemplate(TemplateNode root, int objectCount)
    {
        Root = root;
        ObjectCount = objectCount;
    }

    public TemplateNode Root { get; }

    /// <summary>Number of objects an instance has.</summary>
    public int ObjectCount { get; }

    /// <summary>The root's local position, rotation and scale as the template sets them (identity where it does not).</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) RootPose => _rootPose ??= ReadRootPose();

    private (Vector3, Quaternion, Vector3)? _rootPose;

    private (Vector3, Quaternion, Vector3) ReadRootPose()
    {
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        var scale = Vector3.One;
        foreach (var (key, value) in Root.Transform)
        {
            try
            {
                switch (key.ToLowerInvariant())
                {
                    case "position" or "localposition": pos = (Vector3)TemplateValues.Read(value, typeof(Vector3), NoReferences.Instance)!; break;
                    case "rotation" or "localrotation": rot = (Quaternion)TemplateValues.Read(value, typeof(Quaternion), NoReferences.Instance)!; break;
                    case "eulerangles" or "localeulerangles":
                        rot = EulerAngles.ToQuaternion((Vector3)TemplateValues.Read(value, typeof(Vector3), NoReferences.Instance)!);
                        break;
                    case "scale" or "localscale": scale = (Vector3)TemplateValues.Read(value, typeof(Vector3), NoReferences.Instance)!; break;
                }
            }
            catch (TemplateValues.ValueException)
            {
                // Instantiate reports bad values; the pose keeps the default.
            }
        }
        return (pos, rot, scale);
    }

    private sealed class NoReferences : TemplateValues.IContext
    {
        public static readonly NoReferences Instance = new();
        public Asset? ResolveAsset(string path, Type type) => null;
        public SceneObject? FindObject(string path) => null;
    }

    /// <summary>The bundle the template was loaded from (resolution starts there), or null.</summary>
    public AssetBundle? SourceBundle { get; internal set; }

    /// <summary>A new root object at the template's own (world) pose.</summary>
    public SceneObject Instantiate() => TemplateInstantiation.Run(this, null, worldSpace: false, null);

    /// <summary>A new object under <paramref name="parent"/> (or a root), the template's pose taken as local.</summary>
    public SceneObject Instantiate(SceneObject? parent) => TemplateInstantiation.Run(this, parent, worldSpace: false, null);

    /// <summary>Under <paramref name="parent"/>; with <paramref name="instantiateInWorldSpace"/> the template's pose is taken as the world pose.</summary>
    public SceneObject Instantiate(SceneObject? parent, bool instantiateInWorldSpace) =>
        TemplateInstantiation.Run(this, parent, instantiateInWorldSpace, null);

    /// <summary>A new root object at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation) =>
        TemplateInstantiation.Run(this, null, worldSpace: true, (position, rotation));

    /// <summary>Under <paramref name="parent"/> at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent) =>
        TemplateInstantiation.Run(this, parent, worldSpace: true, (position, rotation));

    internal Asset? ResolveAsset(string path, Type type)
    {
        var key = (BundleFormat.NormalizePath(path), type);
        lock (_resolved)
        {
            if (_resolved.TryGetValue(key, out var a) && !a.IsDestroyed) return a;
        }
        var found = AssetResolver.Resolve(path, type, SourceBundle);
        if (found == null || !type.IsInstanceOfType(found)) return null;
        lock (_resolved) _resolved[key] = found;
        return found;
    }
}
