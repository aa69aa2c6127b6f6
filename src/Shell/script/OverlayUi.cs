using System.Numerics;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Building blocks of the shell's own full-window screens (the boot error screen, the script error panel):
/// an overlay canvas scaled to the reference resolution, flat panels, labels and anchored placement.
/// </summary>
public static class OverlayUi
{
    public static readonly Vector2 ReferenceResolution = new(1334, 750);

    /// <summary>An inactive root with a screen-space overlay canvas at <paramref name="sortingOrder"/>;
    /// activate it once its children are built.</summary>
    public static SceneObject CreateRoot(string name, int sortingOrder)
    {
        var root = new SceneObject(name, null, rect: true) { Layer = Layers.UI };
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        return root;
    }

    public static SceneObject Panel(SceneObject parent, string name, Color32 color, bool raycastTarget = true)
    {
        var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, int size, Color32 color, Font? font, bool raycastTarget = true)
    {
        var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
        var l = o.AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Font = font;
        l.RaycastTarget = raycastTarget;
        return l;
    }

    public static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
    }

    /// <summary>Lines of <paramref name="text"/> with tabs as spaces, at most <paramref name="maxLines"/>,
    /// the rest summed up by <paramref name="more"/> (given the number of lines left out).</summary>
    public static string ClipLines(string text, int maxLines, Func<int, string> more)
    {
        var lines = text.Replace("\t", "    ").Split('\n');
        return lines.Length <= maxLines ? string.Join('\n', lines) : string.Join('\n', lines.Take(maxLines)) + "\n" + more(lines.Length - maxLines);
    }
}
