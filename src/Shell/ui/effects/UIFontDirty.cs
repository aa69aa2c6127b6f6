using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Watches the fonts' atlas rebuilds: after the frame's updates, every text label of the scene that
/// draws with a rebuilt font (inactive ones included) is told that its font texture changed, and
/// "textureRebuilt " + the font's name is logged, once per font. Rebuilds reported from another
/// world's thread are ignored.
/// </summary>
[LuaExport]
public sealed class UIFontDirty : Behaviour
{
    private readonly List<Font> _pending = new();
    private World? _world;
    private bool _subscribed;

    protected override void OnCreate()
    {
        _world = World;
        Font.AnyTextureRebuilt += OnTextureRebuilt;
        _subscribed = true;
    }

    private void OnTextureRebuilt(Font font)
    {
        if (!ReferenceEquals(World.Current, _world)) return;
        if (!_pending.Contains(font)) _pending.Add(font);
    }

    protected override void OnLateUpdate()
    {
        if (_pending.Count == 0) return;
        var fonts = _pending.ToArray();
        _pending.Clear();
        var labels = new List<TextLabel>();
        foreach (var root in World.RootObjects)
        {
            if (!root.IsDestroyed) labels.AddRange(root.GetComponentsInChildren<TextLabel>(includeInactive: true));
        }
        foreach (var font in fonts)
        {
            foreach (var label in labels)
            {
                if (!label.IsGone && ReferenceEquals(label.UsedFont, font)) label.FontTextureChanged();
            }
            Log.Info("textureRebuilt " + font.Name);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Font.AnyTextureRebuilt -= OnTextureRebuilt;
        _subscribed = false;
        _pending.Clear();
    }
}
