using Framework.Resource;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The non-generic forms of the asset operations for scripts, which cannot name a type argument:
/// <c>wrap:GetAsset()</c> (also as <see cref="GetAsset"/>) and <see cref="CreateAssetByPath"/>, which loads
/// an asset, binds it to the scene object that uses it (so it stays loaded while the object lives) and
/// returns it. Types come from <c>typeof(Class)</c>.
/// </summary>
public static class ScriptAssets
{
    /// <summary>The wrapped asset, or null once released.</summary>
    public static Asset? GetAsset(AssetWrap wrap)
    {
        ArgumentNullException.ThrowIfNull(wrap);
        return wrap.ToAsset<Asset>();
    }

    /// <summary><c>Util.CreateAssetByPath</c> with the type as an argument: null when it cannot be loaded.</summary>
    public static Asset? CreateAssetByPath(SceneObject obj, string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Asset).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not an asset type", nameof(type));
        var mgr = ResourceManager.Current;
        if (mgr is null)
        {
            Log.Error("CreateAssetByPath: no resource manager is running; " + assetPath + " is not loaded.");
            return null;
        }
        var wrap = mgr.LoadAssetByPath(assetPath, type);
        if (wrap is null) return null;
        AssetReference.BindAssetToSceneObject(wrap, obj);
        return wrap.ToAsset<Asset>();
    }
}
