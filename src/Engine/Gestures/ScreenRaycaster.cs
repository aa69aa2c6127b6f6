using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Finds the scene object under a screen point: through each camera (the set list, else the main
/// camera), the <see cref="GestureCollider"/>s on layers the camera draws and this raycaster does not
/// ignore; the nearest to the camera wins, and of equally near ones the last enabled. An orthographic
/// camera sees every depth. When the frontmost UI element under the point (as the event system's
/// raycast finds it) is a <see cref="RawImage"/> showing what a camera films, the point is followed
/// through the image into that camera's scene instead (<see cref="CameraViews"/>; of several cameras
/// drawing into the texture, the last drawn first, down to one that clears with a colour), and what lies
/// behind the image is not hit. Allocates nothing after the first cast.
/// </summary>
public sealed class ScreenRaycaster
{
    private Camera[] _cameras = [];
    private readonly List<RaycastResult> _uiHits = new();
    private readonly List<Camera> _viewCameras = new();
    private PointerEventData? _pointer;

    public ScreenRaycaster(World world) => World = world ?? throw new ArgumentNullException(nameof(world));

    public World World { get; }

    /// <summary>Layers never hit (bit n = layer n).</summary>
    public int IgnoreLayerMask { get; set; }

    /// <summary>Cameras to cast through, first to last; empty: the world's main camera.</summary>
    public Camera[] Cameras
    {
        get => _cameras;
        set => _cameras = value ?? [];
    }

    /// <summary>Whether points over a camera's picture in the UI are followed into the filmed scene (on by default).</summary>
    public bool FollowsCameraViews { get; set; } = true;

    public SceneObject? Raycast(Vector2 screen)
    {
        if (FollowsCameraViews && ViewAt(screen, out var pixel))
        {
            SceneObject? seen = null;
            for (int i = 0; i < _viewCameras.Count; i++)
            {
                var cam = _viewCameras[i];
                var r = cam.PixelRect;
                if (!(pixel.X >= r.X && pixel.X <= r.X + r.Width && pixel.Y >= r.Y && pixel.Y <= r.Y + r.Height)) continue;
                seen = Through(cam, pixel);
                // a camera that clears its viewport with a colour hides what the cameras before it drew there
                if (seen is not null || cam.ClearFlags == CameraClearFlags.SolidColor) break;
            }
            _viewCameras.Clear();
            return seen;
        }
        if (_cameras.Length == 0) return RenderSystem.FindMainCamera(World) is { } main ? Through(main, screen) : null;
        for (int i = 0; i < _cameras.Length; i++)
        {
            var cam = _cameras[i];
            if (cam is null || cam.IsDestroyed || !cam.SceneObject.ActiveInHierarchy) continue;
            var hit = Through(cam, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    // Whether the frontmost UI element at the point is a picture filmed by a camera (left in _viewCameras), and the
    // point of the picture in the camera's pixels (NaN where it shows none).
    private bool ViewAt(Vector2 screen, out Vector2 pixel)
    {
        pixel = default;
        if (EventSystem.For(World) is not { } events) return false;
        if (_pointer is null || !ReferenceEquals(_pointer.EventSystem, events)) _pointer = new PointerEventData(events);
        _pointer.Position = screen;
        events.RaycastAll(_pointer, _uiHits);
        var top = _uiHits.Count > 0 ? _uiHits[0].GameObject : null;
        _uiHits.Clear();
        if (top is null || (IgnoreLayerMask & (1 << (top.Layer & 31))) != 0) return false;
        if (top.GetComponent<RawImage>() is not { Texture: RenderTexture texture } image) return false;
        CameraViews.FilmingCameras(World, texture, _viewCameras);
        if (_viewCameras.Count == 0) return false;
        // the picture covers the point even where it shows no pixel of the scene (a clamped edge): nothing is hit
        if (!CameraViews.ScreenPointToTexturePoint(image, screen, out pixel)) pixel = new Vector2(float.NaN);
        return true;
    }

    private SceneObject? Through(Camera cam, Vector2 screen)
    {
        var colliders = GestureCollider.Live(World);
        if (colliders.Count == 0) return null;
        var (origin, dir) = cam.ScreenPointToRay(new Vector3(screen, 0f));
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var go = c.SceneObject;
            int layerBit = 1 << (go.Layer & 31);
            if ((IgnoreLayerMask & layerBit) != 0 || (cam.CullingMask & layerBit) == 0) continue;
            var t = go.Transform;
            float z = t.Position.Z;
            float along;
            if (MathF.Abs(dir.Z) < 1e-6f) continue;
            along = (z - origin.Z) / dir.Z;
            if (along < 0f && !cam.Orthographic) continue; // behind a perspective camera
            var world = origin + dir * along;
            var local = t.InverseTransformPoint(world);
            if (!c.Contains(new Vector2(local.X, local.Y))) continue;
            if (along <= bestDistance)
            {
                bestDistance = along;
                best = go;
            }
        }
        return best;
    }
}
