namespace VyxShell.Engine;

/// <summary>
/// The transforms of one world whose drawn content changed since the renderer pass last took the list
/// (see <see cref="Transform.TouchContent"/>). Kept only while a consumer takes it every frame; past
/// <see cref="Capacity"/> entries it stops listing and reports that it overflowed.
/// </summary>
internal sealed class ContentChangeList
{
    public const int Capacity = 4096;

    private readonly List<Transform> _items = new(64);
    private int _epoch;

    /// <summary>Set by the consumer; while off nothing is listed.</summary>
    public bool Tracking;

    /// <summary>More changes came than the list holds: the consumer must look at everything.</summary>
    public bool Overflowed { get; private set; }

    public int Count => _items.Count;

    public Transform this[int i] => _items[i];

    public void Add(Transform t, bool subtree)
    {
        if (!Tracking) return;
        if (t.ContentListed == _epoch)
        {
            t.ContentSubtree |= subtree;
            return;
        }
        if (_items.Count >= Capacity)
        {
            Overflowed = true;
            return;
        }
        t.ContentListed = _epoch;
        t.ContentSubtree = subtree;
        _items.Add(t);
    }

    /// <summary>Forgets the listed transforms; later changes start a new list.</summary>
    public void Clear()
    {
        _items.Clear();
        Overflowed = false;
        _epoch++;
    }
}
