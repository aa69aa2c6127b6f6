/*
 * Destroys scene objects and components in two phases, and finds live objects by name or path. A
 * request sets destroyRequested and retires the behaviours at once, then joins destroyQueue;
 * FlushDestroys later runs the disable and destroy hooks, unlinks the target and sets IsGone.
 * DestroyImmediate takes a component through both phases in one call, and DestroyAllNow queues
 * roots and flushes straight away. Hooks can call back in here, so the per-object and
 * per-behaviour flags keep work from being done twice.
 */
namespace VyxShell.Engine;

public sealed partial class World
{
    private readonly List<object> destroyQueue = new();
    private bool flushing;

    /// <summary>
    /// Marks the whole subtree but queues only its top, since DestroyObjectNow collects the
    /// descendants itself.
    /// </summary>
    internal void RequestDestroy(SceneObject o)
    {
        MarkDestroyed(o);
        destroyQueue.Add(o);
    }

    /// <summary>
    /// The object is already marked, but once moved out of its dying tree CollectTree no longer
    /// reaches it from the old root, so it needs its own entry. A duplicate entry is harmless:
    /// IsGone stops the second pass.
    /// </summary>
    internal void RequeueDestroy(SceneObject o) => destroyQueue.Add(o);

    internal void RequestDestroy(Component c)
    {
        c.destroyRequested = true;
        if (c is Behaviour b)
            Retire(b);
        destroyQueue.Add(c);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.destroyRequested = true;
        var comps = o.MutableComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
                Retire(b);
        }
        for (int i = 0; i < o.children.Count; i++)
            MarkDestroyed(o.children[i]);
    }

    // A behaviour whose destroy was requested leaves every list at once and its routines stop;
    // OnDisable (if it was enabled) and OnDestroy follow at the end of the frame.
    private void Retire(Behaviour b)
    {
        live.Remove(b);
        pendingStart.Remove(b);
        RemoveHooks(b);
        live.CompactIfIdle();
        pendingStart.CompactIfIdle();
        b.StopAllRoutines();
    }

    /// <summary>Performs the requested destroys (requests made meanwhile are handled too).</summary>
    internal void FlushDestroys()
    {
        if (flushing)
            return;
        flushing = true;
        try
        {
            // Count is read again on each pass because hooks may append requests; a foreach would
            // throw on that change. A nested call returns at the flushing check and leaves its
            // entries to this loop.
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                if (destroyQueue[i] is SceneObject o)
                    DestroyObjectNow(o);
                else
                    DestroyComponentNow((Component)destroyQueue[i]);
            }
            destroyQueue.Clear();
        }
        finally
        {
            flushing = false;
        }
    }

    /// <summary>
    /// Counts queue entries, so a subtree is one; during a flush, finished entries still count
    /// until the final Clear.
    /// </summary>
    public int PendingDestroyCount => destroyQueue.Count;

    /// <summary>
    /// Works in rounds until a collection finds nothing unhandled. With a root and one child, round
    /// one handles two objects; if a hook adds a third below them, round two handles just that one,
    /// and round three is empty and ends the loop. Within a round, the disable hooks of the batch
    /// run before its first destroy hook.
    /// </summary>
    private void DestroyObjectNow(SceneObject root)
    {
        if (root.IsGone)
            return;
        var tree = new List<SceneObject>();
        var batch = new List<SceneObject>();
        while (true)
        {
            // Objects created under the dying tree by its own hooks are handled in a further round.
            tree.Clear();
            root.CollectTree(tree);
            batch.Clear();
            foreach (var o in tree)
            {
                if (!o.destroyHandled)
                {
                    o.destroyHandled = true;
                    o.destroyRequested = true;
                    batch.Add(o);
                }
            }
            if (batch.Count == 0)
                break;
            foreach (var o in batch)
            {
                var comps = o.MutableComponents;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Behaviour { live: true } b)
                    {
                        // Cleared before the hook runs, so a re-entrant removal of the same
                        // behaviour does not disable it twice.
                        b.live = false;
                        Invoke(b, static x => x.CallDisable());
                    }
                }
            }
            foreach (var o in batch)
            {
                var comps = o.MutableComponents;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Behaviour { destroyCalled: false } b)
                    {
                        b.destroyCalled = true;
                        b.StopAllRoutines();
                        Invoke(b, static x => x.CallDestroy());
                    }
                }
            }
        }
        // Only the top is unlinked; parent and child links inside the dead tree stay. This also
        // runs when the first batch is empty, as for a requeued object whose hooks already ran.
        if (root.parent is { } p)
            p.children.Remove(root);
        else
            roots.Remove(root);
        foreach (var o in tree)
        {
            o.IsGone = true;
            foreach (var c in o.MutableComponents)
            {
                c.IsGone = true;
                if (c is Behaviour b)
                    b.StopAllRoutines();
            }
        }
    }

    /// <summary>Removes a component at once (a pending request for it is then skipped).</summary>
    internal void DestroyImmediate(Component c)
    {
        if (c.IsGone)
            return;
        if (!c.destroyRequested)
        {
            c.destroyRequested = true;
            if (c is Behaviour b)
                Retire(b);
        }
        DestroyComponentNow(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsGone)
            return;
        if (c is Behaviour b)
        {
            if (b.live)
            {
                b.live = false;
                Invoke(b, static x => x.CallDisable());
            }
            if (!b.destroyCalled)
            {
                b.destroyCalled = true;
                Invoke(b, static x => x.CallDestroy());
            }
            // Retire stopped the routines earlier; this stop covers any begun since, for instance
            // by the hooks above.
            b.StopAllRoutines();
        }
        c.SceneObject.MutableComponents.Remove(c);
        c.IsGone = true;
    }

    /// <summary>Destroys every root (or every non-persistent one) right now.</summary>
    private void DestroyAllNow(bool keepPersistent)
    {
        var snapshot = roots.ToArray();
        foreach (var r in snapshot)
        {
            if (keepPersistent && r.Persistent)
                continue;
            // Roots already marked have their entry in the queue, and the flush below performs
            // that too, along with other pending requests.
            if (!r.IsGone && !r.destroyRequested)
                RequestDestroy(r);
        }
        FlushDestroys();
    }

    /// <summary>
    /// The first active, not destroyed object named <paramref name="name"/> (depth-first over the
    /// roots in order). A name containing '/' is a path from a root: "root/child/grandchild".
    /// </summary>
    public SceneObject? FindActive(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            // "/root/a/b" gives first "root" and rest "a/b"; "/root" leaves rest empty and yields
            // the root itself.
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var r in roots)
            {
                if (r.Name != first || !r.ActiveInHierarchy || r.IsDestroyed)
                    continue;
                var t = rest.Length == 0 ? r.Transform : r.Transform.Find(rest);
                // Transform.Find also returns inactive children, so the result is checked here; on
                // failure the next root of the same name is tried.
                if (t is not null && t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsDestroyed)
                    return t.SceneObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // Skipping the whole branch loses no match, because inactivity and destruction both extend
        // to descendants.
        if (!o.ActiveInHierarchy || o.IsDestroyed)
            return null;
        if (o.Name == name)
            return o;
        for (int i = 0; i < o.children.Count; i++)
        {
            var f = FindIn(o.children[i], name);
            if (f is not null)
                return f;
        }
        return null;
    }
}
