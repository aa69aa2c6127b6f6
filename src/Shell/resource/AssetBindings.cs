using VyxShell.Engine;

namespace Framework.Resource;

/// <summary>
/// Destroying scene objects together with their asset bindings, for the script utilities that do it
/// (the object's own bindings, or those of its whole tree) and for the instance pool.
/// </summary>
public static class AssetBindings
{
    /// <summary>
    /// Gives back the bindings of every <see cref="AssetReference"/> on <paramref name="go"/> (with
    /// <paramref name="includeDescendants"/>, also on all its descendants, inactive ones included), then
    /// destroys it. A missing or already destroyed object is left alone.
    /// </summary>
    public static void DestroySceneObject(SceneObject? go, bool includeDescendants)
    {
        if (go is null || go.IsGone)
            return;
        var refs = includeDescendants
            ? go.GetComponentsInChildren<AssetReference>(includeInactive: true)
            : go.GetComponents<AssetReference>();
        foreach (var r in refs)
            r.UnBindAllAssets();
        SceneObject.Destroy(go);
    }
}
