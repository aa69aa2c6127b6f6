using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: UI events (is the pointer over the UI, drags handed up to a scroll view,
/// value-change listeners of controls), conversions between screen and UI coordinates, and UI objects made
/// from templates with their texts translated. <see cref="IsOverUI"/> reuses its buffers and allocates nothing.
/// </summary>
public static partial class Tool
{
    /// <summary>All five additional vertex channels: three extra texture coordinates, normal and tangent.</summary>
    public const int AllAdditionalShaderChannels = 31;

    internal static readonly List<RaycastResult> results = new(16);
    internal static Vector2 bufVec;
    internal static readonly PointerEventData bufEventData = new(EventSystem.Current);

    /// <summary>
    /// Whether the pointer is over a UI element: the mouse pointer when there is no touch or the platform is
    /// not a handset; otherwise touch 0, and for a touch that ended or was cancelled this frame, what is
    /// under the place it left.
    /// </summary>
    public static bool IsOverUI()
    {
        var es = EventSystem.Current;
        if (es is null) return false;
        var input = Input.Current;
        if (input.TouchCount == 0 || !IsHandset(AppInfo.Current.Platform)) return es.IsPointerOverGameObject();
        var touch = input.GetTouch(0);
        if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return es.IsPointerOverGameObject(touch.FingerId);
        bufVec = touch.Position;
        bufEventData.Position = bufVec;
        results.Clear();
        es.RaycastAll(bufEventData, results);
        bool hit = results.Count > 0;
        results.Clear(); // keeps no hit objects alive
        return hit;
    }

    private static bool IsHandset(RuntimePlatform p) => p is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Runs the nearest begin-drag handler above <paramref name="current"/> (from its parent up) with <paramref name="data"/>.</summary>
    public static void PassEventBeginDrag(PointerEventData data, SceneObject current)
    {
        ArgumentNullException.ThrowIfNull(data);
        UIEvents.PassBeginDrag(data, current);
    }

    /// <summary>Runs the nearest drag handler above <paramref name="current"/> with <paramref name="data"/>.</summary>
    public static void PassEventDrag(PointerEventData data, SceneObject current)
    {
        ArgumentNullException.ThrowIfNull(data);
        UIEvents.PassDrag(data, current);
    }

    /// <summary>Runs the nearest end-drag handler above <paramref name="current"/> with <paramref name="data"/>.</summary>
    public static void PassEventEndDrag(PointerEventData data, SceneObject current)
    {
        ArgumentNullException.ThrowIfNull(data);
        UIEvents.PassEndDrag(data, current);
    }

    /// <summary>Calls <paramref name="callback"/> without arguments whenever the slider's value changes.</summary>
    public static void SliderOnChangeListener(Slider slider, VoidDelegateXArgs callback)
    {
        ArgumentNullException.ThrowIfNull(slider);
        ArgumentNullException.ThrowIfNull(callback);
        slider.OnValueChanged.AddListener(_ => callback());
    }

    /// <summary>Calls <paramref name="callback"/> without arguments whenever the scroll view's position changes.</summary>
    public static void ScrollRectOnChangeListener(ScrollRect scrollrect, VoidDelegateXArgs callback)
    {
        ArgumentNullException.ThrowIfNull(scrollrect);
        ArgumentNullException.ThrowIfNull(callback);
        scrollrect.OnValueChanged.AddListener(_ => callback());
    }

    /// <summary>Calls <paramref name="callback"/> without arguments whenever the input field's text changes.</summary>
    public static void InputOnChangeListener(InputField inputField, VoidDelegateXArgs callback)
    {
        ArgumentNullException.ThrowIfNull(inputField);
        ArgumentNullException.ThrowIfNull(callback);
        inputField.OnValueChanged.AddListener(_ => callback());
    }

    /// <summary>The screen point in <paramref name="rect"/>'s local space; (0, 0) when it is not on the rect's plane.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) ? local : Vector2.Zero;
    }

    /// <summary>The world point on <paramref name="rect"/>'s plane under the screen point; (0, 0, 0) when the ray misses the plane.</summary>
    public static Vector3 ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world) ? world : Vector3.Zero;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, cam);
    }

    /// <summary>The screen point of a world position, with z = 0.</summary>
    public static Vector3 WorldToScreenPoint(Camera? cam, Vector3 worldPosi)
    {
        var p = RectTransformUtility.WorldToScreenPoint(cam, worldPosi);
        return new Vector3(p.X, p.Y, 0f);
    }

    [LuaHide]
    public static Vector3 GetXZProj(Vector3 vec3) => new(vec3.X, 0f, vec3.Z);

    /// <summary>Enables all additional vertex channels on the UI root's canvas of that name; nothing when there is none.</summary>
    public static void initCanvasAdditionalShaderChannels(string canvasName)
    {
        if (canvasName is null || Game.Instance?.uiRoot?.GetUICanvas(canvasName)?.GetComponent<Canvas>() is not { } canvas) return;
        canvas.AdditionalShaderChannels = (AdditionalCanvasShaderChannels)AllAdditionalShaderChannels;
    }

    /// <summary>
    /// A UI object made by the object manager from the template at <paramref name="path"/>, every label below
    /// it (inactive ones included) translated and, when the current language has a font of its own, set in
    /// that font; none when the template cannot be made.
    /// </summary>
    public static SceneObject? LoadUITemplate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var go = Game.Instance?.objectManager?.CreateObjectByPath(path);
        if (go is null) return null;
        var labels = go.GetComponentsInChildren<TextLabel>(includeInactive: true);
        foreach (var label in labels) label.Text = I18nTool.TEXT(label.Text ?? "");
        string fontPath = MachineGame.Instance?.languageManager?.GetLanguageFontPath() ?? "";
        if (fontPath.Length > 0)
        {
            foreach (var label in labels)
            {
                if (Util.CreateAssetByPath<Font>(label.SceneObject, fontPath) is { } font) label.Font = font;
            }
        }
        return go;
    }

    /// <summary>Replaces every space of the label's text with a no-break space, so the label never breaks a line there.</summary>
    public static void ReplaceSpace(TextLabel target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Text is { } text && text.Contains(' ')) target.Text = text.Replace(' ', '\u00A0');
    }
}
