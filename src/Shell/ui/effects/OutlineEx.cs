using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// An outline around a text label's glyphs: eight copies of the glyphs in <see cref="outlineColor"/>,
/// moved by <see cref="outlineWidth"/> along the axes and the diagonals, drawn under the glyphs, so
/// the ring is even and closed. Two variants by switch:
/// <list type="bullet">
/// <item><see cref="gray"/>: glyphs and outline drawn in gray of the same brightness (a disabled look).</item>
/// <item><see cref="flowLight"/>: a slanted band of <see cref="flowColor"/> sweeps over the glyphs from
/// left to right at <see cref="flowSpeed"/> units per second, then rests <see cref="flowInterval"/>
/// seconds; the outline stays as it is.</item>
/// </list>
/// Sizes are in the label's local units.
/// </summary>
[LuaExport]
public class OutlineEx : TextMeshEffect
{
    /// <summary>Copies drawn for the outline.</summary>
    public const int CopyCount = 8;

    private const float Diagonal = 0.70710677f;

    public Color outlineColor = new(0, 0, 0, 1);

    /// <summary>Distance of the copies from the glyphs; 0 or less draws no outline.</summary>
    public float outlineWidth = 1f;

    /// <summary>Draw glyphs and outline in gray.</summary>
    public bool gray;

    /// <summary>Sweep a highlight band over the glyphs.</summary>
    public bool flowLight;

    /// <summary>Colour of the band; its alpha is the band's strength.</summary>
    public Color flowColor = new(1f, 0.97f, 0.78f, 0.9f);

    /// <summary>Width of the band.</summary>
    public float flowWidth = 36f;

    /// <summary>Speed of the band.</summary>
    public float flowSpeed = 240f;

    /// <summary>Slant of the band from the vertical, in degrees (positive leans right).</summary>
    public float flowAngle = 20f;

    /// <summary>Rest between two sweeps, in seconds.</summary>
    public float flowInterval = 1.2f;

    private float _flowTime;
    private float _sweep = float.PositiveInfinity, _period;

    /// <summary>Seconds into the current sweep (including the rest after it).</summary>
    [TemplateIgnore]
    public float FlowTime
    {
        get => _flowTime;
        set => _flowTime = float.IsFinite(value) && value >= 0 ? value : 0;
    }

    /// <summary>Where the band's centre was in the last build, in slanted local x; NaN when none was drawn.</summary>
    [LuaHide]
    public float LastBandCentre { get; private set; } = float.NaN;

    protected override int SettingsHash() =>
        HashCode.Combine(outlineColor, Bits(outlineWidth), gray, flowLight, flowLight ? HashCode.Combine(flowColor, Bits(flowWidth), Bits(flowAngle)) : 0,
            useGraphicAlpha);

    protected override void OnUpdate()
    {
        if (!flowLight) return;
        _flowTime += World.Time.DeltaTime;
        if (_period > 0 && _flowTime >= _period) _flowTime %= _period;
        // the band moves every frame; a resting band needs one more build to go away
        if (_flowTime <= _sweep || !float.IsNaN(LastBandCentre)) Refresh();
    }

    protected override void Build(VertexHelper vh, List<UIVertex> vertices, List<int> indices)
    {
        float w = outlineWidth;
        var tint = gray ? ToGray(outlineColor) : outlineColor;
        if (w > 0 && float.IsFinite(w) && tint.A > 0)
        {
            float d = w * Diagonal;
            ReadOnlySpan<Vector2> offsets =
            [
                new(w, 0), new(-w, 0), new(0, w), new(0, -w),
                new(d, d), new(-d, d), new(d, -d), new(-d, -d),
            ];
            foreach (var o in offsets) AddCopy(vh, vertices, indices, o, tint);
        }
        int first = vh.CurrentVertCount;
        float centre = float.NaN, slant = 0;
        bool band = flowLight && BandPlace(vertices, out centre, out slant);
        LastBandCentre = band ? centre : float.NaN;
        if (band && IsQuadList(indices, vertices.Count)) AddSlicedGlyphs(vh, vertices, centre, slant);
        else AddOriginal(vh, vertices, indices);
        var glyphs = vh.Vertices[first..];
        if (gray)
        {
            foreach (ref var v in glyphs) v.Color = ToGray(v.Color);
        }
        if (band) ApplyBand(glyphs, centre, slant);
    }

    /// <summary>Where the band is in this build: its centre in slanted x and the slant; false while resting.</summary>
    private bool BandPlace(List<UIVertex> glyphs, out float centre, out float slant)
    {
        centre = float.NaN;
        slant = MathF.Tan(Math.Clamp(flowAngle, -60f, 60f) * MathF.PI / 180f);
        if (glyphs.Count == 0 || !(flowWidth > 0) || !(flowSpeed > 0) || !float.IsFinite(flowWidth) || !float.IsFinite(flowSpeed)) return false;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in glyphs)
        {
            float x = v.Position.X - v.Position.Y * slant;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        float travel = max - min + flowWidth;
        float sweep = travel / flowSpeed;
        float period = sweep + (float.IsFinite(flowInterval) ? MathF.Max(0, flowInterval) : 0);
        if (_flowTime >= period) _flowTime %= period;
        _sweep = sweep;
        _period = period;
        if (_flowTime > sweep) return false; // resting
        centre = min - flowWidth * 0.5f + _flowTime * flowSpeed;
        return true;
    }

    /// <summary>The mesh is quads as a label builds them: vertices b..b+3, triangles (b, b+1, b+2) and (b+2, b+3, b).</summary>
    private static bool IsQuadList(List<int> indices, int vertexCount)
    {
        if (vertexCount % 4 != 0 || indices.Count != vertexCount / 4 * 6) return false;
        for (int q = 0, i = 0; i < indices.Count; q += 4, i += 6)
        {
            if (indices[i] != q || indices[i + 1] != q + 1 || indices[i + 2] != q + 2
                || indices[i + 3] != q + 2 || indices[i + 4] != q + 3 || indices[i + 5] != q) return false;
        }
        return true;
    }

    /// <summary>
    /// The glyph quads, those under the band cut into narrow columns, so the band's colour follows its
    /// own shape rather than the glyphs' corners.
    /// </summary>
    private void AddSlicedGlyphs(VertexHelper vh, List<UIVertex> quads, float centre, float slant)
    {
        float reach = flowWidth * 0.5f;
        float column = MathF.Max(flowWidth / 8f, 1f);
        for (int q = 0; q + 3 < quads.Count; q += 4)
        {
            UIVertex bl = quads[q], tl = quads[q + 1], tr = quads[q + 2], br = quads[q + 3];
            float x0 = MathF.Min(bl.Position.X - bl.Position.Y * slant, tl.Position.X - tl.Position.Y * slant);
            float x1 = MathF.Max(br.Position.X - br.Position.Y * slant, tr.Position.X - tr.Position.Y * slant);
            int n = x1 < centre - reach || x0 > centre + reach
                ? 1
                : Math.Clamp((int)MathF.Ceiling((br.Position.X - bl.Position.X) / column), 1, 12);
            int b = vh.CurrentVertCount;
            for (int k = 0; k <= n; k++)
            {
                float t = (float)k / n;
                vh.AddVert(Lerp(bl, br, t));
                vh.AddVert(Lerp(tl, tr, t));
            }
            for (int k = 0; k < n; k++)
            {
                int lo = b + 2 * k;
                vh.AddTriangle(lo, lo + 1, lo + 3);
                vh.AddTriangle(lo + 3, lo + 2, lo);
            }
        }
    }

    private static UIVertex Lerp(in UIVertex a, in UIVertex b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        new Color32(
            (byte)MathF.Round(a.Color.R + (b.Color.R - a.Color.R) * t),
            (byte)MathF.Round(a.Color.G + (b.Color.G - a.Color.G) * t),
            (byte)MathF.Round(a.Color.B + (b.Color.B - a.Color.B) * t),
            (byte)MathF.Round(a.Color.A + (b.Color.A - a.Color.A) * t)),
        Vector2.Lerp(a.Uv0, b.Uv0, t))
    {
        Uv1 = Vector2.Lerp(a.Uv1, b.Uv1, t),
    };

    /// <summary>Blends the band into the glyph vertices by their slanted x distance from its centre.</summary>
    private void ApplyBand(Span<UIVertex> glyphs, float centre, float slant)
    {
        float half = flowWidth * 0.5f;
        var band = gray ? ToGray(flowColor) : flowColor;
        float strength = Math.Clamp(band.A, 0f, 1f);
        foreach (ref var v in glyphs)
        {
            float x = v.Position.X - v.Position.Y * slant;
            float k = 1f - MathF.Abs(x - centre) / half;
            if (k <= 0) continue;
            k = k * k * (3 - 2 * k) * strength; // smooth edges
            var c = v.Color;
            v.Color = new Color32(
                (byte)(c.R + (Math.Clamp(band.R, 0f, 1f) * 255 - c.R) * k),
                (byte)(c.G + (Math.Clamp(band.G, 0f, 1f) * 255 - c.G) * k),
                (byte)(c.B + (Math.Clamp(band.B, 0f, 1f) * 255 - c.B) * k),
                c.A);
        }
    }
}
