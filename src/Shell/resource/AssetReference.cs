using VyxShell.Engine;

namespace Framework.Resource;

/// <summary>
/// The assets a scene object was made from or shows, at most one per asset type (keyed by
/// <see cref="AssetWrap.GetAssetTypeString"/>). Each entry counts one use of its wrap; destroying the
/// behaviour gives them all back.
/// </summary>
public sealed class AssetReference : Behaviour
{
    public Dictionary<string, AssetWrap> refAssets = new(StringComparer.Ordinal);

    /// <summary>Binds <paramref name="asset"/> to <paramref name="go"/>, adding an <see cref="AssetReference"/> when it has none.</summary>
    public static void BindAssetToSceneObject(AssetWrap asset, SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(go);
        var r = go.GetComponent<AssetReference>() ?? go.AddComponent<AssetReference>();
        r.BindAsset(asset);
    }

    /// <summary>Stores the asset under its type string, releasing the one stored there before.
    /// Binding the wrap that is already stored changes nothing.</summary>
    public void BindAsset(AssetWrap asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var type = asset.GetAssetTypeString();
        if (refAssets.TryGetValue(type, out var old) && ReferenceEquals(old, asset))
            return;
        // Count the new use before giving the old one back, so no wrap passes through 0 on the way.
        asset.Retain();
        UnbindAsset(type);
        refAssets[type] = asset;
    }

    public void UnbindAsset(string type)
    {
        if (type is not null && refAssets.Remove(type, out var old))
            old.Release();
    }

    public void UnBindAllAssets()
    {
        if (refAssets.Count == 0)
            return;
        var all = refAssets.Values.ToArray();
        refAssets.Clear();
        foreach (var w in all)
            w.Release();
    }

    protected override void OnDestroy() => UnBindAllAssets();
}
