/*
 * Turns a template into live scene objects in passes that Run drives. Build walks the node tree,
 * creates each object with its components and records them in _built and _byPath; SetMembers then
 * goes over _built and assigns the JSON values; the deferred creation is completed last. Values
 * wait for the second pass because a reference may point to an object later in the tree, which
 * TemplateValues looks up through FindObject. Unknown layers, component types and members are
 * logged and skipped, so the rest of the template is still built.
 */
using System.Numerics;
using System.Text.Json;

namespace VyxShell.Engine;

/// <summary>Builds the objects of an <see cref="ObjectTemplate"/>: objects and components first, then members, then creation hooks.</summary>
internal sealed class TemplateInstantiation : TemplateValues.IContext
{
    private readonly ObjectTemplate _template;
    /// <summary>
    /// Keys are case-sensitive paths below the root, whose own key is empty. When siblings share a
    /// name, TryAdd keeps the first, so references reach that one.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Obj, string Path, TemplateNode Node, List<(TemplateComponent Spec, Component? Made)> Components)> _built = new();
    private readonly DeferredCreation _creation = new();

    private TemplateInstantiation(ObjectTemplate template) => _template = template;

    /// <summary>
    /// With worldSpace false the root is created under the parent and the pose is not used.
    /// Otherwise it is built without a parent, and the pose, set after the members, replaces the
    /// template's position and rotation before the root joins the parent with its world position
    /// kept.
    /// </summary>
    public static SceneObject Run(ObjectTemplate template, SceneObject? parent, bool worldSpace, (Vector3 Position, Quaternion Rotation)? pose)
    {
        template.PrefetchTextures();
        var run = new TemplateInstantiation(template);
        var root = run.Build(template.Root, worldSpace ? null : parent, "");
        foreach (var (obj, path, node, comps) in run._built) run.SetMembers(obj, path, node, comps);
        if (worldSpace)
        {
            if (pose is { } p)
            {
                root.Transform.Position = p.Position;
                root.Transform.Rotation = p.Rotation;
            }
            if (parent != null) root.SetParent(parent, worldPositionStays: true);
        }
        run._creation.Complete();
        return root;
    }

    private SceneObject Build(TemplateNode node, SceneObject? parent, string path)
    {
        var obj = new SceneObject(node.Name, parent, node.Rect);
        _byPath.TryAdd(path, obj);
        if (node.Layer is { } l) obj.Layer = l;
        else if (node.LayerName is { } ln)
        {
            int layer = Layers.NameToLayer(ln);
            if (layer >= 0) obj.Layer = layer;
            else Warn(path, $"unknown layer '{ln}'");
        }
        obj.Tag = node.Tag;
        obj.SetActive(node.Active);

        var comps = new List<(TemplateComponent, Component?)>();
        foreach (var spec in node.Components)
        {
            var type = ComponentTypes.Find(spec.TypeName);
            if (type == null)
            {
                Warn(path, $"unknown component type '{spec.TypeName}' (register it with ComponentTypes)");
                // The null entry makes SetMembers pass over this component's values.
                comps.Add((spec, null));
                continue;
            }
            try
            {
                comps.Add((spec, _creation.Add(obj, type)));
            }
            catch (Exception e)
            {
                Warn(path, $"cannot add {spec.TypeName}: {(e is System.Reflection.TargetInvocationException t ? t.InnerException ?? e : e).Message}");
                comps.Add((spec, null));
            }
        }
        _built.Add((obj, path, node, comps));
        // The root's name is left out of paths: its child Body gets "Body", and Body's child Arm
        // gets "Body/Arm".
        foreach (var child in node.Children)
            Build(child, obj, path.Length == 0 ? child.Name : path + "/" + child.Name);
        return obj;
    }

    private void SetMembers(SceneObject obj, string path, TemplateNode node, List<(TemplateComponent Spec, Component? Made)> comps)
    {
        Apply(obj.Transform, node.Transform, path, "transform", preferLocal: true);
        foreach (var (spec, made) in comps)
        {
            if (made == null) continue;
            Apply(made, spec.Fields, path, spec.TypeName);
            // Enabled is applied after the fields; null, or a component that is not a Behaviour,
            // changes nothing.
            if (spec.Enabled is { } en && made is Behaviour b) b.Enabled = en;
        }
    }

    private void Apply(object target, IReadOnlyList<KeyValuePair<string, JsonElement>> fields, string path, string what, bool preferLocal = false)
    {
        if (fields.Count == 0) return;
        var members = TemplateMembers.For(target.GetType());
        foreach (var (name, value) in fields)
        {
            var m = members.Find(name, preferLocal);
            if (m == null)
            {
                Warn(path, $"{what} has no public field or property '{name}'");
                continue;
            }
            try
            {
                TemplateValues.Assign(target, m, value, this);
            }
            catch (TemplateValues.ValueException e)
            {
                Warn(path, $"{what}.{m.Name}: {e.Message}");
            }
        }
    }

    private void Warn(string path, string message) =>
        Log.Warning($"Template '{_template.Name}', object '{(path.Length == 0 ? "<root>" : path)}': {message}");

    public Asset? ResolveAsset(string path, Type type) => _template.ResolveAsset(path, type);

    public SceneObject? FindObject(string path)
    {
        // "/Body/" finds "Body"; "", "/" and "." find the root.
        path = path.Trim('/');
        if (path == ".") path = "";
        return _byPath.TryGetValue(path, out var o) ? o : null;
    }
}
