using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A two-layer bar drawn by the renderer on its object with a bar material: the fill follows
/// <see cref="SetPercent"/> at once, the trailing layer jumps up to a rising fill and falls behind a
/// sinking one by at most <see cref="Interval"/> per frame. The style and both fills reach the material
/// as "_BgIndex", "_DarkIndex", "_ShowIndex" (ints of the current <see cref="SpriteItem"/>), "_FillDark"
/// and "_Fill" (floats), written through one property block shared by every bar: on creation, when
/// enabled and in any frame in which something changed.
/// </summary>
[LuaExport]
public sealed class ProgressBar : Behaviour
{
    public const string BgIndexProperty = "_BgIndex";
    public const string DarkIndexProperty = "_DarkIndex";
    public const string ShowIndexProperty = "_ShowIndex";
    public const string FillDarkProperty = "_FillDark";
    public const string FillProperty = "_Fill";

    private static readonly SpriteItem NoItem = new();
    private static MaterialPropertyBlock? _block;

    private int _showIndex;
    private bool _dirty = true;
    private Renderer? _renderer;

    public SpriteItem[] SpriteItems = [new SpriteItem()];

    /// <summary>How far the trailing layer may fall per frame.</summary>
    public float Interval = 0.01f;

    public float m_percent = 1f;

    public float m_percentDark = 1f;

    /// <summary>The current style; a value outside <see cref="SpriteItems"/> or equal to the current one is ignored.</summary>
    public int ShowIndex
    {
        get => _showIndex;
        set
        {
            if (value == _showIndex || SpriteItems is null || (uint)value >= (uint)SpriteItems.Length) return;
            _showIndex = value;
            _dirty = true;
        }
    }

    /// <summary>The one block every bar writes through (its values are copied into each renderer).</summary>
    internal static MaterialPropertyBlock SharedBlock => _block ??= new MaterialPropertyBlock();

    /// <summary>Sets the fill; with <paramref name="atOnce"/> the trailing layer jumps there too.</summary>
    public void SetPercent(float percent, bool atOnce)
    {
        m_percent = percent;
        if (atOnce) m_percentDark = percent;
        _dirty = true;
    }

    /// <summary>Shows or hides the bar's renderer.</summary>
    public void SetPregressState(bool state)
    {
        if (FindRenderer() is { } r) r.Enabled = state;
    }

    protected override void OnCreate() => Write();

    protected override void OnEnable() => Write();

    protected override void OnUpdate()
    {
        if (m_percent > m_percentDark)
        {
            m_percentDark = m_percent;
            _dirty = true;
        }
        else if (m_percent < m_percentDark)
        {
            // within the step (allowing for rounding of repeated steps) the trailing layer arrives
            float step = Math.Max(Interval, 0f);
            m_percentDark = m_percentDark - m_percent <= step * 1.0001f ? m_percent : m_percentDark - step;
            _dirty = true;
        }
        if (_dirty) Write();
    }

    private Renderer? FindRenderer()
    {
        if (_renderer is null || _renderer.IsGone) _renderer = SceneObject.GetComponent<Renderer>();
        return _renderer;
    }

    private void Write()
    {
        if (FindRenderer() is not { } r) return;
        var item = SpriteItems is { } items && (uint)_showIndex < (uint)items.Length ? items[_showIndex] ?? NoItem : NoItem;
        var block = SharedBlock;
        r.GetPropertyBlock(block);
        block.SetInt(BgIndexProperty, item.Bg);
        block.SetInt(DarkIndexProperty, item.Dark);
        block.SetInt(ShowIndexProperty, item.Show);
        block.SetFloat(FillDarkProperty, m_percentDark);
        block.SetFloat(FillProperty, m_percent);
        r.SetPropertyBlock(block);
        _dirty = false;
    }
}
