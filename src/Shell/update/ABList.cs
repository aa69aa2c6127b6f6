using System.Text.Json.Serialization;

namespace Framework;

/// <summary>One entry of a bundle list: digest and length of a bundle file.</summary>
public sealed class ABFileInfo
{
    /// <summary>MD5 of the file's bytes, 32 lower-case hexadecimal digits.</summary>
    public string strmd5 = "";

    /// <summary>Length of the file in bytes.</summary>
    public int size;

    public ABFileInfo Clone() => new() { strmd5 = strmd5, size = size };
}

/// <summary>Kind of difference between two bundle lists.</summary>
public enum CompareType
{
    Add = 0,
    Remove = 1,
    Modify = 2,
}

/// <summary>
/// A bundle list: the versioned manifest of downloadable content, one entry per bundle key.
/// Stored as indented JSON with the members "platform" and "files" (key -> {strmd5, size}).
/// A null entry (written for discarded partial data) reads exactly like a missing key.
/// </summary>
public sealed class ABList
{
    public string platform = "";

    public Dictionary<string, ABFileInfo?> files = new(StringComparer.Ordinal);

    /// <summary>The entry for <paramref name="key"/>, or null when missing or null.</summary>
    public ABFileInfo? Get(string key) => files.TryGetValue(key, out var e) ? e : null;

    public bool Has(string key) => Get(key) is not null;

    /// <summary>Keys whose entry is not null, in the list's order.</summary>
    [JsonIgnore]
    public IEnumerable<string> Keys
    {
        get
        {
            foreach (var (k, v) in files)
            {
                if (v is not null)
                    yield return k;
            }
        }
    }

    [JsonIgnore]
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var v in files.Values)
            {
                if (v is not null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Parses a list; null text or JSON null gives null. Malformed text raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static ABList? Parse(string? text)
    {
        if (text is null)
            return null;
        var list = Util.Json2Object<ABList>(text);
        if (list is null)
            return null;
        list.platform ??= "";
        // The reader builds a default dictionary; keep ordinal keys whatever it made.
        list.files = list.files is null
            ? new Dictionary<string, ABFileInfo?>(StringComparer.Ordinal)
            : new Dictionary<string, ABFileInfo?>(list.files, StringComparer.Ordinal);
        return list;
    }

    public string ToJson() => Util.Object2Json(this);

    /// <summary>How <paramref name="newList"/> differs from <paramref name="oldList"/>, by bundle key.
    /// Only digests are compared (ordinal, case-sensitive); sizes take no part.</summary>
    public static Dictionary<string, CompareType> CompareTo(ABList newList, ABList oldList)
    {
        ArgumentNullException.ThrowIfNull(newList);
        ArgumentNullException.ThrowIfNull(oldList);
        var result = new Dictionary<string, CompareType>(StringComparer.Ordinal);
        foreach (var key in oldList.Keys)
        {
            if (!newList.Has(key))
                result[key] = CompareType.Remove;
        }
        foreach (var key in newList.Keys)
        {
            var old = oldList.Get(key);
            if (old is null)
                result[key] = CompareType.Add;
            else if (!string.Equals(old.strmd5, newList.Get(key)!.strmd5, StringComparison.Ordinal))
                result[key] = CompareType.Modify;
        }
        return result;
    }

    /// <summary>Name of the remote list of a patch version: every "." becomes "_".</summary>
    public static string RemoteFileName(string patchVersion) =>
        string.Format(Const.kABListFileVersionName, patchVersion.Replace('.', '_'));
}
