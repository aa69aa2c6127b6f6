using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace Framework.Resource;

/// <summary>
/// An open bundle with its use count: one for the resource manager's cache, one per <see cref="AssetWrap"/>
/// made from it, one per bundle that holds it as a dependency. At 0 the bundle is unloaded with every
/// asset loaded from it and its dependencies are released once.
/// </summary>
public sealed class BundleWrap : ResCounter
{
    internal string _name = "";
    internal AssetBundle? _bundle;
    internal readonly List<BundleWrap> _dependBundles = new();

    public BundleWrap(AssetBundle bundle, string name)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(name);
        _bundle = bundle;
        _name = name;
    }

    public string GetName() => _name;

    /// <summary>The open bundle, or null once released.</summary>
    public AssetBundle? GetAssetBundle() => _bundle;

    /// <summary>Loads from the open bundle; null once the bundle is released or when it has no such asset.</summary>
    public Asset? LoadAsset(string name, Type type) => _bundle?.LoadAsset(name, type);

    /// <summary>Starts an asynchronous load from the open bundle; null once the bundle is released.</summary>
    public AssetBundleRequest? LoadAssetAsync(string name, Type type) => _bundle?.LoadAssetAsync(name, type);

    /// <summary>Holds <paramref name="dependency"/> open: counts one use of it.</summary>
    public void AddDepend(BundleWrap dependency)
    {
        ArgumentNullException.ThrowIfNull(dependency);
        dependency.Retain();
        _dependBundles.Add(dependency);
    }

    public IReadOnlyList<BundleWrap> GetDependBundles() => _dependBundles;

    protected override void _ReleaseImpl()
    {
        if (_bundle is { } b)
        {
            _bundle = null;
            b.Unload(true);
        }
        // Copy first: releasing a dependency may come back here through a cycle of the configuration.
        var deps = _dependBundles.ToArray();
        _dependBundles.Clear();
        foreach (var d in deps)
            d.Release();
    }

    public override string ToString() => $"BundleWrap {_name} ({_retainCount})";
}
