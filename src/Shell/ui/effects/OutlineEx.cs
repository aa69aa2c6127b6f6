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
    public float flowWidth = 24f;

    /// <summary>Speed of the band.</summary>
    public float flowSpeed = 240f;

    /// <summary>Slant of the band from the vertical, in degrees (positive leans right).</summary>
    public float flowAngle = 20f;

    /// <summary>Rest between two sweeps, in seconds.</summary>
    public float flowInterval = 1.2f;

    private float _flowTime;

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
        Refresh(); // the band moves every frame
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
        int first = AddOriginal(vh, vertices, indices);
        var glyphs = vh.Vertices[first..];
        if (gray)
        {
            foreach (ref var v in glyphs) v.Color = ToGray(v.Color);
        }
        LastBandCentre = float.NaN;
        if (flowLight) ApplyBand(glyphs);
    }

    /// <summary>Blends the band into the glyph vertices by their slanted x distance from its centre.</summary>
    private void ApplyBand(Span<UIVertex> glyphs)
    {
        if (glyphs.Length == 0 || !(flowWidth > 0) || !(flowSpeed > 0)) return;
        float slant = MathF.Tan(Math.Clamp(flowAngle, -60f, 60f) * MathF.PI / 180f);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in glyphs)
        {
            float x = v.Position.X - v.Position.Y * slant;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        float half = flowWidth * 0.5f;
        float travel = max - min + flowWidth;
        float sweep = travel / flowSpeed;
        float period = sweep + MathF.Max(0, flowInterval);
        if (_flowTime >= period) _flowTime %= period;
        if (_flowTime > sweep) return; // resting
        float centre = min - half + _flowTime * flowSpeed;
        LastBandCentre = centre;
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
                (byte)(c.R + (band.R * 255 - c.R) * k),
                (byte)(c.G + (band.G * 255 - c.G) * k),
                (byte)(c.B + (band.B * 255 - c.B) * k),
                c.A);
        }
    }
}
