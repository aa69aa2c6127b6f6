using Framework.Resource;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>Sets pictures from asset paths and destroys objects with the assets bound to them given back.</summary>
[LuaExport("Framework.UI.Utils")]
public static class Utils
{
    /// <summary>Loads <paramref name="assetPath"/> as a sprite, shows it in the object's image and binds it to the
    /// object (replacing the sprite bound before). Returns false, changing nothing, when the object has no
    /// image or the sprite cannot be loaded.</summary>
    public static bool SetUITexture(SceneObject go, string assetPath)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(assetPath);
        var image = go.GetComponent<Image>();
        if (image is null)
        {
            Log.Error($"SetUITexture: {go.Name} has no Image; {assetPath} is not set");
            return false;
        }
        var mgr = ResourceManager.Current;
        if (mgr is null)
        {
            Log.Error("SetUITexture: no resource manager is running; " + assetPath + " is not loaded.");
            return false;
        }
        var wrap = mgr.LoadAssetByPath(assetPath, typeof(Sprite));
        if (wrap?.ToAsset<Sprite>() is not { } sprite)
            return false;
        image.Sprite = sprite;
        AssetReference.BindAssetToSceneObject(wrap, go);
        return true;
    }

    /// <summary>Gives back every asset bound to the object and its descendants (inactive ones included), then
    /// destroys it at the end of the frame. A missing or destroyed object is ignored.</summary>
    public static void DestroySceneObject(SceneObject? go)
    {
        if (go is null || go.IsGone || go.IsDestroyed)
            return;
        foreach (var r in go.GetComponentsInChildren<AssetReference>(includeInactive: true))
            r.UnBindAllAssets();
        SceneObject.Destroy(go);
    }
}
