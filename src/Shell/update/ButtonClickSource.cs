using VyxShell.Engine;

namespace Framework;

/// <summary>Turns the <see cref="Button"/> on the same object into an <see cref="IClickSource"/> (the repair button).</summary>
public sealed class ButtonClickSource : Behaviour, IClickSource
{
    public event Action Clicked = static () => { };

    Button? _button;

    protected override void OnEnable()
    {
        if (_button is not null) return;
        _button = SceneObject.GetComponent<Button>();
        _button?.OnClick.AddListener(Raise);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Raise);

    void Raise() => Clicked();
}
