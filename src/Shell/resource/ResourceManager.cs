using Framework.Resource;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Loads assets by project path from bundles. The configuration bundle says which bundle holds which
/// asset, which bundles depend on which, and per main folder settings. Bundles are opened from the
/// downloaded-content root when the file is there, else from the packaged content, together with
/// their dependencies. Bundles and assets stay in counted caches until the timed check, the
/// low-memory sweep or a full clear gives them back. Main thread only.
/// Partial files: configuration, synchronous loads, asynchronous loads, release policy.
/// </summary>
public sealed partial class ResourceManager : Behaviour
{
    /// <summary>Key of the configuration bundle: "assets/" + "cfg_bundle" + "_ab".</summary>
    public const string CfgBundleKey = Const.kAssetBasePath + Const.cfgBundleName + Const.kAssetBundleName;

    internal Dictionary<string, string> _assetToBundle = new(StringComparer.Ordinal);
    internal Dictionary<string, List<string>> _dependBundlesMap = new(StringComparer.Ordinal);
    internal OrderedDictionary<string, Dictionary<string, string>> _configOfMainBundleDir = new(StringComparer.Ordinal);

    internal readonly Dictionary<string, BundleWrap> _loadedAssetBundles = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> _bundlesLastUseTime = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AssetWrap> _loadedAssets = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> _assetsLastUseTime = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> _assetPathNomalToLow = new(512, StringComparer.Ordinal);
    internal readonly Dictionary<string, string> _assetPathLowToNomal = new(512, StringComparer.Ordinal);
    internal readonly Dictionary<string, int> _asyncBundleLoadLock = new(StringComparer.Ordinal);

    /// <summary>The manager of the running boot pass (the framework root's), or null.</summary>
    public static ResourceManager? Current { get; private set; }

    /// <summary>Real time since start-up, in seconds.</summary>
    private float Now => World.Time.RealtimeSinceStartup;

    protected override void OnCreate()
    {
        Current = this;
        LoadConfigOfAssetBundles();
    }

    protected override void OnUpdate() => CheckUnusedAssets();

    protected override void OnDestroy()
    {
        ForceClearAll();
        if (Current == this)
            Current = null;
    }
}
