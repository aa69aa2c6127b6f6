namespace VyxShell.Engine;

/// <summary>
/// Adds components whose creation hook waits until the whole tree is built and its fields are set,
/// so that OnCreate of a template or clone sees its configured values and references (its OnEnable
/// follows at once when the object is active).
/// </summary>
internal sealed class DeferredCreation
{
    private readonly List<Behaviour> _pending = new();

    public Component Add(SceneObject obj, Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type)) return obj.AddComponent(type);
        if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(obj);
        obj.MutableComponents.Add(c);
        if (c is Behaviour b) _pending.Add(b);
        return c;
    }

    /// <summary>Runs OnCreate (and OnEnable where due) of every added behaviour, in the order they were added.</summary>
    public void Complete()
    {
        foreach (var b in _pending)
        {
            if (b.created || b.IsGone || !b.IsAttached) continue;
            b.created = true;
            b.World.Invoke(b, static x => x.CallCreate());
            b.RefreshLive();
        }
        _pending.Clear();
    }
}
