using Framework.Resource;
using VyxShell.Engine;

namespace Framework;

public static partial class Util
{
    /// <summary>
    /// Loads <paramref name="assetPath"/> as <typeparamref name="T"/> through the running resource manager,
    /// binds the wrap to <paramref name="obj"/> and returns the asset; none when it cannot be loaded.
    /// </summary>
    public static T? CreateAssetByPath<T>(SceneObject obj, string assetPath) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(obj);
        var mgr = ResourceManager.Current;
        if (mgr is null)
        {
            Log.Error("CreateAssetByPath: no resource manager is running; " + assetPath + " is not loaded.");
            return null;
        }
        var wrap = mgr.LoadAssetByPath(assetPath, typeof(T));
        if (wrap is null)
            return null;
        AssetReference.BindAssetToSceneObject(wrap, obj);
        return wrap.ToAsset<T>();
    }
}
