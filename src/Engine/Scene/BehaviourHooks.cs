using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, so the frame loop only visits those.</summary>
internal static class BehaviourHooks
{
    [Flags]
    public enum Mask
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, Mask> Cache = new();

    public static Mask For(Type t) => Cache.GetOrAdd(t, Compute);

    private static Mask Compute(Type t)
    {
        var m = Mask.None;
        if (Overrides(t, "OnUpdate"))
            m |= Mask.Update;
        if (Overrides(t, "OnLateUpdate"))
            m |= Mask.LateUpdate;
        if (Overrides(t, "OnFixedUpdate"))
            m |= Mask.FixedUpdate;
        return m;
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi is not null && mi.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Index of a behaviour in each of the world's behaviour lists (-1 when absent).</summary>
[InlineArray(BehaviourList.SlotCount)]
internal struct BehaviourSlots
{
    private int element;

    public void Reset()
    {
        for (int i = 0; i < BehaviourList.SlotCount; i++)
            this[i] = -1;
    }
}
