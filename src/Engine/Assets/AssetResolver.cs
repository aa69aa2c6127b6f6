using VyxShell.Engine.Bundles;

namespace VyxShell.Engine;

/// <summary>
/// Finds an asset by project path ("Assets/PatchResources/UI/Icon.png", matched in lower case) when a
/// template, sprite or material refers to it. The resource manager may install its own.
/// </summary>
public interface IAssetResolver
{
    /// <param name="assetPath">Project path as written in the referring asset.</param>
    /// <param name="type">The type the referring field needs.</param>
    /// <param name="from">The bundle the referring asset came from, if any.</param>
    /// <returns>The asset, or null when it is not available.</returns>
    Asset? ResolveAsset(string assetPath, Type type, AssetBundle? from);
}

/// <summary>The resolver in force (<see cref="LoadedBundlesResolver"/> unless replaced).</summary>
public static class AssetResolver
{
    private static IAssetResolver _current = LoadedBundlesResolver.Instance;

    public static IAssetResolver Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? LoadedBundlesResolver.Instance);
    }

    public static Asset? Resolve(string assetPath, Type type, AssetBundle? from = null) =>
        Current.ResolveAsset(assetPath, type, from);
}

/// <summary>
/// Resolves against the bundles that are open: the referring bundle, then its declared dependencies,
/// then every other loaded bundle in the order they were opened.
/// </summary>
public sealed class LoadedBundlesResolver : IAssetResolver
{
    public static readonly LoadedBundlesResolver Instance = new();

    public Asset? ResolveAsset(string assetPath, Type type, AssetBundle? from)
    {
        string path = BundleFormat.NormalizePath(assetPath);
        if (from is { IsUnloaded: false } && from.Contains(path)) return from.LoadAsset(path, type);
        if (from != null)
        {
            foreach (string dep in from.Dependencies)
            {
                var b = AssetBundle.FindLoaded(dep);
                if (b != null && b.Contains(path)) return b.LoadAsset(path, type);
            }
        }
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (b != from && b.Contains(path)) return b.LoadAsset(path, type);
        }
        return null;
    }
}
