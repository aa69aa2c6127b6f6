namespace VyxShell.Engine;

/// <summary>
/// Makes every renderer in this object's subtree sort as one unit: the group takes its place among
/// other renderers by its own sorting layer, order and position, and the renderers inside sort
/// among themselves only. Groups nest.
/// </summary>
public sealed class SortingGroup : Component
{
    private bool _enabled = true;
    private int _order, _layer;

    public bool Enabled
    {
        get => _enabled;
        set => Set(ref _enabled, value);
    }

    public int SortingOrder
    {
        get => _order;
        set => Set(ref _order, value);
    }

    public int SortingLayerId
    {
        get => _layer;
        set => Set(ref _layer, value);
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        if (IsAttached) Transform.TouchUp();
    }

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(SortingLayerId);
        set => SortingLayerId = SortingLayers.NameToId(value);
    }
}
