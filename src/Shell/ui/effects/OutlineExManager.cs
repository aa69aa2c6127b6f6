using System.Collections;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Keeps outlined labels right after font atlas rebuilds. While <see cref="Tool.OutlineExManagerEnable"/>
/// is on, a rebuild that changed a font's atlas size (against <see cref="FontTexSizeMark"/>) records the
/// new size and (re)starts a refresh that waits one frame and then calls <see cref="TextMeshEffect.OnFontChange"/>
/// with that font on every text effect of the scene (outlines, circle outlines, shadows). A rebuild
/// that kept the size, or one while the switch is off, does nothing. Rebuilds reported from another
/// world's thread are ignored.
/// </summary>
[LuaExport]
public sealed class OutlineExManager : Behaviour
{
    /// <summary>The atlas size last seen per font.</summary>
    [TemplateIgnore]
    [LuaHide]
    public readonly Dictionary<Font, (int Width, int Height)> FontTexSizeMark = new();

    private World? _world;
    private bool _subscribed;
    private Routine? _refresh;
    private readonly List<Font> _pending = new();

    /// <summary>Refreshes run so far (for tests).</summary>
    internal int RefreshCount { get; private set; }

    protected override void OnCreate()
    {
        _world = World;
        Font.AnyTextureRebuilt += OnTextureRebuilt;
        _subscribed = true;
    }

    internal void OnTextureRebuilt(Font font)
    {
        if (!ReferenceEquals(World.Current, _world) || IsGone) return;
        if (!Tool.OutlineExManagerEnable) return;
        var size = (font.Texture.Width, font.Texture.Height);
        if (FontTexSizeMark.TryGetValue(font, out var seen) && seen == size) return;
        FontTexSizeMark[font] = size;
        if (!_pending.Contains(font)) _pending.Add(font); // a restarted refresh still covers the fonts before
        StopRoutine(_refresh);
        _refresh = StartRoutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        yield return null;
        _refresh = null;
        var fonts = _pending.ToArray();
        _pending.Clear();
        RefreshCount++;
        var effects = new List<TextMeshEffect>();
        foreach (var root in World.RootObjects)
        {
            if (!root.IsDestroyed) effects.AddRange(root.GetComponentsInChildren<TextMeshEffect>(includeInactive: true));
        }
        foreach (var font in fonts)
        {
            foreach (var effect in effects)
            {
                if (!effect.IsGone) effect.OnFontChange(font);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Font.AnyTextureRebuilt -= OnTextureRebuilt;
        _subscribed = false;
        _refresh = null;
        _pending.Clear();
    }
}
