using System.Text;
using Framework;
using Framework.Resource;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// Writes the configuration text of one main folder ("[Config]", "[AssetToBundle]" and "[DependBundle]"
/// lines). Every line is read back with the client's own parser and must give exactly what it was
/// written for, so a name the line format cannot carry (a hyphen, for instance) fails the build
/// instead of silently mapping something else on the handset.
/// </summary>
public sealed class ConfigTextWriter
{
    private readonly StringBuilder _text = new();

    public ConfigTextWriter(string bundleDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleDir);
        BundleDir = bundleDir;
    }

    public string BundleDir { get; }

    public string Text => _text.ToString();

    public const string AllowedCharacters = "letters, digits, '_', '.' and '/'";

    public void Setting(string name, string value)
    {
        var cfg = ParseLine(BundleConfig.TagConfig + name + "=" + value);
        if (!cfg.Folders.TryGetValue(BundleDir, out var s) || s.Count != 1 || !s.TryGetValue(name, out var v) || v != value)
            throw Unwritable($"setting '{name}' = '{value}'", AllowedCharacters + " (and blanks in the name)");
    }

    public void Asset(string assetPath, string bundleName)
    {
        string key = CheckedKey(bundleName);
        var cfg = ParseLine(BundleConfig.TagAssetToBundle + assetPath + "=" + bundleName);
        if (cfg.AssetToBundle.Count != 1 || !cfg.AssetToBundle.TryGetValue(assetPath, out var k) || k != key)
            throw Unwritable($"asset path '{assetPath}'", AllowedCharacters + " and blanks");
    }

    public void Depend(string bundleName, string dependencyName)
    {
        string a = CheckedKey(bundleName), b = CheckedKey(dependencyName);
        var cfg = ParseLine(BundleConfig.TagDependBundle + bundleName + "=" + dependencyName);
        if (cfg.DependBundles.Count != 1 || !cfg.DependBundles.TryGetValue(a, out var list) || list.Count != 1 || list[0] != b)
            throw Unwritable($"dependency '{bundleName}' -> '{dependencyName}'", AllowedCharacters);
    }

    /// <summary>The bundle key the client makes of <paramref name="bundleName"/>; throws when the client would refuse it.</summary>
    public string CheckedKey(string bundleName)
    {
        string key = IO.CombinePath(BundleDir, bundleName);
        if (BundleKeyCheck.Problem(key) is { } problem)
            throw new InvalidDataException($"bundle name '{bundleName}' gives the key '{key}', which the client refuses ({problem})");
        return key;
    }

    private BundleConfig ParseLine(string line)
    {
        if (line.Contains('\n') || line.Contains('\r'))
            throw new InvalidDataException($"a line break cannot be written into the bundle configuration: '{line.ReplaceLineEndings(" ")}'");
        var cfg = new BundleConfig();
        cfg.Parse(BundleDir, line);
        _text.Append(line).Append('\n');
        return cfg;
    }

    private InvalidDataException Unwritable(string what, string allowed) =>
        new($"{what} cannot be written into {BundleDir}'s bundle configuration: use {allowed}");
}
