namespace VyxShell.Lua;

/// <summary>
/// Managed objects handed to one Lua state. Each object has a slot (1-based, the index used in the
/// state's weak box table) and a count of live handle userdata: a handle's __gc lowers it, and the slot
/// is freed when it reaches zero. Identity: one slot per object (reference equality).
/// Objects that are gone (destroyed engine objects) are held only weakly once <see cref="Sweep"/> has
/// seen them: a script closure that captures its own button must not keep a destroyed tree alive
/// through the handle it holds.
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> index = new(ReferenceEqualityComparer.Instance);
    private object?[] objects = new object?[64];
    private WeakReference?[] weak = new WeakReference?[64];
    private int[] handles = new int[64];
    private int[] nextFree = new int[64];
    private int freeHead;
    private int used = 1; // slot 0 is never used
    private int sweepCursor = 1;

    /// <summary>Objects held strongly.</summary>
    public int Count => index.Count;

    /// <summary>Slots taken (strong and weak).</summary>
    public int SlotsInUse { get; private set; }

    public bool TryGetSlot(object o, out int slot) => index.TryGetValue(o, out slot);

    public bool Contains(object o) => index.ContainsKey(o);

    public object? Get(int slot) => (uint)slot < (uint)used ? objects[slot] ?? weak[slot]?.Target : null;

    /// <summary>Slot for o with one more handle counted (new slot when o has none).</summary>
    public int AddHandle(object o)
    {
        if (index.TryGetValue(o, out int slot))
        {
            handles[slot]++;
            return slot;
        }
        if (freeHead != 0)
        {
            slot = freeHead;
            freeHead = nextFree[slot];
        }
        else
        {
            if (used == objects.Length)
            {
                Array.Resize(ref objects, used * 2);
                Array.Resize(ref weak, used * 2);
                Array.Resize(ref handles, used * 2);
                Array.Resize(ref nextFree, used * 2);
            }
            slot = used++;
        }
        objects[slot] = o;
        handles[slot] = 1;
        index[o] = slot;
        SlotsInUse++;
        return slot;
    }

    /// <summary>One handle of slot was collected; frees the slot when it was the last.</summary>
    public void ReleaseHandle(int slot)
    {
        if ((uint)slot >= (uint)used || objects[slot] is null && weak[slot] is null) return;
        if (--handles[slot] > 0) return;
        if (objects[slot] is { } o) index.Remove(o);
        objects[slot] = null;
        weak[slot] = null;
        nextFree[slot] = freeHead;
        freeHead = slot;
        SlotsInUse--;
    }

    /// <summary>
    /// Looks at up to <paramref name="max"/> slots (round robin) and holds the objects that are gone
    /// weakly from then on; they are no longer found by identity (pushing a gone object gives nil anyway).
    /// </summary>
    public void Sweep(Func<object, bool> isGone, int max)
    {
        int n = Math.Min(max, used - 1);
        for (int i = 0; i < n; i++)
        {
            if (sweepCursor >= used) sweepCursor = 1;
            int slot = sweepCursor++;
            if (objects[slot] is { } o && isGone(o))
            {
                index.Remove(o);
                weak[slot] = new WeakReference(o);
                objects[slot] = null;
            }
        }
    }

    public void Clear()
    {
        index.Clear();
        Array.Clear(objects);
        Array.Clear(weak);
        Array.Clear(handles);
        freeHead = 0;
        used = 1;
        sweepCursor = 1;
        SlotsInUse = 0;
    }
}
