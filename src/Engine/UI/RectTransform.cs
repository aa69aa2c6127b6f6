using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Transform of a UI element: a rectangle placed inside its parent's rectangle by anchors, pivot,
/// anchored position and size delta (all in the parent's local units).
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: corners of the anchor box, normalised over the parent rect;</item>
/// <item><see cref="Pivot"/>: the point of this rect (normalised) that sits at the local origin;</item>
/// <item><see cref="SizeDelta"/>: this rect's size minus the anchor box's size;</item>
/// <item><see cref="AnchoredPosition"/>: the pivot's offset from the anchor reference point
///   (the anchor box point given by the pivot).</item>
/// </list>
/// Changing a layout value moves the local position at once; a parent whose size changed re-places its
/// children when its canvas lays out (<see cref="LayoutTree"/>). A local position set directly moves the
/// anchored position by the same amount. Under a parent without a rect, the anchor box is the parent's
/// origin. The local z is left alone.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _placed; // the local x, y the layout last gave
    private bool _placedValid;

    // the rect, kept until a layout value or the parent's rect changes
    private RectF _rect;
    private bool _rectValid;
    private int _rectVersion;
    private RectTransform? _parentSeen;
    private int _parentVersionSeen;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            Sync();
            if (_anchorMin == value) return;
            _anchorMin = value;
            _rectValid = false;
            Touch();
            Place();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            Sync();
            if (_anchorMax == value) return;
            _anchorMax = value;
            _rectValid = false;
            Touch();
            Place();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            Sync();
            if (_pivot == value) return;
            _pivot = value;
            _rectValid = false;
            Touch();
            Place();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            Place();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Sync();
            if (_sizeDelta == value) return;
            _sizeDelta = value;
            _rectValid = false;
            Touch();
            Place();
        }
    }

    /// <summary>Lower-left corner of the rect relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            Sync();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            _rectValid = false;
            Touch();
            Place();
        }
    }

    /// <summary>Upper-right corner of the rect relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            Sync();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            _rectValid = false;
            Touch();
            Place();
        }
    }

    /// <summary>The rect in local units, the pivot at (0, 0).</summary>
    public RectF Rect
    {
        get
        {
            Validate();
            return _rect;
        }
    }

    /// <summary>Width and height of the rect in local units.</summary>
    public Vector2 Size
    {
        get
        {
            Validate();
            return _rect.Size;
        }
    }

    private void Touch()
    {
        if (IsAttached) TouchContent(subtree: true); // the rects below and the clips of a mask here follow
    }

    /// <summary>Goes up whenever <see cref="Rect"/> changes (checked lazily, up the parents).</summary>
    public int RectVersion
    {
        get
        {
            Validate();
            return _rectVersion;
        }
    }

    private RectTransform? ParentRectTransform => IsAttached ? SceneObject.Parent?.Transform as RectTransform : null;

    /// <summary>Brings the kept rect up to date: recomputed when a layout value, the parent or the parent's rect changed.</summary>
    private void Validate()
    {
        var p = ParentRectTransform;
        int pv = p?.RectVersion ?? 0;
        if (_rectValid && ReferenceEquals(p, _parentSeen) && pv == _parentVersionSeen) return;
        var parentSize = p is null ? Vector2.Zero : p._rect.Size;
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var r = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (!_rectValid || r != _rect)
        {
            _rect = r;
            _rectVersion++;
        }
        _parentSeen = p;
        _parentVersionSeen = pv;
        _rectValid = true;
    }

    /// <summary>Sets the size along both axes keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect is { } p ? new Vector2(p.Width, p.Height) : Vector2.Zero;
        SizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>Anchors, pivot and offsets such that the rect fills its parent exactly.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _rectValid = false;
        Touch();
        Place();
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    /// <summary>Sets the size along one axis keeping the anchors and pivot (the size delta absorbs it).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect is { } p ? new Vector2(p.Width, p.Height) : Vector2.Zero;
        var d = SizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors to one parent edge, <paramref name="inset"/> from it, <paramref name="size"/> long across it.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool end = edge is Edge.Right or Edge.Top;
        int axis = horizontal ? 0 : 1;
        Sync();
        float anchor = end ? 1 : 0;
        if (axis == 0)
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        _rectValid = false;
        Touch();
        Place();
    }

    /// <summary>Places this rect and its subtree now (what the canvas does every late update).</summary>
    public void ForceUpdateRectTransforms() => LayoutTree(this);

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    private RectF? ParentRect => ParentRectTransform is { } p ? p.Rect : null;

    /// <summary>Takes a direct change of the local position into the anchored position.</summary>
    private void Sync()
    {
        if (!IsAttached) return;
        var lp = LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (!_placedValid)
        {
            // never placed: the local position as it stands is where the layout values put it
            _anchoredPosition = now - Reference();
            _placed = now;
            _placedValid = true;
        }
        else if (now != _placed)
        {
            _anchoredPosition += now - _placed;
            _placed = now;
        }
    }

    /// <summary>Puts the local position where the layout values say.</summary>
    private void Place()
    {
        if (!IsAttached) return;
        var xy = Reference() + _anchoredPosition;
        var lp = LocalPosition;
        _placed = xy;
        _placedValid = true;
        if (lp.X != xy.X || lp.Y != xy.Y) LocalPosition = new Vector3(xy, lp.Z);
    }

    /// <summary>The anchor reference point in the parent's local units.</summary>
    private Vector2 Reference()
    {
        if (ParentRect is not { } p) return Vector2.Zero;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(p.X + p.Width * anchor.X, p.Y + p.Height * anchor.Y);
    }

    /// <summary>Re-places this rect (after its parent changed) and every rect below it, parents first.</summary>
    public static void LayoutTree(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Sync();
        root.Place();
        LayoutChildren(root.SceneObject);
    }

    /// <summary>Re-places every rect below <paramref name="parent"/> (not the parent itself), parents first.</summary>
    public static void LayoutChildrenOf(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        LayoutChildren(parent.SceneObject);
    }

    /// <summary>A canvas's own rect: centred on its origin, <paramref name="size"/> big; the canvas places itself.</summary>
    internal void SetCanvasRect(Vector2 size)
    {
        if (_anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero || _pivot != new Vector2(0.5f, 0.5f) || _sizeDelta != size)
        {
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.Zero;
            _pivot = new Vector2(0.5f, 0.5f);
            _sizeDelta = size;
            _rectValid = false;
            Touch();
        }
        if (!IsAttached) return;
        var lp = LocalPosition;
        _placed = new Vector2(lp.X, lp.Y);
        _anchoredPosition = _placed;
        _placedValid = true;
    }

    private static void LayoutChildren(SceneObject o)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsGone) continue;
            if (c.Transform is RectTransform rt)
            {
                rt.Sync();
                rt.Place();
            }
            LayoutChildren(c);
        }
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _placed = r._placed;
            _placedValid = r._placedValid;
            _rectValid = false;
            Touch();
        }
        else
        {
            _placedValid = false;
        }
    }
}
