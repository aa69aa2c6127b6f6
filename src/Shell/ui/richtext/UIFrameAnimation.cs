using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Plays <see cref="frames"/> on the image of its object at <see cref="fps"/> frames a second, in a loop
/// (animated chat emotes are templates with one of these). While <see cref="Frozen"/> is set every
/// player shows its first frame (still pictures for screenshots).
/// </summary>
[LuaExport]
public sealed class UIFrameAnimation : Behaviour
{
    public Sprite?[] frames = [];
    public float fps = 8;

    /// <summary>Every player holds its first frame.</summary>
    public static bool Frozen { get; set; }

    private Image? _image;
    private float _time;
    private int _shown = -1;

    /// <summary>The frame on show.</summary>
    public int Current => Math.Max(_shown, 0);

    protected override void OnEnable() => Show(0);

    protected override void OnUpdate()
    {
        if (frames is not { Length: > 0 }) return;
        if (!Frozen && float.IsFinite(fps) && fps > 0) _time = (_time + World.Time.UnscaledDeltaTime) % (frames.Length / fps);
        Show(Frozen ? 0 : (int)(_time * fps) % frames.Length);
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
