namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// The bundle list as the client reads it ("asset_bundle_list.json"): the platform label and, per
/// bundle key, the MD5 of the file (32 lower-case hex digits) and its size. Written by
/// <see cref="Framework.Util.Object2Json"/>: fields in this order, one blank of indentation per level.
/// </summary>
public sealed class BundleListFile
{
    public string platform = "";
    public Dictionary<string, BundleListEntry> files = new(StringComparer.Ordinal);
}

public sealed class BundleListEntry
{
    public string strmd5 = "";
    public int size;
}
