using System.Globalization;
using VyxShell.Engine.Bundles;

namespace Framework.Resource;

/// <summary>
/// Opens bundle files. The base class opens plain files; <see cref="AssetBundleDisturbByOffset"/> skips
/// the protective prefix. Which one a file gets comes from the "BundleType" setting of its main folder
/// in the bundle configuration (absent or not a number: plain).
/// </summary>
public class AssetBundleIOHandler
{
    public enum Type
    {
        Default = 0,
        DisturbByOffset = 1,
    }

    public const string BundleTypeSetting = "BundleType";

    private static readonly AssetBundleIOHandler Plain = new();
    private static readonly AssetBundleDisturbByOffset Offset = new();

    /// <summary>Opens the bundle file; null (the loader logs why) when it cannot be opened.</summary>
    public virtual AssetBundle? Load(string bundlePath) => AssetBundle.LoadFromFile(bundlePath);

    /// <summary>Starts an asynchronous open; the request yields the bundle or null.</summary>
    public virtual AssetBundleCreateRequest LoadAsync(string bundlePath) => AssetBundle.LoadFromFileAsync(bundlePath);

    /// <summary>Nothing to do for plain files.</summary>
    public virtual bool Encrypt(string bundlePath) => true;

    /// <summary>Plain bytes stay as they are.</summary>
    public virtual byte[] Encrypt(byte[] bundleData) => bundleData;

    public static AssetBundleIOHandler Create(Type t) => t == Type.DisturbByOffset ? Offset : Plain;

    /// <summary>Opens <paramref name="bundlePath"/> the way the configuration of the running resource manager says.</summary>
    public static AssetBundle? LoadAssetBundle(string bundlePath) => LoadAssetBundle(bundlePath, ResourceManager.Current);

    public static AssetBundleCreateRequest LoadAssetBundleAsync(string bundlePath) =>
        LoadAssetBundleAsync(bundlePath, ResourceManager.Current);

    internal static AssetBundle? LoadAssetBundle(string bundlePath, ResourceManager? mgr) =>
        Create(TypeOf(bundlePath, mgr)).Load(bundlePath);

    internal static AssetBundleCreateRequest LoadAssetBundleAsync(string bundlePath, ResourceManager? mgr) =>
        Create(TypeOf(bundlePath, mgr)).LoadAsync(bundlePath);

    /// <summary>The "BundleType" of the file's main folder as a decimal integer; 0 when unknown.</summary>
    internal static Type TypeOf(string bundlePath, ResourceManager? mgr)
    {
        var setting = mgr?.GetConfigOfAssetBundle(bundlePath, BundleTypeSetting);
        return int.TryParse(setting, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? (Type)v : Type.Default;
    }
}
