using System.Runtime.CompilerServices;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Plays <see cref="frames"/> on the image of its object at <see cref="fps"/> frames a second, in a loop
/// (animated chat emotes are templates with one of these). While <see cref="Frozen"/> is set for its
/// world every player there shows its first frame (still pictures for screenshots).
/// </summary>
[LuaExport]
public sealed class UIFrameAnimation : Behaviour
{
    public Sprite?[] frames = [];
    public float fps = 8;

    private static readonly ConditionalWeakTable<World, object> FrozenWorlds = new();

    /// <summary>Every player of the current world holds its first frame.</summary>
    public static bool Frozen
    {
        get => World.Current is { } w && FrozenWorlds.TryGetValue(w, out _);
        set
        {
            if (World.Current is not { } w) return;
            if (value) FrozenWorlds.AddOrUpdate(w, true);
            else FrozenWorlds.Remove(w);
        }
    }

    private Image? _image;
    private float _time;
    private int _shown = -1;

    /// <summary>The frame on show.</summary>
    public int Current => Math.Max(_shown, 0);

    protected override void OnEnable() => Show(0);

    protected override void OnUpdate()
    {
        if (frames is not { Length: > 0 }) return;
        bool frozen = FrozenWorlds.TryGetValue(World, out _);
        if (!frozen && float.IsFinite(fps) && fps > 0) _time = (_time + World.Time.UnscaledDeltaTime) % (frames.Length / fps);
        Show(frozen ? 0 : (int)(_time * fps) % frames.Length);
    }

    private void Show(int index)
    {
        if (frames is not { Length: > 0 } || index == _shown) return;
        _image ??= SceneObject.GetComponent<Image>();
        if (_image is null) return;
        _shown = index;
        _image.Sprite = frames[index];
    }
}
