using System.Text.Json;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine;

public sealed partial class ObjectTemplate
{
    private int _prefetched;

    /// <summary>
    /// On the first instantiation, starts decoding every texture the template names with "$asset" in the
    /// bundles the default resolution would take it from, so the images decode in parallel while the
    /// objects are built; the instantiation then resolves them as usual.
    /// </summary>
    internal void PrefetchTextures()
    {
        if (Interlocked.Exchange(ref _prefetched, 1) != 0) return;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        CollectAssetPaths(Root, paths);
        if (paths.Count == 0) return;
        var loaded = AssetBundle.GetAllLoadedAssetBundles();
        foreach (string path in paths)
        {
            string key = BundleFormat.NormalizePath(path);
            if (FindBundle(key, loaded) is { } b) b.PrefetchTexture(key);
        }
    }

    /// <summary>
    /// Starts decoding, on a decoding thread, the atlas page images of the skeletons the template names
    /// with "$asset" (see <see cref="AssetBundle"/>'s skeleton prefetch), for a template about to be
    /// instantiated after others: its figures then decode while the earlier ones are built.
    /// </summary>
    public void PrefetchSkeletonAtlases()
    {
        if (Interlocked.Exchange(ref _skeletonsPrefetched, 1) != 0) return;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        CollectAssetPaths(Root, paths);
        var loaded = AssetBundle.GetAllLoadedAssetBundles();
        foreach (string path in paths)
        {
            string key = BundleFormat.NormalizePath(path);
            if (FindBundle(key, loaded) is { } b) b.PrefetchSkeletonAtlases(key);
        }
    }

    private int _skeletonsPrefetched;

    private AssetBundle? FindBundle(string path, IEnumerable<AssetBundle> loaded)
    {
        var from = SourceBundle;
        if (from is { IsUnloaded: false } && from.Contains(path)) return from;
        if (from != null)
        {
            foreach (string dep in from.Dependencies)
                if (AssetBundle.FindLoaded(dep) is { } d && d.Contains(path)) return d;
        }
        foreach (var b in loaded)
            if (b != from && b.Contains(path)) return b;
        return null;
    }

    private static void CollectAssetPaths(TemplateNode node, HashSet<string> into)
    {
        foreach (var (_, v) in node.Transform) CollectAssetPaths(v, into, 0);
        foreach (var c in node.Components)
            foreach (var (_, v) in c.Fields) CollectAssetPaths(v, into, 0);
        foreach (var child in node.Children) CollectAssetPaths(child, into);
    }

    private static void CollectAssetPaths(JsonElement e, HashSet<string> into, int depth)
    {
        if (depth > 64) return;
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String)
            {
                if (a.GetString() is { Length: > 0 } s) into.Add(s);
                return;
            }
            foreach (var p in e.EnumerateObject()) CollectAssetPaths(p.Value, into, depth + 1);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) CollectAssetPaths(item, into, depth + 1);
        }
    }
}
