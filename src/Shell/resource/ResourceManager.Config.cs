using Framework.Resource;
using VyxShell.Engine;

namespace Framework;

public sealed partial class ResourceManager
{
    /// <summary>"{0}_cfg.txt" with the last path component of <paramref name="mainFolder"/>.</summary>
    public static string GetConfigFileNameOfBundle(string mainFolder) => BundleConfig.ConfigFileName(mainFolder);

    /// <summary>
    /// Reloads the configuration from the configuration bundle (which stays cached like any bundle):
    /// the texts of the script, content and shader folders, in that order. When the bundle cannot be
    /// opened, the configuration in force stays. A mutual dependency throws
    /// <see cref="InvalidDataException"/> with its message and also keeps the configuration in force.
    /// </summary>
    public void LoadConfigOfAssetBundles()
    {
        string luaName = GetConfigFileNameOfBundle(Const.LuaBundleDir);
        string resName = GetConfigFileNameOfBundle(Const.ResBundleDir);
        string shaderName = GetConfigFileNameOfBundle(Const.ShaderBundleDir);

        var cfg = LoadAssetBundle(CfgBundleKey);
        if (cfg is null)
            return;
        string? lua = LoadText(cfg, luaName);
        string? res = LoadText(cfg, resName);
        string? shader = LoadText(cfg, shaderName);

        var parsed = new BundleConfig();
        if (lua is not null)
            parsed.Parse(Const.LuaBundleDir, lua, luaName);
        if (res is not null)
            parsed.Parse(Const.ResBundleDir, res, resName);
        if (shader is not null)
            parsed.Parse(Const.ShaderBundleDir, shader, shaderName);

        _assetToBundle = parsed.AssetToBundle;
        _dependBundlesMap = parsed.DependBundles;
        _configOfMainBundleDir = parsed.Folders;
    }

    private static string? LoadText(BundleWrap cfg, string name) => (cfg.LoadAsset(name, typeof(TextAsset)) as TextAsset)?.Text;

    /// <summary>
    /// The setting <paramref name="name"/> of the first main folder (in parse order) whose name occurs in
    /// <paramref name="bundlePath"/>; null when no folder matches or it has no such setting.
    /// </summary>
    public string? GetConfigOfAssetBundle(string bundlePath, string name)
    {
        ArgumentNullException.ThrowIfNull(bundlePath);
        ArgumentNullException.ThrowIfNull(name);
        foreach (var (folder, settings) in _configOfMainBundleDir)
        {
            if (bundlePath.Contains(folder, StringComparison.Ordinal))
                return settings.TryGetValue(name, out var v) ? v : null;
        }
        return null;
    }
}
