/*
 * Turns m_ParsedText into placed lines of quads, asset slots and link rectangles. UpdateLines
 * chooses the glyph source, runs Layout and marks the control dirty. Layout first walks the text
 * once with a pen, reading tags from m_StrMask and m_ParamDict and closing a line at a newline or
 * when the width runs out, then aligns the collected lines and calls OnFinish on each. Lines,
 * quads, links, wires and slots come from pools whose counters ClearLines resets, so records from
 * one pass must not be kept across the next.
 */
using System.Globalization;
using VyxShell.Engine;

namespace Framework.UI;

/// <summary>Where the layout reads glyphs: the control's dynamic font, or a fixed source in tests.</summary>
internal interface IRichTextGlyphs
{
    void Request(char ch, int size);
    void RequestText(string text, int size);
    void Get(char ch, int size, out CharacterInfo info);
}

public sealed partial class VyxRichText
{
    private sealed class FontGlyphs(Font font) : IRichTextGlyphs
    {
        public readonly Font Font = font;
        public void Request(char ch, int size) => Font.RequestCharacter(ch, size);
        public void RequestText(string text, int size) => Font.RequestCharacters(text, size);
        public void Get(char ch, int size, out CharacterInfo info) => Font.GetCharacterInfo(ch, size, out info);
    }

    private FontGlyphs? _fontGlyphs;

    /// <summary>A glyph source that replaces the font (tests use fixed metrics).</summary>
    internal IRichTextGlyphs? GlyphOverride { get; set; }

    private IRichTextGlyphs? Glyphs
    {
        get
        {
            if (GlyphOverride is not null) return GlyphOverride;
            if (m_Font is null || m_Font.IsDestroyed) return null;
            if (!ReferenceEquals(_fontGlyphs?.Font, m_Font)) _fontGlyphs = new FontGlyphs(m_Font);
            return _fontGlyphs;
        }
    }

    private IRichTextGlyphs? _glyphs; // the source of the pass that runs

    /// <summary>
    /// Reads metrics for LineData.AddWireData. Outside a pass _glyphs is null and the result is all
    /// zero.
    /// </summary>
    internal void Glyph(char ch, out CharacterInfo info)
    {
        if (_glyphs is null) info = default;
        else _glyphs.Get(ch, m_FontSize, out info);
    }

    // records reused from pass to pass, so laying the same text out again allocates nothing
    private readonly List<LineData> _linePool = new();
    private readonly List<CharData> _charPool = new();
    private readonly List<LinkData> _linkPool = new();
    private readonly List<WireData> _wirePool = new();
    private readonly List<AssetData> _assetPool = new();
    private int _linesUsed, _charsUsed, _linksUsed, _wiresUsed, _assetsUsed;

    internal CharData TakeChar() => Take(_charPool, ref _charsUsed);

    /// <summary>
    /// Grows the pool only when every record is out: with 10 records and 10 used it adds one and
    /// returns index 10. The record keeps its old contents, so each caller must overwrite what it
    /// reads later.
    /// </summary>
    private static T Take<T>(List<T> pool, ref int used) where T : new()
    {
        if (used == pool.Count) pool.Add(new T());
        return pool[used++];
    }

    private LineData NewLine()
    {
        var line = Take(_linePool, ref _linesUsed);
        // m_LineHeght is the least height of the line; taller glyphs and slots raise it.
        line.Reset(this, m_LineHeght);
        return line;
    }

    private WireData NewWire(float beginX, Color32 color, WireType type = WireType.UnderWire)
    {
        var w = Take(_wirePool, ref _wiresUsed);
        w.wireType = type;
        w.beginX = beginX;
        w.endX = 0;
        w.uColor = color;
        return w;
    }

    private LinkData NewLink(string arg, float xMin)
    {
        var l = Take(_linkPool, ref _linksUsed);
        l.arg = arg;
        // Only the left edge counts here: AddLinkData sets the right one and OnFinish the vertical
        // extent.
        l.rect = new RectF(xMin, 0, 0, 0);
        return l;
    }

    /// <summary>
    /// Copies what a placement needs from the dictionary entry but not its wrap, so the entry alone
    /// stays responsible for releasing it.
    /// </summary>
    private AssetData NewSlot(AssetData entry, int type)
    {
        var a = Take(_assetPool, ref _assetsUsed);
        a.assetPath = entry.assetPath;
        a.aType = type;
        a.obj = entry.obj;
        a.width = entry.width;
        a.height = entry.height;
        a.x = a.y = 0;
        return a;
    }

    private void ClearLines()
    {
        m_Lines.Clear();
        _linesUsed = _charsUsed = _linksUsed = _wiresUsed = _assetsUsed = 0;
    }

    private static readonly Dictionary<string, string> EmotePaths = new(StringComparer.Ordinal);

    /// <summary>The template path of an animated emote argument, or null when it is not 1 to 120.</summary>
    internal static string? EmotePath(string arg)
    {
        // Digits only: a sign, a space or a number too large for int gives null, like one out of
        // range.
        if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || n < VyxRichTextParser.ANIM_EMOTE_IDX_BEGIN || n > VyxRichTextParser.ANIM_EMOTE_IDX_END) return null;
        lock (EmotePaths)
        {
            if (!EmotePaths.TryGetValue(arg, out var path))
                EmotePaths[arg] = path = string.Format(CultureInfo.InvariantCulture, animEmoteTemplatePathFormat, arg);
            return path;
        }
    }

    private static bool IsBlank(char c) => c is ' ' or '\t';

    private static Color32 DecodeColor(ReadOnlySpan<char> hex, float alphaScale)
    {
        static byte Pair(ReadOnlySpan<char> s, int i) =>
            byte.TryParse(s.Slice(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b) ? b : (byte)0;
        // The tag's alpha is scaled by the control's: "FF000080" at alphaScale 0.5 gives 0.5 * 128
        // / 255 = 0.251, stored as 64, with red 255. A pair that is not hex counts as 0.
        float a = Math.Clamp(alphaScale * (Pair(hex, 6) / 255f), 0f, 1f);
        return new Color32(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4), (byte)MathF.Round(a * 255f));
    }

    /// <summary>The layout pass: lines of glyph and wire quads, asset slots and link rectangles in local units.</summary>
    private void UpdateLines()
    {
        ClearLines();
        m_PreferredWidth = m_PreferredHeight = 0;
        _glyphs = Glyphs;
        if (_glyphs is null)
        {
            _isDirty = true; // an emptied control draws nothing
            return;
        }
        try
        {
            Layout(_glyphs);
        }
        catch (Exception e)
        {
            // never reached by any markup; a fault here must not take the frame down
            Log.Exception(e);
            ClearLines();
        }
        finally
        {
            _glyphs = null;
        }
        LayoutCount++;
        if (m_checkLinkData)
        {
            // Hits are taken only while some line has a link, and only if m_tempRaycastTarget, the
            // saved setting, allows it.
            bool any = false;
            foreach (var line in m_Lines) any |= line.linkDatas.Count > 0;
            RaycastTarget = any && m_tempRaycastTarget;
        }
        _isDirty = true;
    }

    /// <summary>Layout passes run so far (tests and figures).</summary>
    internal int LayoutCount { get; private set; }

    private void Layout(IRichTextGlyphs g)
    {
        var rt = RectTransform;
        var rect = rt?.Rect ?? default;
        var pivot = rt?.Pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        float width = rect.Width, height = rect.Height;
        float breakWidth = m_IsCustomWidthToNewLine ? m_CustomWidthToNewLine : width;
        int size = m_FontSize;
        float off = m_OffCharX;
        // These two glyphs shape the wires: AddWireData reads both by Get and never requests them.
        g.Request('\u2587', size);
        g.Request('_', size);
        // every glyph in the atlas before the pass, so the word look-ahead measures a glyph seen for the
        // first time with its real advance rather than 0
        g.RequestText(m_ParsedText, size);

        Color32 top = m_TColor, bottom = m_TColor;
        float alphaScale = m_TColor.A / 255f;
        string text = m_ParsedText;
        int n = text.Length;
        var mask = m_StrMask;
        float totalY = 0;

        if (n > 0)
        {
            var line = NewLine();
            bool lineOpen = true;
            // pen is the x within the line where the next character starts; it already includes
            // the spacing after the last one, which is why line, wire and link ends use px - off.
            float pen = 0;
            WireData? wire = null;
            LinkData? link = null;
            bool space = false, hung = false;
            for (int key = 0; key < n; key++)
            {
                // A tag's first character holds kind plus length in one number. If the base were
                // 1000, 3005 would be kind 3000 with 5 characters; 0 is a plain character, also
                // used past the mask's end.
                int code = key < mask.Length ? mask[key] : 0;
                int len = code % VyxRichTextParser.RICHTEXT_MULL_BASE;
                int kind = code / VyxRichTextParser.RICHTEXT_MULL_BASE * VyxRichTextParser.RICHTEXT_MULL_BASE;
                float px = pen;
                m_ParamDict.TryGetValue(key, out string? arg);
                arg ??= "";
                switch (kind)
                {
                    // Of the digits, 8 give one colour and 16 a top and a bottom one; with another
                    // count the case is not taken and the tag goes on to be drawn as text. key
                    // moves to the tag's last character and the loop steps past it: from 10 with
                    // length 5 to 14, then 15.
                    case VyxRichTextParser.RICHTEXT_COLOR_BASE when arg.Length is 8 or 16:
                        top = DecodeColor(arg.AsSpan(0, 8), alphaScale);
                        bottom = arg.Length == 16 ? DecodeColor(arg.AsSpan(8, 8), alphaScale) : top;
                        wire = RestartWire(line, wire, px, top);
                        key += len - 1;
                        continue;
                    case VyxRichTextParser.RICHTEXT_LINK_BASE:
                        link = NewLink(arg, px);
                        key += len - 1;
                        continue;
                    case VyxRichTextParser.RICHTEXT_UNDER_LINE_BASE:
                        wire = NewWire(px, top);
                        key += len - 1;
                        continue;
                    case VyxRichTextParser.RICHTEXT_LINK_END when link is not null:
                        line.AddLinkData(link, px - off);
                        link = null;
                        top = bottom = m_TColor;
                        key += len - 1;
                        continue;
                    case VyxRichTextParser.RICHTEXT_COLOR_END:
                        top = bottom = m_TColor;
                        wire = RestartWire(line, wire, px, top);
                        key += len - 1;
                        continue;
                    case VyxRichTextParser.RICHTEXT_UNDER_END:
                        top = bottom = m_TColor;
                        if (wire is not null)
                        {
                            wire.endX = px - off;
                            line.AddWireData(wire);
                            wire = null;
                        }
                        key += len - 1;
                        continue;
                }

                char ch = text[key];
                g.Request(ch, size);
                g.Get(ch, size, out var ci);
                AssetData? asset = null;
                float advance = ci.Advance;
                // A slot needs its asset in m_AssetDataDict; if it failed to load, asset stays
                // null and the tag's first character is drawn instead.
                if (kind == VyxRichTextParser.RICHTEXT_RES_PATH_BASE && m_AssetDataDict.TryGetValue(arg, out var image))
                    asset = NewSlot(image, VyxRichTextParser.RICHTEXT_RES_PATH_BASE);
                else if (kind == VyxRichTextParser.RICHTEXT_EMOTE_BASE && EmotePath(arg) is { } ep && m_AssetDataDict.TryGetValue(ep, out var emote))
                    asset = NewSlot(emote, VyxRichTextParser.RICHTEXT_ANIM_EMOTE_BASE);
                if (asset is not null)
                {
                    advance = asset.width;
                    space = false; // a slot is part of a word
                }
                else if (kind is 0 or VyxRichTextParser.RICHTEXT_LINK_END)
                    space = IsBlank(ch);
                else
                    space = false; // the first character of a tag shown as text

                float nx = px + advance + off;
                // A blank ends the line when the word after it would not fit, so the word moves to
                // the next line.
                bool breakBefore = m_WordBreak && space && m_HorizontalOverflow == 0 && WordOverflows(g, text, key, nx, off, breakWidth, size);
                bool newline = ch == '\n';
                float cx = px;
                // Reaching the width exactly also breaks: at width 100, a pen at 90 plus an
                // advance of 10 ends the line.
                bool widthEnd = m_HorizontalOverflow == 0 && nx - off >= breakWidth;
                if (widthEnd && !newline && !breakBefore && asset is null && px > 0 && !hung && VyxRichTextParser.IsPunctuation(ch))
                {
                    widthEnd = false; // a mark does not start a line: one hangs past the width, the next character breaks
                    hung = true;
                }
                else
                    hung = false;
                if (widthEnd || newline || breakBefore)
                {
                    line.width = MathF.Max(px - off, 0);
                    // An open wire or link is cut at the line end and continued from x 0, so each
                    // line has its own quad and its own rectangle with the same link argument.
                    if (wire is not null)
                    {
                        wire.endX = px - off;
                        line.AddWireData(wire);
                        wire = NewWire(0, wire.uColor, wire.wireType);
                    }
                    if (link is not null)
                    {
                        line.AddLinkData(link, px - off);
                        link = NewLink(link.arg, 0);
                    }
                    float lineBottom = totalY + line.height;
                    // With m_VerticalOverflow 0, a closed line whose bottom passes the box height
                    // is not added and the walk ends; clearing lineOpen keeps the code after the
                    // loop from adding it.
                    if (m_VerticalOverflow == 0 && lineBottom > height)
                    {
                        totalY = lineBottom;
                        lineOpen = false;
                        break;
                    }
                    m_PreferredWidth = MathF.Max(m_PreferredWidth, line.width);
                    m_Lines.Add(line);
                    totalY = lineBottom + m_LineSpacing;
                    lineOpen = false;
                    // A character that hit the width still has to be placed, at x 0; the blank or
                    // newline is used up.
                    bool carried = !(breakBefore || newline);
                    cx = 0;
                    if (key != n - 1)
                    {
                        line = NewLine();
                        lineOpen = true;
                    }
                    if (!carried)
                    {
                        pen = 0;
                        continue; // the blank or the newline that ended the line adds nothing
                    }
                }

                if (asset is not null)
                {
                    line.AddAssetData(asset, cx);
                    key += len - 1;
                }
                else if (!space)
                    line.AddCharData(ch, ci, cx + ci.MinX, cx + ci.MaxX, top, bottom);
                pen = cx + advance + off;
            }
            if (lineOpen && line.charDatas.Count + line.assetDatas.Count > 0)
            {
                // only text that does not end with a newline gets here
                line.width = MathF.Max(pen - off, 0);
                m_PreferredWidth = MathF.Max(m_PreferredWidth, line.width);
                m_Lines.Add(line);
                totalY += line.height + m_LineSpacing;
            }
        }

        m_PreferredHeight = MathF.Max(totalY - m_LineSpacing, 0);
        float topY = height * (1 - pivot.Y);
        // m_Alignment counts left to right, then top to bottom: 5 is row 1, column 2, the middle
        // right.
        int row = m_Alignment / 3, col = m_Alignment % 3;
        // Min keeps tall text from rising above the top: with top 50 and height 100, a text 60
        // high starts at 30, while one 140 high would start at 70 and is held at 50.
        float y = row switch
        {
            0 => topY,
            1 => MathF.Min(topY, topY - (height - m_PreferredHeight) / 2),
            _ => MathF.Min(topY, topY - (height - m_PreferredHeight)),
        };
        foreach (var line in m_Lines)
        {
            line.x = col switch
            {
                0 => -(width * pivot.X),
                1 => (width - line.width) / 2 - width * pivot.X,
                _ => width - line.width - width * pivot.X,
            };
            // y is the line's top edge. Height is final by now, which OnFinish needs to find the
            // bottom.
            line.y = y;
            line.OnFinish();
            y = y - line.height - m_LineSpacing;
        }
    }

    /// <summary>Ends an open wire at the colour change and opens the next one in the new colour.</summary>
    private WireData? RestartWire(LineData line, WireData? wire, float px, Color32 color)
    {
        if (wire is null) return null;
        float at = px - m_OffCharX;
        wire.endX = at;
        // AddWireData refuses a wire that ends before it begins. With spacing 2, a wire opened at
        // 30 and recoloured at 30 would end at 28; it is dropped and the next starts at 30. An
        // accepted wire is followed from its own end, so no gap shows.
        bool added = line.AddWireData(wire);
        return NewWire(added ? at : px, color, wire.wireType);
    }

    /// <summary>
    /// Whether the word after the blank at <paramref name="key"/> would cross the break width: measures
    /// ahead (skipping tags from '#' to ')', reading metrics without requesting glyphs) up to the next
    /// blank or newline, which is not counted, or until it is past the width.
    /// </summary>
    private static bool WordOverflows(IRichTextGlyphs g, string text, int key, float nx, float off, float breakWidth, int size)
    {
        int n = text.Length;
        // Starts after the blank. With width 100, nx 62, spacing 2 and three letters of 12, w
        // reaches 62 + 3 * 14 = 104, and 104 - 2 = 102 is past 100, so the line breaks.
        float w = nx;
        bool skipping = false;
        for (int i = key + 1; i < n; i++)
        {
            char c = text[i];
            if (skipping)
            {
                if (c != ')') continue;
                skipping = false;
            }
            else if (c == '#')
            {
                skipping = true;
                continue;
            }
            if (IsBlank(c) || c == '\n') break; // the word ends; the blank after it may hang past the width
            g.Get(c, size, out var ci);
            w += off + ci.Advance;
            if (w - off > breakWidth + ci.Advance) break;
        }
        return w - off > breakWidth;
    }
}
