using System.Numerics;
using VyxShell.Engine;

namespace Framework.UI;

/// <summary>
/// Owner of the UI camera and the named canvases, on the persistent object "UIRoot". On creation it makes
/// the camera "UICamera" (orthographic, clears depth only, draws only the layer <see cref="UICullingMaskTag"/>,
/// after the scene cameras) and the default canvas. Canvases are screen-space-camera canvases of that camera
/// named "Canvas" + name, with a scaler the boot configures for the default one and a graphic raycaster.
/// </summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>Depth of the UI camera: after the scene cameras (depth 0 by default), before overlays.</summary>
    public const float UICameraDepth = 100f;

    public static string UICanvasDefault { get; set; } = "Default";

    public static string UICullingMaskTag { get; set; } = "UI";

    private readonly Dictionary<string, SceneObject> _canvasList = new(StringComparer.Ordinal);
    private Camera? _uiCamera;

    protected override void OnCreate()
    {
        var camObj = new SceneObject("UICamera");
        camObj.SetParent(SceneObject, worldPositionStays: false);
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        _uiCamera = camObj.AddComponent<Camera>();
        _uiCamera.ClearFlags = CameraClearFlags.Depth;
        _uiCamera.Orthographic = true;
        _uiCamera.OrthographicSize = GameConst.ScreenHeight / 200f;
        _uiCamera.CullingMask = MaskOf(UICullingMaskTag);
        _uiCamera.Depth = UICameraDepth;
        CreateUICanvas(UICanvasDefault, 0);
    }

    /// <summary>The camera that draws the UI layer.</summary>
    public Camera? GetUICamera() => _uiCamera;

    /// <summary>The canvas of that name, made on first request with sorting order <paramref name="layer"/> (ignored later).</summary>
    public SceneObject CreateUICanvas(string canvasName, int layer)
    {
        ArgumentNullException.ThrowIfNull(canvasName);
        if (_canvasList.TryGetValue(canvasName, out var existing) && !existing.IsDestroyed) return existing;
        var go = new SceneObject("Canvas" + canvasName, null, rect: true);
        go.Layer = LayerOf(UICullingMaskTag);
        go.SetActive(false); // configured before its first layout
        _canvasList[canvasName] = go;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _uiCamera;
        canvas.SortingOrder = layer;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        go.SetParent(SceneObject, worldPositionStays: false);
        go.SetActive(true);
        return go;
    }

    /// <summary>The canvas of that name, or null; creates nothing.</summary>
    public SceneObject? GetUICanvas(string canvasName) =>
        canvasName is not null && _canvasList.TryGetValue(canvasName, out var go) && !go.IsDestroyed ? go : null;

    private static int LayerOf(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer < 0)
        {
            Log.Warning($"UIRoot: there is no layer named '{name}'; using the UI layer");
            layer = Layers.UI;
        }
        return layer;
    }

    private static int MaskOf(string name) => 1 << LayerOf(name);
}
