using VyxShell.Engine;

/// <summary>
/// Components of scene objects by type name, for scripts (which have no type objects of their own): the
/// names are those of object templates ("SpriteRenderer", "Framework.TemplatePoolManager"). Only
/// component types can be named, so a script cannot create anything else this way.
/// </summary>
public static class ComponentLookup
{
    /// <summary>Adds a component of the named type; null (and an error logged) for an unknown name.</summary>
    public static Component? Add(SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = Find(typeName);
        return t is null ? null : go.AddComponent(t);
    }

    /// <summary>The object's first component of the named type (or a type derived from it), or null.</summary>
    public static Component? Get(SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = Find(typeName);
        return t is null ? null : go.GetComponent(t);
    }

    /// <summary>The first component of the named type on the object or below it (inactive ones included on request).</summary>
    public static Component? GetInChildren(SceneObject go, string typeName, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = Find(typeName);
        if (t is null) return null;
        return go.GetComponentsInChildren<Component>(includeInactive).FirstOrDefault(t.IsInstanceOfType);
    }

    /// <summary>The component, or the object's, or the nearest ancestor's of the named type.</summary>
    public static Component? GetInParent(SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = Find(typeName);
        if (t is null) return null;
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent(t) is { } c) return c;
        }
        return null;
    }

    private static Type? Find(string typeName)
    {
        var t = ComponentTypes.Find(typeName);
        if (t is null) Log.Error($"ComponentLookup: no component type named '{typeName}'");
        return t;
    }
}
