namespace VyxShell.Engine.Bundles;

public sealed partial class AssetBundle
{
    private static readonly object RegistryGate = new();
    private static readonly List<AssetBundle> LoadedList = new();
    private static readonly Dictionary<string, AssetBundle> LoadedByName = new(StringComparer.Ordinal);

    /// <summary>The open bundles, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (RegistryGate) return LoadedList.ToArray();
    }

    public static AssetBundle? FindLoaded(string name)
    {
        lock (RegistryGate) return LoadedByName.TryGetValue(name, out var b) ? b : null;
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>Adds an opened bundle to the registry. A second bundle of the same name is refused
    /// (two open copies would make asset references ambiguous); its file is closed.</summary>
    internal static void Register(AssetBundle bundle)
    {
        lock (RegistryGate)
        {
            if (!LoadedByName.TryGetValue(bundle.Name, out var existing))
            {
                LoadedByName.Add(bundle.Name, bundle);
                LoadedList.Add(bundle);
                return;
            }
            bundle._unloaded = true;
            bundle._reader.Dispose();
            throw new BundleException(bundle.FilePath,
                $"a bundle named '{bundle.Name}' is already loaded from '{existing.FilePath}'");
        }
    }

    private static void Unregister(AssetBundle bundle)
    {
        lock (RegistryGate)
        {
            if (LoadedByName.TryGetValue(bundle.Name, out var b) && b == bundle) LoadedByName.Remove(bundle.Name);
            LoadedList.Remove(bundle);
        }
    }
}
