using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A maskable UI graphic that draws rich-text markup (see <see cref="VyxRichTextParser"/>) with its own
/// line breaker: colours and two-colour gradients, underlines, links reported through
/// <see cref="onLinkClick"/>, forced line breaks, and inline emotes and images loaded through the resource
/// manager before layout. The mesh is made of the laid-out glyph and underline quads (with optional
/// outline copies); emote and image objects are placed over their slots one frame after the mesh.
/// <para>The markup is typed by players: nothing here throws on any text. With
/// <see cref="imagePathRoot"/> set (chat lines set it), image tags load only plain asset paths below that
/// folder; any other image tag shows as text.</para>
/// </summary>
[LuaExport]
public sealed partial class VyxRichText : MaskableGraphic, ILayoutElement, IPointerClickHandler, IPointerDownHandler,
    IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    public const string animEmoteTemplatePathFormat = VyxRichTextParser.animEmoteTemplatePathFormat;
    public const string LoadWarning = "VyxRichText.LoadAsset 资源不存在！！！：";
    public const string EmojiHeightName = "Emoji_Height";

    public static readonly Vector2 pivot = new(0.5f, 0.5f);
    public static readonly Vector2 anchorParam = new(0, 1);

    // settings
    private string m_Text = "";
    private int m_FontSize = 28;
    private Font? m_Font;
    private float m_LineHeght;
    private float m_LineSpacing;
    private float m_OffCharX;
    private int m_MaxChars = 1000;
    private bool m_ShowMore;
    private bool m_IsCustomWidthToNewLine;
    private float m_CustomWidthToNewLine = 100;
    private bool m_IsNeedOutLine;
    private Color32 m_OutLineColor = new(0, 0, 0, 255);
    private Color32 m_TColor = new(0, 0, 0, 255);
    private bool m_IsAutoAdaptiveHeight;
    private int m_HorizontalOverflow;
    private int m_VerticalOverflow;
    private int m_Alignment;
    private bool m_WordBreak = true;

    // layout state
    private VyxRichTextParser? m_TxtParser;
    internal string m_ParsedText = "";
    internal int[] m_StrMask = [];
    internal Dictionary<int, string> m_ParamDict = new();
    internal Dictionary<string, int> m_PreLoadAssetDic = new();
    internal readonly Dictionary<string, AssetData> m_AssetDataDict = new(StringComparer.Ordinal);
    internal readonly List<LineData> m_Lines = new();
    internal float m_PreferredWidth, m_PreferredHeight;
    private bool _isDirty;

    // component state
    [TemplateIgnore]
    public Tool.VoidDelegateXArgs? onLinkClick;
    internal bool m_IsFontTextureDirty;
    internal bool m_IsPopulateMeshDone;
    internal bool m_IsDrag;
    private bool m_checkLinkData;
    private bool m_tempRaycastTarget = true;
    private bool _started;
    private string _parsedFor = "";
    private int _parsedMaxChars = -1;
    private bool _parsedShowMore;
    private string _imagePathRoot = "";

    /// <summary>Laid-out lines (read-only use).</summary>
    [TemplateIgnore]
    public IReadOnlyList<LineData> Lines => m_Lines;

    /// <summary>The expanded text of the last parse.</summary>
    [TemplateIgnore]
    public string parsedText => m_ParsedText;

    public string text
    {
        get => m_Text;
        set
        {
            m_Text = value ?? "";
            ParseText();
            UpdateLines();
        }
    }

    public Color color
    {
        get => new(m_TColor.R / 255f, m_TColor.G / 255f, m_TColor.B / 255f, m_TColor.A / 255f);
        set
        {
            m_TColor = value;
            ParseText();
            UpdateLines();
        }
    }

    public int maxChars
    {
        get => m_MaxChars;
        set
        {
            m_MaxChars = Math.Max(0, value);
            ParseText();
            UpdateLines();
        }
    }

    public bool showMore
    {
        get => m_ShowMore;
        set
        {
            m_ShowMore = value;
            ParseText();
            UpdateLines();
        }
    }

    public Font? font
    {
        get => m_Font;
        set
        {
            m_Font = value;
            UpdateLines();
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        set
        {
            m_FontSize = Math.Clamp(value, 1, Font.MaxPixelSize);
            UpdateLines();
        }
    }

    public float lineHeght
    {
        get => m_LineHeght;
        set => SetLayout(ref m_LineHeght, value);
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => SetLayout(ref m_LineSpacing, value);
    }

    public float offCharX
    {
        get => m_OffCharX;
        set => SetLayout(ref m_OffCharX, value);
    }

    public bool isAutoAdaptiveHeight
    {
        get => m_IsAutoAdaptiveHeight;
        set => SetLayout(ref m_IsAutoAdaptiveHeight, value);
    }

    public bool isCustomWidthToNewLine
    {
        get => m_IsCustomWidthToNewLine;
        set => SetLayout(ref m_IsCustomWidthToNewLine, value);
    }

    public float customWidthToNewLine
    {
        get => m_CustomWidthToNewLine;
        set => SetLayout(ref m_CustomWidthToNewLine, value);
    }

    public bool isNeedOutLine
    {
        get => m_IsNeedOutLine;
        set => SetLayout(ref m_IsNeedOutLine, value);
    }

    public Color outLineColor
    {
        get => new(m_OutLineColor.R / 255f, m_OutLineColor.G / 255f, m_OutLineColor.B / 255f, m_OutLineColor.A / 255f);
        set
        {
            m_OutLineColor = value;
            if (m_IsNeedOutLine) UpdateLines();
        }
    }

    /// <summary>0 wrap, 1 overflow.</summary>
    public int horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => SetLayout(ref m_HorizontalOverflow, Math.Clamp(value, 0, 1));
    }

    /// <summary>0 truncate, 1 overflow.</summary>
    public int verticalOverflow
    {
        get => m_VerticalOverflow;
        set => SetLayout(ref m_VerticalOverflow, Math.Clamp(value, 0, 1));
    }

    /// <summary>0 to 8: upper, middle, lower rows of left, centre, right.</summary>
    public int alignment
    {
        get => m_Alignment;
        set => SetLayout(ref m_Alignment, Math.Clamp(value, 0, 8));
    }

    public bool WordBreak
    {
        get => m_WordBreak;
        set => SetLayout(ref m_WordBreak, value);
    }

    /// <summary>
    /// When set, image tags load only plain asset paths below this folder (letters, digits, '_', '-', '.',
    /// '/', no ".." or empty parts); others show as text. Text typed by players is shown with it set.
    /// Takes effect at the next parse.
    /// </summary>
    public string imagePathRoot
    {
        get => _imagePathRoot;
        set => _imagePathRoot = value ?? "";
    }

    private void SetLayout<T>(ref T field, T value)
    {
        if (value is float f && !float.IsFinite(f)) return; // NaN and infinities would poison every position
        field = value;
        UpdateLines();
    }

    public void CheckLinkDataExist(bool check) => m_checkLinkData = check;

    // layout element
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => m_PreferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => m_PreferredHeight;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override Texture? MainTexture
    {
        get
        {
            if (m_Font is { IsDestroyed: false } f) return f.Texture;
            if (SharedMaterial?.MainTexture is { } t) return t;
            return Texture2D.WhiteTexture;
        }
    }

    private void ParseText()
    {
        if (string.IsNullOrEmpty(m_Text))
        {
            m_ParsedText = "";
            m_StrMask = [];
            m_ParamDict.Clear();
            m_PreLoadAssetDic.Clear();
            _ClearAssetDataDict();
            _parsedFor = "";
            return;
        }
        // the same input parses to the same result; only assets are loaded again
        if (ReferenceEquals(_parsedFor, m_Text) || _parsedFor == m_Text)
        {
            if (_parsedMaxChars == m_MaxChars && _parsedShowMore == m_ShowMore && m_ParsedText.Length > 0)
            {
                if (m_PreLoadAssetDic.Count > 0) PreLoadAsset();
                return;
            }
        }
        string s = m_Text;
        if (s.Length > m_MaxChars)
        {
            s = s[..m_MaxChars];
            if (m_ShowMore) s += "...";
        }
        m_TxtParser ??= new VyxRichTextParser();
        m_ParsedText = m_TxtParser.Parse(s, out m_StrMask, out m_ParamDict, out m_PreLoadAssetDic);
        _parsedFor = m_Text;
        _parsedMaxChars = m_MaxChars;
        _parsedShowMore = m_ShowMore;
        PreLoadAsset();
    }
}
