/*
 * Loads the emote templates and images a parse asked for, keeps them in m_AssetDataDict, and puts
 * copies of them on screen where the layout left slots. PreLoadAsset fills the dictionary from
 * m_PreLoadAssetDic, with LoadAsset doing the loading and Drop the giving back. PlaceAssets later
 * walks the asset slots in m_Lines, so it depends on a finished layout pass. The objects it makes
 * carry VyxAssetIdentify, by which the next placement or OnDestroy finds and destroys them, while
 * the hidden template instances get no mark here and stay.
 */
using System.Numerics;
using Framework.Resource;
using VyxShell.Engine;

namespace Framework.UI;

public sealed partial class VyxRichText
{
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private const int MaxWarned = 512;

    /// <summary>Logs the missing-asset warning once per path (chat repeats the same tags many times).</summary>
    private static void WarnMissing(string path)
    {
        lock (Warned)
        {
            // The count is tested first, so the set stops at 512 paths and later new ones go
            // unlogged; Add returns false for a path already warned about.
            if (Warned.Count >= MaxWarned || !Warned.Add(path)) return;
        }
        Log.Warning(LoadWarning + path);
    }

    /// <summary>Whether an image path may be loaded under <paramref name="root"/> ("" allows any path).</summary>
    public static bool IsAllowedImagePath(string? path, string? root)
    {
        if (string.IsNullOrEmpty(root)) return true;
        if (string.IsNullOrEmpty(path) || path.Length <= root.Length || !path.StartsWith(root, StringComparison.OrdinalIgnoreCase)) return false;
        // Only ASCII letters, digits and _ - . / pass, so a backslash, a colon, a space or a
        // percent sign rejects the path.
        foreach (char c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        if (path.Contains("//", StringComparison.Ordinal)) return false;
        // Whole segments are compared: "a/../b" is refused, "a/b..c.png" is not.
        foreach (var part in path.Split('/'))
            if (part is "." or "..") return false;
        return true;
    }

    /// <summary>Loads the emote templates and images the last parse asked for into <see cref="m_AssetDataDict"/>.</summary>
    private void PreLoadAsset()
    {
        // Clearing comes before the early return, so text without assets still gives back what the
        // previous text held.
        _ClearAssetDataDict();
        if (m_PreLoadAssetDic.Count == 0 || RectTransform is null) return;
        RectTransform? emojiHeight = null;
        foreach (var r in SceneObject.GetComponentsInChildren<RectTransform>())
        {
            if (r.SceneObject.Name == EmojiHeightName)
            {
                emojiHeight = r;
                break;
            }
        }
        foreach (var (path, kind) in m_PreLoadAssetDic)
        {
            object? obj;
            float w, h;
            AssetWrap? keep = null;
            if (kind == VyxRichTextParser.RICHTEXT_ANIM_EMOTE_BASE)
            {
                var go = LoadAsset(path, typeof(ObjectTemplate), out _) as SceneObject;
                if (go is null) continue;
                go.SetParent(SceneObject, false);
                go.SetActive(false); // the kept instance is only the source of the copies shown
                var size = go.Transform is RectTransform grt ? grt.Rect.Size : Vector2.Zero;
                (obj, w, h) = (go, size.X, size.Y);
            }
            else if (kind is VyxRichTextParser.RICHTEXT_EMOTE_BASE or VyxRichTextParser.RICHTEXT_RES_PATH_BASE or VyxRichTextParser.RICHTEXT_CICON_BASE)
            {
                if (!IsAllowedImagePath(path, _imagePathRoot))
                {
                    WarnMissing(path);
                    continue;
                }
                if (LoadAsset(path, typeof(Sprite), out keep) is not Sprite sprite) continue;
                (obj, w, h) = (sprite, sprite.Rect.Width, sprite.Rect.Height);
            }
            else continue;
            // The first entry for a path wins; the second load is given back at once, or its
            // instance and wrap use would have no holder.
            if (m_AssetDataDict.ContainsKey(path))
            {
                Drop(obj, keep);
                continue;
            }
            var data = new AssetData { assetPath = path, aType = kind, obj = obj, width = w, height = h, wrap = keep };
            // Scaled to the height of the child named EmojiHeightName with the aspect kept: 64 by
            // 32 with a child 24 high gives 64 * 24 / 32 = 48 by 24. A zero height skips this,
            // avoiding a division by zero.
            if (emojiHeight is not null && h > 0)
            {
                float nh = emojiHeight.Rect.Height;
                data.width = w * nh / h;
                data.height = nh;
            }
            m_AssetDataDict[path] = data;
        }
    }

    /// <summary>
    /// An instance of an object template (bound to its asset), or a copy of a sprite whose wrap the control
    /// keeps a use of in <paramref name="keep"/>; none (and the warning) when the asset does not load.
    /// </summary>
    private static object? LoadAsset(string assetPath, Type assetType, out AssetWrap? keep)
    {
        keep = null;
        var manager = ResourceManager.Current;
        if (manager is null) return null; // nothing can be loaded yet (tools and tests without content)
        var wrap = manager.LoadAssetFromAB(assetPath, assetType);
        if (wrap is null)
        {
            WarnMissing(assetPath);
            return null;
        }
        object? result = null;
        try
        {
            if (assetType == typeof(ObjectTemplate)) result = wrap.Instantiate();
            else if (wrap.ToAsset<Sprite>() is { } s)
            {
                // Retain comes before keep is set, so keep is non-null only when there is a use to
                // release; a throw on the way leaves it null and turns the result into null.
                result = Sprite.Create(s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border);
                wrap.Retain();
                keep = wrap;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            result = null;
        }
        if (result is null) WarnMissing(assetPath);
        return result;
    }

    /// <summary>
    /// Undoes one LoadAsset: destroys a template instance and releases the wrap use taken for a
    /// sprite. Either argument may be null.
    /// </summary>
    private static void Drop(object? obj, AssetWrap? wrap)
    {
        if (obj is SceneObject go) SceneObject.Destroy(go);
        wrap?.Release();
    }

    private void _ClearAssetDataDict()
    {
        if (m_AssetDataDict.Count == 0) return;
        foreach (var a in m_AssetDataDict.Values) Drop(a.obj, a.wrap);
        m_AssetDataDict.Clear();
    }

    /// <summary>Destroys every placed emote and image object below the control.</summary>
    private void ClearAssetGo()
    {
        if (RectTransform is null) return;
        DestroyMarked(SceneObject);
    }

    // walks the tree without making arrays, so a relayout allocates nothing
    private static void DestroyMarked(SceneObject parent)
    {
        var children = parent.Children;
        // Counting down keeps the indexes still to visit valid when a destroyed child leaves the
        // list. A marked child is not searched further, since it goes with its subtree.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.GetComponent<VyxAssetIdentify>() is not null) SceneObject.Destroy(child);
            else DestroyMarked(child);
        }
    }

    /// <summary>Makes the objects of the asset slots of the last layout.</summary>
    private void PlaceAssets()
    {
        ClearAssetGo();
        foreach (var line in m_Lines)
        {
            foreach (var a in line.assetDatas)
            {
                SceneObject? made = null;
                if (a.aType == VyxRichTextParser.RICHTEXT_ANIM_EMOTE_BASE)
                {
                    try
                    {
                        // A failed or missing copy leaves a gap of the slot's width, because the
                        // layout has already placed the text around it.
                        if (a.obj is SceneObject { IsDestroyed: false } src)
                        {
                            made = Instantiator.Instantiate(src, SceneObject);
                            made.SetActive(true);
                        }
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                        made = null;
                    }
                }
                else if (a.obj is Sprite sprite)
                {
                    made = new SceneObject("asset", SceneObject, rect: true) { Layer = SceneObject.Layer };
                    var img = made.AddComponent<Image>();
                    img.Sprite = sprite;
                    // Keeps the picture from taking the pointer hits meant for links in the text.
                    img.RaycastTarget = false;
                }
                if (made is null) continue;
                made.AddComponent<VyxAssetIdentify>();
                if (!ReferenceEquals(made.Parent, SceneObject)) made.SetParent(SceneObject, false);
                if (made.Transform is RectTransform rt)
                {
                    rt.Pivot = pivot;
                    rt.AnchorMin = anchorParam;
                    rt.AnchorMax = anchorParam;
                    rt.LocalScale = Vector3.One;
                    // a.x and a.y became the slot's centre in LineData.OnFinish, in the control's
                    // local units.
                    rt.LocalPosition = new Vector3(a.x, a.y, line.z);
                    rt.SizeDelta = new Vector2(a.width, a.height);
                }
            }
        }
        // A new height can come back through OnRectTransformDimensionsChange and start another
        // pass; once the height repeats, the size comparison there ends the cycle.
        if (m_IsAutoAdaptiveHeight && Transform is RectTransform own)
            own.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_PreferredHeight);
    }
}
