using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Finds the scene object under a screen point: through each camera (the set list, else the main
/// camera), the <see cref="GestureCollider"/>s on layers the camera draws and this raycaster does not
/// ignore; the nearest to the camera wins, and of equally near ones the last enabled. An orthographic
/// camera sees every depth. Allocates nothing.
/// </summary>
public sealed class ScreenRaycaster
{
    private Camera[] _cameras = [];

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

    public SceneObject? Raycast(Vector2 screen)
    {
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
