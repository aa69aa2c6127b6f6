namespace VyxShell.Engine;

/// <summary>
/// An ordered set of behaviours kept in an array for allocation-free iteration. Removal leaves a
/// hole (null) so iteration in progress stays valid; holes are compacted once no iteration runs.
/// Additions during iteration are appended beyond the iteration's snapshot count.
/// Each list owns one slot of <see cref="Behaviour.slots"/> holding the behaviour's index.
/// </summary>
internal sealed class BehaviourList
{
    public const int SlotCount = 5;
    public const int LiveSlot = 0;
    public const int StartSlot = 1;
    public const int UpdateSlot = 2;
    public const int LateSlot = 3;
    public const int FixedSlot = 4;

    private readonly int slot;
    private int holes;

    public Behaviour?[] Items = new Behaviour?[16];
    public int Count;
    public int Depth;
    public int Cursor;

    // The behaviour at Cursor when it was removed during its own hook (its item is null then).
    private Behaviour? removedCurrent;
    private int removedAt = -1;

    /// <summary>The behaviour whose hook this list's iteration is running, or null when none runs.</summary>
    public Behaviour? Current
    {
        get
        {
            if (Depth == 0 || (uint)Cursor >= (uint)Count)
                return null;
            return Items[Cursor] ?? (removedAt == Cursor ? removedCurrent : null);
        }
    }

    /// <summary>Marks b as the behaviour running at index at (an outer iteration resuming).</summary>
    public void SetCurrent(Behaviour? b, int at)
    {
        removedCurrent = b;
        removedAt = b is null ? -1 : at;
    }

    public BehaviourList(int slot) => this.slot = slot;

    public int LiveCount => Count - holes;

    public void Add(Behaviour b)
    {
        if (b.slots[slot] >= 0)
            return;
        if (Count == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = b;
        b.slots[slot] = Count;
        Count++;
    }

    public void Remove(Behaviour b)
    {
        int i = b.slots[slot];
        if (i < 0)
            return;
        Items[i] = null;
        b.slots[slot] = -1;
        holes++;
        if (Depth > 0 && i == Cursor)
            SetCurrent(b, i);
    }

    public void CompactIfIdle()
    {
        if (holes == 0 || Depth > 0)
            return;
        int w = 0;
        var items = Items;
        for (int r = 0; r < Count; r++)
        {
            var b = items[r];
            if (b is null)
                continue;
            items[w] = b;
            b.slots[slot] = w;
            w++;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }
}
