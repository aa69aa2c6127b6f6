namespace VyxShell.Lua;

/// <summary>
/// Managed objects handed to one Lua state. Each object has a slot (1-based, the index used in the
/// state's weak box table) and a count of live handle userdata: a handle's __gc lowers it, and the slot
/// is freed when it reaches zero. Identity: one slot per object (reference equality).
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> index = new(ReferenceEqualityComparer.Instance);
    private object?[] objects = new object?[64];
    private int[] handles = new int[64];
    private int[] nextFree = new int[64];
    private int freeHead;
    private int used = 1; // slot 0 is never used

    public int Count => index.Count;

    public bool TryGetSlot(object o, out int slot) => index.TryGetValue(o, out slot);

    public bool Contains(object o) => index.ContainsKey(o);

    public object? Get(int slot) => (uint)slot < (uint)used ? objects[slot] : null;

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
                Array.Resize(ref handles, used * 2);
                Array.Resize(ref nextFree, used * 2);
            }
            slot = used++;
        }
        objects[slot] = o;
        handles[slot] = 1;
        index[o] = slot;
        return slot;
    }

    /// <summary>One handle of slot was collected; frees the slot when it was the last.</summary>
    public void ReleaseHandle(int slot)
    {
        if ((uint)slot >= (uint)used || objects[slot] is not { } o) return;
        if (--handles[slot] > 0) return;
        index.Remove(o);
        objects[slot] = null;
        nextFree[slot] = freeHead;
        freeHead = slot;
    }

    public void Clear()
    {
        index.Clear();
        Array.Clear(objects);
        Array.Clear(handles);
        freeHead = 0;
        used = 1;
    }
}
