using Framework.Resource;
using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: walking and changing the scene hierarchy, and adding, finding and removing
/// components. Paths such as "a/b" name a child b of a child a (inactive children included). A missing
/// object gives none rather than an error.
/// </summary>
public static partial class Tool
{
    // ---------------------------------------------------------------- hierarchy

    /// <summary>The object at <paramref name="subnode"/> below <paramref name="go"/>, or none.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) =>
        go is null || go.IsGone || subnode is null ? null : go.Transform.Find(subnode)?.SceneObject;

    /// <summary>The transform at <paramref name="subnode"/> below <paramref name="go"/>, or none.</summary>
    public static Transform? Child(Transform? go, string subnode) =>
        go is null || go.IsGone || subnode is null ? null : go.Find(subnode);

    /// <summary>The object at <paramref name="subnode"/> below the parent of <paramref name="go"/>; none for a root.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => Child(go?.Parent, subnode);

    /// <summary>The transform at <paramref name="subnode"/> below the parent of <paramref name="go"/>; none for a root.</summary>
    public static Transform? Peer(Transform? go, string subnode) => Child(go?.Parent, subnode);

    /// <summary>The first descendant named <paramref name="name"/> (depth first, pre-order), never <paramref name="go"/> itself; or none.</summary>
    public static SceneObject? ChildRecursion(SceneObject? go, string name)
    {
        if (go is null || name is null) return null;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsGone) continue;
            if (c.Name == name) return c;
            var found = ChildRecursion(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>As <see cref="ChildRecursion(SceneObject?, string)"/>, for a transform.</summary>
    public static Transform? ChildRecursion(Transform? go, string name) => ChildRecursion(go?.SceneObject, name)?.Transform;

    /// <summary>The first object named <paramref name="name"/> in the tree from <paramref name="root"/>, root included; or none.</summary>
    public static SceneObject? FindRecursivity(SceneObject? root, string name)
    {
        if (root is null || root.IsGone || name is null) return null;
        return root.Name == name ? root : ChildRecursion(root, name);
    }

    /// <summary>As <see cref="FindRecursivity"/>, for a transform.</summary>
    public static Transform? FindTransformByName(Transform? transform, string name) =>
        FindRecursivity(transform?.SceneObject, name)?.Transform;

    /// <summary>The names from the tree's root down to <paramref name="obj"/>, joined with "/"; "" for none.</summary>
    public static string GetSceneObjectAbsPath(SceneObject? obj)
    {
        if (obj is null) return "";
        int depth = 0;
        for (var o = obj; o is not null; o = o.Parent) depth++;
        var names = new string[depth];
        for (var o = obj; o is not null; o = o.Parent) names[--depth] = o.Name;
        return string.Join('/', names);
    }

    /// <summary>Destroys every child of <paramref name="go"/>, from the last to the first; nothing for none.</summary>
    public static void ClearChild(SceneObject? go)
    {
        if (go is null) return;
        var children = go.Children;
        for (int i = children.Count - 1; i >= 0; i--) SceneObject.Destroy(children[i]);
    }

    /// <summary>Releases the asset bindings of the object's asset references, then destroys it; nothing for none.</summary>
    public static void DestroySceneObject(SceneObject? go)
    {
        if (go is null || go.IsGone) return;
        foreach (var r in go.GetComponents<AssetReference>()) r.UnBindAllAssets();
        SceneObject.Destroy(go);
    }

    /// <summary>Sets <paramref name="layer"/> (0..31) on <paramref name="go"/> and every active descendant.</summary>
    public static void SetObjectLayer(SceneObject? go, int layer)
    {
        if (go is null) return;
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        SetLayer(go, layer, activeOnly: true);
    }

    /// <summary>Sets the layer named <paramref name="layerName"/> on the object and all its descendants, active or not.</summary>
    public static void ChangeLayersRecursively(Transform? transform, string layerName)
    {
        if (transform is null) return;
        int layer = Layers.NameToLayer(layerName ?? "");
        if (layer < 0) throw new ArgumentException($"There is no layer named '{layerName}'.", nameof(layerName));
        SetLayer(transform.SceneObject, layer, activeOnly: false);
    }

    private static void SetLayer(SceneObject o, int layer, bool activeOnly)
    {
        o.Layer = layer;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!activeOnly || children[i].ActiveSelf) SetLayer(children[i], layer, activeOnly);
        }
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component of <paramref name="type"/> (a component type).</summary>
    public static Component AddComponent(SceneObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent(CheckComponentType(type));
    }

    [LuaHide]
    public static T AddComponent<T>(SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent<T>();
    }

    /// <summary>The component of the type named <paramref name="className"/> (as object templates name it), or none.</summary>
    public static Component? GetComponent(SceneObject? go, string className)
    {
        if (go is null || className is null) return null;
        return ComponentTypes.Find(className) is { } t ? go.GetComponent(t) : null;
    }

    /// <summary>The component of type <paramref name="t"/> (or derived from it), or none.</summary>
    public static Component? GetComponent(SceneObject? go, Type t) => go is null || t is null ? null : go.GetComponent(t);

    /// <summary>The first component of type <paramref name="t"/> on <paramref name="go"/> or below it (active objects only), or none.</summary>
    public static Component? GetComponentInChildren(SceneObject? go, Type t)
    {
        if (go is null || t is null) return null;
        foreach (var c in go.GetComponentsInChildren<Component>())
        {
            if (t.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>The object's component of <paramref name="type"/>, or a new one when it has none.</summary>
    public static Component CreateComponent(SceneObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent(CheckComponentType(type)) ?? go.AddComponent(type);
    }

    [LuaHide]
    public static T CreateComponent<T>(SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Destroys at once every component of <paramref name="type"/> on <paramref name="go"/>.</summary>
    public static void ClearComponents(SceneObject? go, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (go is null) return;
        foreach (var c in go.GetComponents<Component>())
        {
            if (type.IsInstanceOfType(c)) SceneObject.DestroyImmediate(c);
        }
    }

    /// <summary>Destroys the object's T after <paramref name="t"/> seconds (scaled time), or at once when <paramref name="t"/> is 0.</summary>
    [LuaHide]
    public static void RemoveComponent<T>(SceneObject? go, float t = 0f) where T : Component
    {
        if (go?.GetComponent<T>() is not { } c) return;
        if (t <= 0f)
        {
            SceneObject.DestroyImmediate(c);
            return;
        }
        go.World.StartRoutine(DestroyLater(c, t));
    }

    private static System.Collections.IEnumerator DestroyLater(Component c, float seconds)
    {
        yield return new WaitSeconds(seconds);
        SceneObject.Destroy(c);
    }

    /// <summary>The T on the object at <paramref name="subnode"/> below <paramref name="go"/>; none when either is missing.</summary>
    [LuaHide]
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    [LuaHide]
    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.SceneObject.GetComponent<T>();

    /// <summary>The object's UI raycaster: added when it has none.</summary>
    public static GraphicRaycaster AddGraphicRaycaster(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<GraphicRaycaster>() ?? go.AddComponent<GraphicRaycaster>();
    }

    /// <summary>Destroys the object's UI raycaster when it has one.</summary>
    public static void RemoveGraphicRaycaster(SceneObject? go)
    {
        if (go?.GetComponent<GraphicRaycaster>() is { } r) SceneObject.Destroy(r);
    }

    /// <summary>The UI rectangle of the object, or none when it has a plain transform.</summary>
    public static RectTransform? GetRectTransform(Transform? tran) => tran as RectTransform;

    public static float GetLayoutFlexibleHeight(RectTransform tran) => LayoutUtility.GetFlexibleHeight(tran);

    public static float GetLayoutFlexibleWidth(RectTransform tran) => LayoutUtility.GetFlexibleWidth(tran);

    public static float GetLayoutMinHeight(RectTransform tran) => LayoutUtility.GetMinHeight(tran);

    public static float GetLayoutMinWidth(RectTransform tran) => LayoutUtility.GetMinWidth(tran);

    public static float GetLayoutPreferredHeight(RectTransform tran) => LayoutUtility.GetPreferredHeight(tran);

    public static float GetLayoutPreferredWidth(RectTransform tran) => LayoutUtility.GetPreferredWidth(tran);

    private static Type CheckComponentType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return type;
    }
}
