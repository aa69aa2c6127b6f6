namespace Framework;

/// <summary>Names and folders shared by the hot update and the resource manager.</summary>
public static class Const
{
    /// <summary>Content root folder under the persistent data folder and under the temporary cache folder.</summary>
    public const string kLocalRootName = "resources";

    public const string kABListFileName = "asset_bundle_list.json";

    /// <summary>Remote bundle list per patch version; {0} is the version.</summary>
    public const string kABListFileVersionName = "asset_bundle_list_{0}.json";

    /// <summary>Folder of the list files and first component of every bundle key.</summary>
    public const string kAssetBasePath = "assets/";

    public const string LuaBundleDir = "assets/luabundle";
    public const string DirNameOfLuaBundle = "LuaBundle";
    public const string ResBundleDir = "assets/patchresource";
    public const string ShaderBundleDir = "assets/shaderbundle";
    public const string cfgBundleName = "cfg_bundle";

    /// <summary>Suffix of bundle keys.</summary>
    public const string kAssetBundleName = "_ab";

    /// <summary>Loading without bundles is a development switch; the shell always uses bundles.
    /// Read-only rather than const so code that branches on it compiles without dead-code warnings.</summary>
    public static readonly bool UseAssetBundleInEditor = false;
}
