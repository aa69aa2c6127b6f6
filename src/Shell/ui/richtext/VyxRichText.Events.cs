/*
 * Connects the control to engine callbacks and turns laid-out lines into a mesh. A pass of
 * UpdateLines sets _isDirty, FlushDirty passes that on to the engine, OnPopulateMesh writes the
 * quads of m_Lines, and the following OnUpdate calls PlaceAssets for the inline objects. Font
 * atlas rebuilds only raise a flag that OnUpdate turns into a new pass, while size changes lay out
 * at once.
 */
using System.Numerics;
using VyxShell.Engine;

namespace Framework.UI;

public sealed partial class VyxRichText
{
    private static readonly Vector3[] OutlineOffsets = [new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0)];
    /// <summary>
    /// NaN equals nothing, so the first size reported, even zero, differs and is laid out.
    /// </summary>
    private Vector2 _laidOutSize = new(float.NaN, float.NaN);

    protected override void OnCreate()
    {
        base.OnCreate();
        // Saved before any layout, because UpdateLines may switch RaycastTarget off when no line
        // has a link.
        m_tempRaycastTarget = RaycastTarget;
        m_Font ??= Font.GetBuiltin("Arial.ttf"); // so text set before the first frame is laid out at once
    }

    protected override void OnStart()
    {
        m_Font ??= Font.GetBuiltin("Arial.ttf");
        if (!_started)
        {
            _started = true;
            Font.AnyTextureRebuilt += FontTextureRebuilt;
        }
        ParseText();
        UpdateLines();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int q = 0;
        foreach (var line in m_Lines)
        {
            foreach (var cd in line.charDatas)
            {
                if (cd.cType == CharType.Normal && m_IsNeedOutLine)
                {
                    // Four shifted copies go in before the glyph and so lie under it. An outlined
                    // glyph takes five quads: as the first one, its copies are quads 0 to 3 and it
                    // is quad 4, from vertex 16.
                    foreach (var o in OutlineOffsets)
                    {
                        for (int i = 0; i < 4; i++)
                        {
                            var v = cd.vertices[i];
                            vh.AddVert(v.Position + o, m_OutLineColor, v.Uv0);
                        }
                        AddQuadIndices(vh, q++);
                    }
                }
                for (int i = 0; i < 4; i++) vh.AddVert(cd.vertices[i]);
                AddQuadIndices(vh, q++);
            }
        }
        m_IsPopulateMeshDone = true;
    }

    /// <summary>
    /// Quad 2 owns vertices 8 to 11 and gives triangles 8, 9, 10 and 8, 10, 11.
    /// </summary>
    private static void AddQuadIndices(VertexHelper vh, int q)
    {
        vh.AddTriangle(4 * q, 4 * q + 1, 4 * q + 2);
        vh.AddTriangle(4 * q, 4 * q + 2, 4 * q + 3);
    }

    protected override void OnUpdate()
    {
        if (m_IsPopulateMeshDone)
        {
            m_IsPopulateMeshDone = false;
            PlaceAssets();
        }
        if (m_IsFontTextureDirty)
        {
            m_IsFontTextureDirty = false;
            UpdateLines();
        }
    }

    protected override void OnLateUpdate() => FlushDirty();

    private void FlushDirty()
    {
        if (!_isDirty) return;
        _isDirty = false;
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        var size = Transform is RectTransform rt ? rt.Rect.Size : Vector2.Zero;
        if (size == _laidOutSize) return;
        _laidOutSize = size;
        UpdateLines();
        FlushDirty(); // runs just before the mesh is checked, so this frame draws the new layout
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || onLinkClick is null || m_IsDrag || Transform is not RectTransform rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, eventData.PressEventCamera, out var p)) return;
        foreach (var line in m_Lines)
        {
            foreach (var link in line.linkDatas)
            {
                if (!link.rect.Contains(p)) continue;
                // The return below must follow the call: a handler that causes a new layout clears
                // m_Lines, and going on with the loops would then throw.
                try
                {
                    onLinkClick(link.arg);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                return;
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) => m_IsDrag = true;

    public void OnEndDrag(PointerEventData eventData) => m_IsDrag = false;

    public void FontTextureRebuilt(Font changedFont)
    {
        // Other fonts' rebuilds are ignored; for this one the texture coordinates stored in the
        // quads are stale.
        if (m_Font is not null && ReferenceEquals(m_Font, changedFont)) m_IsFontTextureDirty = true;
    }

    protected override void OnDestroy()
    {
        // A static event would keep a destroyed control reachable; _started is false if OnStart
        // never subscribed.
        if (_started) Font.AnyTextureRebuilt -= FontTextureRebuilt;
        _started = false;
        ClearAssetGo();
        ClearLines();
        _ClearAssetDataDict();
        onLinkClick = null;
        base.OnDestroy();
    }
}
