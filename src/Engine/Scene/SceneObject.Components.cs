/*
 * Attaches components to a scene object, looks them up, and sends messages to its behaviours by
 * method name. Both AddComponent forms end in Attach, which lists the component and takes a
 * behaviour through its creation and enable steps. Lookups walk the shared component list, and
 * from there the children or the parent chain, skipping components that are already gone. The
 * message methods gather behaviours with the same walkers, then hand them one by one to
 * MessageDispatch.
 */
namespace VyxShell.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a component. A behaviour's OnCreate runs at once, then OnEnable when the object is
    /// active. Adding a transform type replaces the object's transform (keeping its local pose).
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        // A transform that already satisfies T is kept, so asking for the base Transform on an
        // object with a derived transform returns the derived one and its pose stays untouched.
        if (typeof(Transform).IsAssignableFrom(typeof(T)) && transform is T existing)
            return existing;
        return (T)Attach(new T());
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type) && type.IsInstanceOfType(transform))
            return transform;
        // GetConstructor finds public constructors only, so a type whose parameterless constructor
        // is private is refused here with an ArgumentException.
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        if (IsGone)
            throw new InvalidOperationException($"Cannot add {c.GetType().Name} to '{name}': the object is gone.");
        if (c.IsAttached)
            throw new InvalidOperationException("The component is attached already.");
        // A transform leaves here, so it skips the list insertion and the behaviour steps below.
        if (c is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        // The back reference must be set before any hook runs, because World, Transform and Name
        // on the component throw while it is unattached.
        c.Attach(this);
        components.Add(c);
        transform.TouchUp();
        if (c is Behaviour b)
        {
            // RefreshLive does nothing until this is set. Setting it before OnCreate lets a hook
            // that switches Enabled off and on again receive OnEnable at once; the call after the
            // hook then finds the live state matching and does not deliver it twice. If OnCreate
            // leaves the behaviour disabled or destroyed, that call delivers no OnEnable.
            b.created = true;
            World.Invoke(b, static x => x.CallCreate());
            b.RefreshLive();
        }
        return c;
    }

    /// <summary>
    /// Returns the first match in list order; T may be an interface. A component whose destruction
    /// is only requested is still found until it is gone.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsGone)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (type.IsInstanceOfType(c) && !c.IsGone)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, this object before its children, and a child's whole subtree before
    /// the next child. Without includeInactive, an inactive object ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>This object's component of type T, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Activity is not checked on the way up, so components on inactive objects count too.
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    private void AppendComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsGone)
                into.Add(t);
        }
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        AppendComponents(into);
        for (int i = 0; i < children.Count; i++)
            children[i].CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Calls the instance method <paramref name="method"/> (public or not, no parameter or one) on
    /// every behaviour of this object and its active descendants. Behaviours without such a
    /// method are skipped; an exception in a handler is logged and the broadcast goes on.
    /// </summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (IsGone)
            return;
        // Targets are collected before the first call, so handlers may add components or change
        // the hierarchy without disturbing the loop; behaviours added meanwhile miss this message.
        // Disabled behaviours on active objects are included.
        var targets = new List<Behaviour>();
        CollectInChildren(targets, includeInactive: false);
        foreach (var b in targets)
        {
            // Checked again per target, since an earlier handler may have removed this one.
            if (!b.IsGone)
                MessageDispatch.Send(b, method, arg);
        }
    }

    /// <summary>Like <see cref="BroadcastMessage"/> for this object's behaviours only.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var targets = new List<Behaviour>();
        // Takes the object's own list without an activity test, so unlike a broadcast this also
        // reaches behaviours on an inactive object.
        AppendComponents(targets);
        foreach (var b in targets)
        {
            if (!b.IsGone)
                MessageDispatch.Send(b, method, arg);
        }
    }
}
