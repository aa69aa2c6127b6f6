using System.Text.RegularExpressions;
using VyxShell.Engine;

namespace Framework.Resource;

/// <summary>
/// The bundle configuration read from the "{folder}_cfg.txt" texts of the configuration bundle.
/// Each line is handled by the first tag it contains, in this order:
/// <code>
/// [AssetToBundle]asset path=bundle name      asset -> main folder joined with the bundle name
/// [DependBundle]bundle name=bundle name      the first depends on the second (both joined)
/// [Config]setting name=value                 a setting of the main folder
/// </code>
/// Key and value are the text matched by "([\w\.\\/ ]+)=([\w\.\\/]+)$"; other lines are ignored.
/// Joined bundle keys that would leave the content folders are refused with an error line.
/// A bundle made to depend on one that already depends on it fails the whole parse.
/// </summary>
public sealed partial class BundleConfig
{
    public const string TagAssetToBundle = "[AssetToBundle]";
    public const string TagDependBundle = "[DependBundle]";
    public const string TagConfig = "[Config]";

    public const string MutualDependencyMessage = "AssetBundle存在相互依赖，这是禁止的。{0} <=> {1}";

    [GeneratedRegex(@"\r?\n")]
    private static partial Regex LineBreak();

    [GeneratedRegex(@"([\w\.\\/ ]+)=([\w\.\\/]+)$")]
    private static partial Regex KeyValue();

    /// <summary>Asset path -> bundle key.</summary>
    public Dictionary<string, string> AssetToBundle { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle key -> keys it depends on, in configuration order (duplicates kept).</summary>
    public Dictionary<string, List<string>> DependBundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Main folder -> (setting -> value), in the order the folders were parsed.</summary>
    public OrderedDictionary<string, Dictionary<string, string>> Folders { get; } = new(StringComparer.Ordinal);

    /// <summary>"{0}_cfg.txt" with the last path component of the main folder.</summary>
    public static string ConfigFileName(string mainBundleDir) =>
        string.Format("{0}_cfg.txt", IO.GetBaseNameOfPath(mainBundleDir));

    /// <summary>
    /// Parses the text of one main folder. Throws <see cref="InvalidDataException"/> with the mutual
    /// dependency message when a dependency line closes a pair.
    /// </summary>
    public void Parse(string mainBundleDir, string text, string? sourceName = null)
    {
        ArgumentNullException.ThrowIfNull(mainBundleDir);
        ArgumentNullException.ThrowIfNull(text);
        sourceName ??= ConfigFileName(mainBundleDir);
        if (!Folders.TryGetValue(mainBundleDir, out var settings))
            Folders[mainBundleDir] = settings = new Dictionary<string, string>(StringComparer.Ordinal);

        foreach (var line in LineBreak().Split(text))
        {
            if (line.Contains(TagAssetToBundle, StringComparison.Ordinal))
            {
                if (!Match(line, out var asset, out var bundle))
                    continue;
                var key = IO.CombinePath(mainBundleDir, bundle);
                if (Refused(key, sourceName))
                    continue;
                AssetToBundle[asset] = key;
            }
            else if (line.Contains(TagDependBundle, StringComparison.Ordinal))
            {
                if (!Match(line, out var from, out var to))
                    continue;
                var a = IO.CombinePath(mainBundleDir, from);
                var b = IO.CombinePath(mainBundleDir, to);
                if (Refused(a, sourceName) || Refused(b, sourceName))
                    continue;
                if (DependBundles.TryGetValue(b, out var back) && back.Contains(a))
                    throw new InvalidDataException(string.Format(MutualDependencyMessage, a, b));
                if (!DependBundles.TryGetValue(a, out var list))
                    DependBundles[a] = list = new List<string>();
                list.Add(b);
            }
            else if (line.Contains(TagConfig, StringComparison.Ordinal))
            {
                if (Match(line, out var name, out var value))
                    settings[name] = value;
            }
        }
    }

    private static bool Match(string line, out string key, out string value)
    {
        var m = KeyValue().Match(line);
        key = m.Success ? m.Groups[1].Value : "";
        value = m.Success ? m.Groups[2].Value : "";
        return m.Success;
    }

    private static bool Refused(string key, string sourceName)
    {
        var problem = BundleKeyCheck.Problem(key);
        if (problem is null)
            return false;
        Log.Error($"{sourceName}: refused bundle key '{key}' ({problem})");
        return true;
    }
}
