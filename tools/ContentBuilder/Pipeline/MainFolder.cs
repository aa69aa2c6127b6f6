using Framework;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// A main bundle folder of the content: its source folder under the content root and the key folder
/// its bundles go to. Scripts (*.lua under the script folder) become "&lt;path&gt;.lua.bytes" text assets.
/// </summary>
public sealed record MainFolder(string SourceFolder, string BundleDir, bool Scripts)
{
    public static readonly MainFolder LuaBundle = new("Assets/" + Const.DirNameOfLuaBundle, Const.LuaBundleDir, Scripts: true);
    public static readonly MainFolder PatchResources = new("Assets/PatchResources", Const.ResBundleDir, Scripts: false);
    public static readonly MainFolder ShaderBundle = new("Assets/ShaderBundle", Const.ShaderBundleDir, Scripts: false);

    /// <summary>In the order the client parses their configuration texts.</summary>
    public static readonly IReadOnlyList<MainFolder> All = [LuaBundle, PatchResources, ShaderBundle];

    /// <summary>Name of the folder's configuration text in the configuration bundle.</summary>
    public string ConfigFileName => Framework.Resource.BundleConfig.ConfigFileName(BundleDir);

    /// <summary>"luabundle_ab" for "assets/luabundle": the bundle of files no rule places elsewhere.</summary>
    public string DefaultBundleName => IO.GetBaseNameOfPath(BundleDir) + Const.kAssetBundleName;
}
