/*
 * Carries member values from an object tree to its clone, steered by a map from originals to
 * counterparts. Instantiator registers the object and component pairs through MapObject and
 * MapComponent before it calls CopyMembers, because a reference whose target is not yet mapped
 * would stay on the original. TryCopy decides for each value whether to share, redirect, duplicate
 * or skip it. The arrays, lists and plain objects it duplicates join the same map, so an instance
 * belongs to a single clone operation.
 */
using System.Reflection;

namespace VyxShell.Engine;

/// <summary>Copies member values for <see cref="Instantiator"/>, re-pointing references into the cloned tree.</summary>
internal sealed class ObjectCopier
{
    private const int MaxDepth = 32;
    /// <summary>
    /// Keys compare by identity, so two separate objects that are equal by Equals still get
    /// separate copies.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public void MapObject(SceneObject from, SceneObject to) => _map[from] = to;
    public void MapComponent(Component from, Component to) => _map[from] = to;
    public object? Mapped(object from) => _map.TryGetValue(from, out var to) ? to : null;

    public void CopyMembers(object from, object to, TemplateMembers members)
    {
        foreach (var m in members.Members)
        {
            try
            {
                if (TryCopy(m.Get(from), m.Type, 0, out var value)) m.Set(to, value);
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException t ? t.InnerException ?? e : e;
                Log.Warning($"Clone: {from.GetType().Name}.{m.Name} not copied: {inner.Message}");
            }
        }
    }

    /// <summary>False when the value is of a kind that is not copied (the target keeps its default).</summary>
    private bool TryCopy(object? v, Type declared, int depth, out object? result)
    {
        result = v;
        switch (v)
        {
            case null:
                // Null is copied too and overwrites a default set by the target's constructor; a
                // delegate member keeps what it has.
                return !typeof(Delegate).IsAssignableFrom(declared);
            case string or Asset:
                return true;
            case SceneObject or Component:
                result = _map.TryGetValue(v, out var mapped) ? mapped : v;
                return true;
            case Delegate:
                return false;
        }
        var t = v.GetType();
        if (t.IsValueType) return true;
        if (depth >= MaxDepth) return false;
        // An instance met a second time yields its first copy, so two members sharing one list
        // share one new list.
        if (_map.TryGetValue(v, out var done))
        {
            result = done;
            return true;
        }
        if (v is Array arr && t.GetArrayRank() == 1)
        {
            var elem = t.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            // Registered before its elements are visited, so an array that contains itself finds
            // this copy instead of recursing.
            _map[v] = copy;
            for (int i = 0; i < arr.Length; i++)
                if (TryCopy(arr.GetValue(i), elem, depth + 1, out var e)) copy.SetValue(e, i);
            result = copy;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            var src = (System.Collections.IList)v;
            var copy = (System.Collections.IList)Activator.CreateInstance(t, src.Count)!;
            _map[v] = copy;
            // A skipped item becomes null rather than being left out, which keeps later items at
            // their index.
            foreach (var item in src)
                copy.Add(TryCopy(item, elem, depth + 1, out var e) ? e : null);
            result = copy;
            return true;
        }
        // Dictionaries and other enumerable classes fail this test and fall through to the final
        // false.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null
            && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t))
        {
            var copy = Activator.CreateInstance(t)!;
            _map[v] = copy;
            foreach (var m in TemplateMembers.For(t).Members)
                if (TryCopy(m.Get(v), m.Type, depth + 1, out var e)) m.Set(copy, e);
            result = copy;
            return true;
        }
        return false;
    }
}
