using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Looks along its transform's +Z with +Y up (left-handed view: x right, y up, z forward).
/// Orthographic: <see cref="OrthographicSize"/> is half the view height in world units.
/// Perspective: <see cref="FieldOfView"/> is the vertical angle in degrees.
/// Screen coordinates are pixels with (0, 0) at the bottom-left of the target; viewport
/// coordinates are 0..1 over <see cref="Rect"/>; the z of a screen or viewport point is the distance
/// in world units in front of the camera. Cameras render each frame in <see cref="Depth"/> order
/// (cameras with a target texture before the screen's); <see cref="Render"/> draws one on demand.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Bit mask of the layers drawn (bit n = layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Normalised viewport within the target (0, 0, 1, 1 = all of it).</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// When set, the camera draws only the renderers in its own object's subtree, and no other camera
    /// draws those (a screen overlay that owns its content, such as an overlay canvas).
    /// </summary>
    public bool DrawsOwnSubtreeOnly { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    internal int Order; // hierarchy order, ties of equal depth

    /// <summary>Size of what the camera draws into: the target texture or the screen.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture is { } rt) return (rt.Width, rt.Height);
            if (SceneObject.World is { } w && RenderSystem.For(w) is { } rs) return (rs.Backend.ScreenWidth, rs.Backend.ScreenHeight);
            var app = AppInfo.Current;
            return (app.ScreenWidth > 0 ? app.ScreenWidth : 1334, app.ScreenHeight > 0 ? app.ScreenHeight : 750);
        }
    }

    /// <summary>The viewport in target pixels.</summary>
    public RectInt PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.XMin, 0f, 1f), y0 = Math.Clamp(r.YMin, 0f, 1f);
            float x1 = Math.Clamp(r.XMax, 0f, 1f), y1 = Math.Clamp(r.YMax, 0f, 1f);
            int px = (int)MathF.Round(x0 * w), py = (int)MathF.Round(y0 * h);
            return new RectInt(px, py, Math.Max(0, (int)MathF.Round(x1 * w) - px), Math.Max(0, (int)MathF.Round(y1 * h) - py));
        }
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space (rotation and translation only; scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>Camera space to clip space (x, y in −1..1, z in 0..1 between the clip planes).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = NearClipPlane, far = FarClipPlane;
            float range = far - near;
            if (!(MathF.Abs(range) > 1e-6f)) range = 1e-6f;
            float aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize > 1e-6f ? OrthographicSize : 1e-6f;
                var m = Matrix4x4.Identity;
                m.M11 = 1f / (h * aspect);
                m.M22 = 1f / h;
                m.M33 = 1f / range;
                m.M43 = -near / range;
                return m;
            }
            float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, far / range, 1,
                0, 0, -near * far / range, 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>World point to viewport coordinates (0..1 over the viewport; z = distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport point (z = distance in front of the camera) to world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, d = viewport.Z;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, d);
        }
        else
        {
            float t = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
            view = new Vector3(nx * t * Aspect * d, ny * t * d, d);
        }
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>Ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(new Vector3(v.X, v.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(v.X, v.Y, NearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>Draws this camera now (outside the frame's render phase too); false without a render system.</summary>
    public bool Render()
    {
        if (IsDestroyed || !IsAttached) return false;
        var rs = RenderSystem.For(World);
        if (rs is null) return false;
        rs.RenderCamera(this);
        return true;
    }

    /// <summary>The first active camera tagged "MainCamera" in the current world, else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.Current;
            return w is null ? null : RenderSystem.FindMainCamera(w);
        }
    }
}
