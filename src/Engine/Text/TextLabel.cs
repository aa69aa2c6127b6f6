using System.Numerics;

namespace VyxShell.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rect's width.</summary>
    Wrap,

    /// <summary>Lines break only at '\n' and may run past the rect.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rect's height are dropped (the first line always shows).</summary>
    Truncate,

    /// <summary>All lines show, past the rect if need be.</summary>
    Overflow,
}

/// <summary>
/// A string drawn with a dynamic <see cref="Font"/> inside the object's rect: lines break at '\n' and,
/// with <see cref="HorizontalOverflow"/> = Wrap, at blanks and between CJK characters (a word longer than
/// the line breaks where it overflows); the block and each line are placed by <see cref="Alignment"/>;
/// <see cref="LineSpacing"/> multiplies the font's line height; optionally a drop shadow. In a canvas the
/// glyphs are rasterized at the canvas's pixel size (font size x scale factor) and drawn on whole screen
/// pixels, so text stays sharp at any scale; outside a canvas one local unit is one font pixel.
/// Characters the font lacks come from the fallback font or show the missing-glyph box; nothing throws.
/// After the font's atlas grew or was emptied the label lays itself out again before the next draw.
/// Not supported: rich-text markup (<see cref="SupportRichText"/> is kept, tags show as text), best fit
/// (<see cref="ResizeTextForBestFit"/> is kept, the size stays).
/// </summary>
public sealed class TextLabel : MaskableGraphic, ILayoutElement
{
    private struct Line
    {
        public int Start, End; // [Start, End) of the text
        public float Width;    // pixels, without trailing blanks
        public float X;        // pen start, whole pixels in local pixel space
        public float Baseline; // whole pixels in local pixel space
    }

    private readonly List<Line> _lines = new();
    private readonly List<Line> _measure = new();
    private float[] _caretX = new float[1];
    private int[] _charLine = new int[1];
    private string _text = "";
    private Font? _font;
    private int _fontSize = 24;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f;
    private Color _shadowColor = new(0, 0, 0, 0.5f);
    private Vector2 _shadowOffset;

    // what the current layout and the kept mesh were made for
    private bool _layoutValid;
    private Font? _layoutFont;
    private int _layoutGeneration = -1, _layoutPx;
    private RectF _layoutRect;
    private int _builtGeneration = -1;
    private float _builtScale;
    private Font? _builtFont;
    private float _ascentPx, _descentPx;

    // preferred sizes, cached until the text or its settings change
    private bool _preferredValid;
    private float _preferredWidth, _preferredHeight, _preferredForWidth = float.NaN;
    private int _preferredGeneration = -1;
    private float _preferredScale;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Changed();
        }
    }

    /// <summary>The font; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Changed();
        }
    }

    /// <summary>Em size in canvas units (pixels at scale factor 1); at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            value = Math.Clamp(value, 1, Engine.Font.MaxPixelSize);
            if (value == _fontSize) return;
            _fontSize = value;
            Changed();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (value == _alignment) return;
            _alignment = value;
            Changed();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set
        {
            if (value == _horizontal) return;
            _horizontal = value;
            Changed();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set
        {
            if (value == _vertical) return;
            _vertical = value;
            Changed();
        }
    }

    /// <summary>Same as <see cref="HorizontalOverflow"/> = Wrap.</summary>
    [TemplateIgnore]
    public bool WordWrap
    {
        get => _horizontal == HorizontalWrapMode.Wrap;
        set => HorizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!float.IsFinite(value) || value == _lineSpacing) return;
            _lineSpacing = value;
            Changed();
        }
    }

    /// <summary>Kept for content; markup is never parsed.</summary>
    public bool SupportRichText { get; set; }

    /// <summary>Kept for content; the font size is never adapted.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    public Color ShadowColor
    {
        get => _shadowColor;
        set
        {
            if (value == _shadowColor) return;
            _shadowColor = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Offset of the drop shadow in local units; zero draws none.</summary>
    public Vector2 ShadowOffset
    {
        get => _shadowOffset;
        set
        {
            if (value == _shadowOffset) return;
            _shadowOffset = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font drawn with: <see cref="Font"/>, or the default font.</summary>
    [TemplateIgnore]
    public Font? UsedFont => _font is { IsDestroyed: false } f ? f : Engine.Font.Default;

    public override Texture? MainTexture => UsedFont?.Texture;

    protected override bool SnapToPixels => true;

    /// <summary>Lines of the last layout (visible ones).</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _lines.Count;
        }
    }

    /// <summary>The font's atlas changed under the label: lay out and draw again.</summary>
    public void FontTextureChanged()
    {
        _layoutValid = false;
        _preferredValid = false;
        SetVerticesDirty();
    }

    private void Changed()
    {
        _layoutValid = false;
        _preferredValid = false;
        SetLayoutDirty();
    }

    /// <summary>Screen pixels per local unit for rasterizing: the root canvas's scale factor, else 1.</summary>
    private float PixelScale
    {
        get
        {
            if (!IsAttached) return 1f;
            Canvas? root = null;
            for (var o = SceneObject; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) root = c;
            return ScaleOf(root);
        }
    }

    private static float ScaleOf(Canvas? root)
    {
        float s = root?.ScaleFactor ?? 1f;
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    private int PixelSize(float scale) => Math.Clamp((int)MathF.Round(_fontSize * scale), 1, Engine.Font.MaxPixelSize);

    protected override bool MeshIsStale()
    {
        var font = UsedFont;
        return !ReferenceEquals(font, _builtFont) || (font is not null && font.AtlasGeneration != _builtGeneration)
            || ScaleOf(RootCanvasThisPass) != _builtScale;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = UsedFont;
        float scale = PixelScale;
        _builtFont = font;
        _builtScale = scale;
        _builtGeneration = font?.AtlasGeneration ?? -1;
        if (font is null || _text.Length == 0) return;
        Layout(font, scale);
        _builtGeneration = font.AtlasGeneration;
        int px = PixelSize(scale);
        float unit = 1f / scale;
        bool shadow = _shadowOffset != Vector2.Zero && _shadowColor.A > 0;
        var main = (Color32)Color;
        var shade = (Color32)(_shadowColor * new Color(1, 1, 1, Color.A));
        for (int pass = shadow ? 0 : 1; pass < 2; pass++)
        {
            var offset = pass == 0 ? _shadowOffset : Vector2.Zero;
            var color = pass == 0 ? shade : main;
            foreach (var line in _lines)
            {
                for (int i = line.Start; i < line.End; i++)
                {
                    int cp = CodePointAt(i, out int len);
                    i += len - 1;
                    if (!font.GetCharacterInfo(cp, px, out var g) || !g.HasPixels) continue;
                    float gx = _caretX[i - len + 1];
                    var min = new Vector2((gx + g.MinX) * unit, (line.Baseline + g.MinY) * unit) + offset;
                    var max = new Vector2((gx + g.MaxX) * unit, (line.Baseline + g.MaxY) * unit) + offset;
                    vh.AddQuad(min, max, g.Uv, color);
                }
            }
        }
    }

    private void EnsureLayout()
    {
        if (UsedFont is { } font) Layout(font, PixelScale);
    }

    /// <summary>Breaks and places the lines for the current rect (skipped when nothing it depends on changed).</summary>
    private void Layout(Font font, float scale)
    {
        int px = PixelSize(scale);
        var rect = GetPixelAdjustedRect();
        if (_layoutValid && ReferenceEquals(font, _layoutFont) && px == _layoutPx && rect == _layoutRect && font.AtlasGeneration == _layoutGeneration)
            return;
        font.RequestCharacters(_text, px);
        font.RequestCharacter(' ', px);
        _layoutFont = font;
        _layoutPx = px;
        _layoutRect = rect;
        _layoutGeneration = font.AtlasGeneration;
        _layoutValid = true;

        float maxWidth = _horizontal == HorizontalWrapMode.Wrap ? rect.Width * scale : float.PositiveInfinity;
        BreakLines(font, px, maxWidth, _lines);
        var (asc, desc, lh) = font.GetLineMetrics(px);
        _ascentPx = asc;
        _descentPx = desc;
        float step = lh * _lineSpacing;
        float height = rect.Height * scale;
        int visible = _lines.Count;
        if (_vertical == VerticalWrapMode.Truncate && visible > 1)
        {
            int fit = step > 0 ? 1 + (int)MathF.Floor((height - (asc - desc) + 0.01f) / step) : visible;
            visible = Math.Clamp(fit, 1, visible);
        }
        if (visible < _lines.Count) _lines.RemoveRange(visible, _lines.Count - visible);
        float block = (asc - desc) + (visible - 1) * step;
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch
        {
            0 => rect.YMax * scale,
            1 => (rect.YMin + rect.YMax) * 0.5f * scale + block * 0.5f,
            _ => rect.YMin * scale + block,
        };
        float first = MathF.Round(top - asc);
        for (int k = 0; k < _lines.Count; k++)
        {
            var l = _lines[k];
            l.Baseline = MathF.Round(first - k * step);
            l.X = MathF.Round(col switch
            {
                0 => rect.XMin * scale,
                1 => (rect.XMin + rect.XMax) * 0.5f * scale - l.Width * 0.5f,
                _ => rect.XMax * scale - l.Width,
            });
            _lines[k] = l;
        }
        PlaceCarets(font, px);
    }

    /// <summary>Pen position (whole pixels) before every character and after the last, and the line of each.</summary>
    private void PlaceCarets(Font font, int px)
    {
        int n = _text.Length;
        if (_caretX.Length < n + 1)
        {
            _caretX = new float[n + 1];
            _charLine = new int[n + 1];
        }
        int lineIndex = 0;
        float lastX = 0;
        for (int k = 0; k < _lines.Count; k++)
        {
            var l = _lines[k];
            // characters between the previous line's end and this line (a wrapped blank, a '\n')
            int from = k == 0 ? 0 : _lines[k - 1].End;
            for (int i = from; i < l.Start && i < n; i++)
            {
                _caretX[i] = lastX;
                _charLine[i] = Math.Max(0, k - 1);
            }
            float pen = l.X;
            CharacterInfo prev = default;
            bool hasPrev = false;
            for (int i = l.Start; i < l.End; i++)
            {
                int cp = CodePointAt(i, out int len);
                font.GetCharacterInfo(cp, px, out var g);
                if (hasPrev) pen += font.GetKerning(prev, g);
                _caretX[i] = MathF.Round(pen);
                _charLine[i] = k;
                if (len == 2)
                {
                    _caretX[i + 1] = _caretX[i];
                    _charLine[i + 1] = k;
                }
                pen += AdvanceOf(font, px, cp, g);
                prev = g;
                hasPrev = true;
                i += len - 1;
            }
            lastX = MathF.Round(pen);
            _caretX[Math.Min(l.End, n)] = lastX;
            _charLine[Math.Min(l.End, n)] = k;
            lineIndex = k;
        }
        int tail = _lines.Count > 0 ? _lines[^1].End : 0;
        for (int i = tail; i <= n; i++)
        {
            _caretX[i] = lastX;
            _charLine[i] = lineIndex;
        }
    }

    private static float AdvanceOf(Font font, int px, int cp, in CharacterInfo g)
    {
        if (cp == '\t') return font.GetCharacterInfo(' ', px, out var sp) ? sp.HorizontalAdvance * 4 : 0;
        return g.HorizontalAdvance;
    }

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

    /// <summary>Fills <paramref name="lines"/> with [start, end) ranges and widths (pixels) for a line width in pixels.</summary>
    private void BreakLines(Font font, int px, float maxWidth, List<Line> lines)
    {
        lines.Clear();
        int start = 0;
        while (start <= _text.Length)
        {
            int nl = _text.IndexOf('\n', start);
            int end = nl < 0 ? _text.Length : nl;
            WrapParagraph(font, px, start, end, maxWidth, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void WrapParagraph(Font font, int px, int start, int end, float maxWidth, List<Line> lines)
    {
        int lineStart = start;
        float width = 0;
        int breakEnd = -1, breakNext = -1;
        float widthAtBreak = 0;
        CharacterInfo prev = default;
        bool hasPrev = false;
        for (int i = start; i < end; i++)
        {
            int cp = CodePointAt(i, out int len);
            font.GetCharacterInfo(cp, px, out var g);
            float adv = AdvanceOf(font, px, cp, g) + (hasPrev ? font.GetKerning(prev, g) : 0);
            if (cp is ' ' or '\t' or 0x3000)
            {
                // blanks never break a line by themselves; a line may end at one
                breakEnd = i;
                breakNext = i + len;
                widthAtBreak = width;
                width += adv;
                prev = g;
                hasPrev = true;
                continue;
            }
            if (i > lineStart && BreaksBefore(cp))
            {
                breakEnd = i;
                breakNext = i;
                widthAtBreak = width;
            }
            if (width + adv > maxWidth && i > lineStart)
            {
                if (breakNext > lineStart && breakEnd >= lineStart)
                {
                    lines.Add(new Line { Start = lineStart, End = breakEnd, Width = widthAtBreak });
                    lineStart = breakNext;
                    i = breakNext - 1;
                }
                else
                {
                    lines.Add(new Line { Start = lineStart, End = i, Width = width });
                    lineStart = i;
                    i--;
                }
                width = 0;
                hasPrev = false;
                breakEnd = breakNext = -1;
                continue;
            }
            width += adv;
            prev = g;
            hasPrev = true;
            i += len - 1;
        }
        lines.Add(new Line { Start = lineStart, End = end, Width = TrimmedWidth(font, px, lineStart, end, width) });
    }

    /// <summary>A line may break before a CJK character (not before closing punctuation).</summary>
    private static bool BreaksBefore(int cp)
    {
        bool cjk = cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;
        if (!cjk) return false;
        return cp is not (0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0xFF09 or 0x300D or 0x300F
            or 0x3011 or 0x300B or 0x3009 or 0xFF3D or 0xFF5D or 0x30FC);
    }

    /// <summary>A line's width without its trailing blanks.</summary>
    private float TrimmedWidth(Font font, int px, int start, int end, float width)
    {
        for (int i = end - 1; i >= start && _text[i] is ' ' or '\t'; i--)
            width -= AdvanceOf(font, px, _text[i], font.GetCharacterInfo(_text[i], px, out var g) ? g : default);
        return MathF.Max(0, width);
    }

    /// <summary>Width and height of the text on one line per '\n' (no wrapping), in local units.</summary>
    public Vector2 GetPreferredSize()
    {
        var font = UsedFont;
        if (font is null || _text.Length == 0) return Vector2.Zero;
        float scale = PixelScale;
        int px = PixelSize(scale);
        font.RequestCharacters(_text, px);
        font.RequestCharacter(' ', px);
        BreakLines(font, px, float.PositiveInfinity, _measure);
        float w = 0;
        foreach (var l in _measure) w = MathF.Max(w, l.Width);
        var (asc, desc, lh) = font.GetLineMetrics(px);
        return new Vector2(w / scale, (asc - desc + (_measure.Count - 1) * lh * _lineSpacing) / scale);
    }

    /// <summary>The caret before character <paramref name="index"/> (clamped to 0..length) as a 0-wide rect from descent to ascent, local units.</summary>
    public RectF GetCaretRect(int index)
    {
        var font = UsedFont;
        float scale = PixelScale;
        if (font is null) return default;
        Layout(font, scale);
        index = Math.Clamp(index, 0, _text.Length);
        float unit = 1f / scale;
        float baseline;
        float x;
        if (_lines.Count == 0 || _text.Length == 0)
        {
            // an empty text: where the first line would start
            var r = GetPixelAdjustedRect();
            var (asc, desc, _) = font.GetLineMetrics(PixelSize(scale));
            int col = (int)_alignment % 3, row = (int)_alignment / 3;
            x = MathF.Round(col switch { 0 => r.XMin * scale, 1 => r.Center.X * scale, _ => r.XMax * scale });
            float top = row switch { 0 => r.YMax * scale, 1 => r.Center.Y * scale + (asc - desc) * 0.5f, _ => r.YMin * scale + asc - desc };
            baseline = MathF.Round(top - asc);
            return new RectF(x * unit, (baseline + desc) * unit, 0, (asc - desc) * unit);
        }
        int line = Math.Clamp(_charLine[index], 0, _lines.Count - 1);
        baseline = _lines[line].Baseline;
        x = _caretX[index];
        return new RectF(x * unit, (baseline + _descentPx) * unit, 0, (_ascentPx - _descentPx) * unit);
    }

    /// <summary>The caret index nearest to a local point (for placing a caret where the pointer pressed).</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        var font = UsedFont;
        float scale = PixelScale;
        if (font is null || _text.Length == 0) return 0;
        Layout(font, scale);
        if (_lines.Count == 0) return 0;
        float py = local.Y * scale, pxX = local.X * scale;
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = 0; k < _lines.Count; k++)
        {
            float mid = _lines[k].Baseline + (_ascentPx + _descentPx) * 0.5f;
            float d = MathF.Abs(py - mid);
            if (d < bestD)
            {
                bestD = d;
                best = k;
            }
        }
        var l = _lines[best];
        int end = best == _lines.Count - 1 ? _text.Length : l.End;
        int index = l.Start;
        float nearest = float.MaxValue;
        for (int i = l.Start; i <= end; i++)
        {
            float d = MathF.Abs(_caretX[i] - pxX);
            if (d < nearest)
            {
                nearest = d;
                index = i;
            }
        }
        return index;
    }

    private void EnsurePreferred()
    {
        var font = UsedFont;
        float scale = PixelScale;
        float width = GetPixelAdjustedRect().Width;
        if (_preferredValid && font is not null && font.AtlasGeneration == _preferredGeneration && scale == _preferredScale
            && (_horizontal == HorizontalWrapMode.Overflow || width == _preferredForWidth))
            return;
        _preferredValid = true;
        _preferredScale = scale;
        _preferredForWidth = width;
        _preferredWidth = _preferredHeight = 0;
        if (font is null || _text.Length == 0)
        {
            _preferredGeneration = font?.AtlasGeneration ?? -1;
            return;
        }
        var size = GetPreferredSize();
        _preferredWidth = size.X;
        int px = PixelSize(scale);
        BreakLines(font, px, _horizontal == HorizontalWrapMode.Wrap ? width * scale : float.PositiveInfinity, _measure);
        var (asc, desc, lh) = font.GetLineMetrics(px);
        _preferredHeight = (asc - desc + (_measure.Count - 1) * lh * _lineSpacing) / scale;
        _preferredGeneration = font.AtlasGeneration;
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsurePreferred();
            return _preferredWidth;
        }
    }

    public float FlexibleWidth => -1;
    public float MinHeight => 0;

    /// <summary>Height of the text wrapped at the current width (with wrapping on).</summary>
    public float PreferredHeight
    {
        get
        {
            EnsurePreferred();
            return _preferredHeight;
        }
    }

    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
