using System.Numerics;

namespace VyxShell.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A string drawn with a dynamic <see cref="Font"/> inside the object's rect: lines broken at '\n' and,
/// with <see cref="WordWrap"/>, at blanks (a word longer than the line is broken where it overflows),
/// aligned by <see cref="Alignment"/>, optionally with a drop shadow. In a canvas the glyphs are
/// rasterized at the canvas's pixel size (font size x scale factor) and placed on whole screen pixels, so
/// text stays sharp at any scale; outside a canvas one local unit is one font pixel. Text that does not
/// fit vertically overflows; control characters other than '\n' are skipped. Not supported: rich text markup, outlines, best fit.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Em size in canvas units (pixels at scale factor 1).</summary>
    public int FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset of the drop shadow in local units; zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }

    private Font? UsedFont => Font is { IsDestroyed: false } f ? f : Engine.Font.Default;

    protected internal override int DrawItemCount => _text.Length == 0 || UsedFont is null ? 0 : 1;

    protected internal override Texture? GetItemTexture(int item, Material material) => UsedFont?.Texture;

    /// <summary>Screen pixels per local unit for rasterizing: the canvas scale factor, else 1.</summary>
    private float PixelScale
    {
        get
        {
            var c = Canvas;
            float s = c?.RootCanvas.ScaleFactor ?? 1f;
            return s > 0 && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>Width and height of the text on one line per '\n' (no wrapping), in local units.</summary>
    public Vector2 GetPreferredSize()
    {
        var font = UsedFont;
        if (font is null || _text.Length == 0) return Vector2.Zero;
        float scale = PixelScale;
        int px = PixelSize(scale);
        BreakLines(font, px, float.PositiveInfinity, 1f / scale);
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        var (asc, desc, lh) = font.GetLineMetrics(px);
        float h = (asc - desc + (_lines.Count - 1) * lh * LineSpacing) / scale;
        return new Vector2(w, h);
    }

    private int PixelSize(float scale) => Math.Clamp((int)MathF.Round(FontSize * scale), 1, Engine.Font.MaxPixelSize);

    protected internal override void EmitItem(int item, GeometrySink sink)
    {
        var font = UsedFont;
        if (font is null || _text.Length == 0) return;
        float scale = PixelScale;
        float unit = 1f / scale;
        int px = PixelSize(scale);
        var r = GetPixelAdjustedRect();
        font.RequestCharacters(_text, px);
        BreakLines(font, px, WordWrap ? r.Width : float.PositiveInfinity, unit);

        var (asc, desc, lh) = font.GetLineMetrics(px);
        float lineStep = lh * LineSpacing * unit;
        float block = (asc - desc) * unit + (_lines.Count - 1) * lineStep;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => (r.YMin + r.YMax) * 0.5f + block * 0.5f,
            _ => r.YMin + block,
        };
        var m = Transform.LocalToWorldMatrix;
        bool shadow = ShadowOffset != Vector2.Zero && ShadowColor.A > 0;
        var main = (Color32)Color;
        var shade = (Color32)(ShadowColor * new Color(1, 1, 1, Color.A));
        for (int pass = shadow ? 0 : 1; pass < 2; pass++)
        {
            var offset = pass == 0 ? ShadowOffset : Vector2.Zero;
            var color = pass == 0 ? shade : main;
            float baseline = top - asc * unit;
            foreach (var (start, end, width) in _lines)
            {
                float x = col switch
                {
                    0 => r.XMin,
                    1 => (r.XMin + r.XMax) * 0.5f - width * 0.5f,
                    _ => r.XMax - width,
                };
                float penPx = MathF.Round(x * scale);
                float basePx = MathF.Round(baseline * scale);
                int prev = -1;
                for (int i = start; i < end; i++)
                {
                    int cp = CodePointAt(i, out int len);
                    i += len - 1;
                    if (IsControl(cp)) continue;
                    if (prev >= 0) penPx += font.GetKerning(prev, cp, px);
                    prev = cp;
                    if (!font.GetCharacterInfo(cp, px, out var g)) continue;
                    if (g.HasPixels)
                    {
                        float gx = MathF.Round(penPx);
                        var min = new Vector2((gx + g.MinX) * unit, (basePx + g.MinY) * unit) + offset;
                        var max = new Vector2((gx + g.MaxX) * unit, (basePx + g.MaxY) * unit) + offset;
                        sink.AddQuad(m, min, max, g.Uv, color);
                    }
                    penPx += g.Advance;
                }
                baseline -= lineStep;
            }
        }
    }

    /// <summary>Control characters (tabs, carriage returns) take no room and draw nothing.</summary>
    private static bool IsControl(int cp) => cp < 0x20 || cp == 0x7F;

    private int CodePointAt(int i, out int length)
    {
        char c = _text[i];
        if (char.IsHighSurrogate(c) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, _text[i + 1]);
        }
        length = 1;
        return c;
    }

    /// <summary>Fills <see cref="_lines"/> with [start, end) ranges and widths (local units) for a line width.</summary>
    private void BreakLines(Font font, int px, float maxWidth, float unit)
    {
        _lines.Clear();
        int lineStart = 0;
        while (lineStart <= _text.Length)
        {
            int nl = _text.IndexOf('\n', lineStart);
            int paraEnd = nl < 0 ? _text.Length : nl;
            WrapParagraph(font, px, lineStart, paraEnd, maxWidth, unit);
            if (nl < 0) break;
            lineStart = nl + 1;
        }
    }

    private void WrapParagraph(Font font, int px, int start, int end, float maxWidth, float unit)
    {
        int lineStart = start;
        float width = 0;
        int lastBreak = -1;
        float widthAtBreak = 0;
        int prev = -1;
        for (int i = start; i < end; i++)
        {
            int cp = CodePointAt(i, out int len);
            if (IsControl(cp))
            {
                i += len - 1;
                continue;
            }
            float adv = (font.GetCharacterInfo(cp, px, out var g) ? g.Advance : 0)
                + (prev >= 0 ? font.GetKerning(prev, cp, px) : 0);
            adv *= unit;
            if (cp == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            else if (width + adv > maxWidth && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    _lines.Add((lineStart, lastBreak, widthAtBreak));
                    i = lastBreak; // the loop moves past the blank
                    lineStart = lastBreak + 1;
                }
                else
                {
                    _lines.Add((lineStart, i, width));
                    lineStart = i;
                    i--;
                }
                width = 0;
                prev = -1;
                lastBreak = -1;
                continue;
            }
            width += adv;
            prev = cp;
            i += len - 1;
        }
        _lines.Add((lineStart, end, TrimmedWidth(font, px, lineStart, end, width, unit)));
    }

    /// <summary>A line's width without its trailing blanks.</summary>
    private float TrimmedWidth(Font font, int px, int start, int end, float width, float unit)
    {
        for (int i = end - 1; i >= start && _text[i] == ' '; i--)
            width -= (font.GetCharacterInfo(' ', px, out var g) ? g.Advance : 0) * unit;
        return MathF.Max(0, width);
    }
}
