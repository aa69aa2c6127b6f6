namespace VyxShell.Engine;

/// <summary>
/// Makes every renderer in this object's subtree sort as one unit: the group takes its place among
/// other renderers by its own sorting layer, order and position, and the renderers inside sort
/// among themselves only. Groups nest.
/// </summary>
public sealed class SortingGroup : Component
{
    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }
    public int SortingLayerId { get; set; }

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(SortingLayerId);
        set => SortingLayerId = SortingLayers.NameToId(value);
    }
}
