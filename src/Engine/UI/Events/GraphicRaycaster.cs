using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point: every active, enabled graphic with
/// <see cref="Graphic.RaycastTarget"/> whose rect contains the point (seen through the canvas's camera)
/// and whose raycast filters above let it through (<see cref="CanvasGroup.BlocksRaycasts"/>, the rects of
/// <see cref="RectMask2D"/>s). A nested canvas with a raycaster of its own is left to that raycaster.
/// Allocates nothing. Not supported: alpha-tested hits, blocking by 2D/3D colliders.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Kept for content; graphics facing away from the camera are hit like the others.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => IsAttached ? SceneObject.GetComponent<Canvas>() : null;

    /// <summary>The camera its canvas is drawn by (the overlay camera for an overlay canvas).</summary>
    public Camera? EventCamera => Canvas?.RenderCamera;

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<Canvas>() is { } c) c.HadRaycaster = true;
    }

    /// <summary>Only the first enabled raycaster of an object answers (a second one would double every hit).</summary>
    private bool IsFirstOnObject()
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is GraphicRaycaster { IsGone: false, IsActiveAndEnabled: true } r) return r == this;
        return false;
    }

    protected override void OnEnable()
    {
        var list = UIRegistry.For(World).Raycasters;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => UIRegistry.Peek(World)?.Raycasters.Remove(this);

    private struct Walk
    {
        public Camera Camera;
        public Vector2 Point;
        public Vector3 RayOrigin;
        public Vector3 RayDirection;
        public Vector3 CameraPosition;
        public Vector3 CameraForward;
        public int Depth;
        public int RootOrder;
        public float CameraDepth;
    }

    /// <summary>Adds the hits at <see cref="PointerEventData.Position"/> to <paramref name="results"/> (unsorted).</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled || !IsFirstOnObject()) return;
        var cam = canvas.RenderCamera;
        if (cam is null || cam.IsDestroyed) return;
        var pos = eventData.Position;
        var pr = cam.PixelRect;
        if (pos.X < pr.X || pos.Y < pr.Y || pos.X > pr.X + pr.Width || pos.Y > pr.Y + pr.Height) return;
        var ct = cam.Transform;
        var (origin, dir) = cam.ScreenPointToRay(new Vector3(pos, 0));
        var walk = new Walk
        {
            Camera = cam,
            Point = pos,
            RayOrigin = origin,
            RayDirection = dir,
            CameraPosition = ct.Position,
            CameraForward = Vector3.Transform(Vector3.UnitZ, ct.Rotation),
            RootOrder = canvas.RootCanvas.SortingOrder,
            CameraDepth = cam.Depth,
        };
        Visit(SceneObject, ref walk, canvas.EffectiveSortingOrder, results, true);
    }

    private void Visit(SceneObject o, ref Walk walk, int order, List<RaycastResult> results, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsGone) return;
        Graphic? graphic = null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsGone) continue;
            if (!isRoot && c is Canvas nested && nested.IsActiveAndEnabled)
            {
                if (o.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) return; // its own raycaster answers for it
                if (nested.OverrideSorting) order = nested.SortingOrder;
            }
            else if (graphic is null && c is Graphic g)
            {
                graphic = g;
            }
        }
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            int depth = walk.Depth++;
            if (graphic.RaycastTarget && o.Transform is RectTransform rt && Hit(rt, ref walk, out var world)
                && graphic.Raycast(walk.Point, walk.Camera))
            {
                results.Add(new RaycastResult
                {
                    GameObject = o,
                    Module = this,
                    Distance = Vector3.Dot(world - walk.CameraPosition, walk.CameraForward),
                    Index = results.Count,
                    Depth = depth,
                    SortingOrder = order,
                    RootSortingOrder = walk.RootOrder,
                    CameraDepth = walk.CameraDepth,
                    WorldPosition = world,
                    WorldNormal = Vector3.Transform(-Vector3.UnitZ, rt.Rotation),
                    ScreenPosition = walk.Point,
                });
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], ref walk, order, results, false);
    }

    private static bool Hit(RectTransform rt, ref Walk walk, out Vector3 world)
    {
        world = default;
        if (!RectTransformUtility.RayToLocal(rt, walk.RayOrigin, walk.RayDirection, out var local, out float t)) return false;
        var r = rt.Rect;
        if (local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) return false;
        world = walk.RayOrigin + walk.RayDirection * t;
        return true;
    }
}
