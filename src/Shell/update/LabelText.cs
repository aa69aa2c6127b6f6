using VyxShell.Engine;

namespace Framework;

/// <summary>A <see cref="TextLabel"/> as the text control of <see cref="ProcessBarView"/>.</summary>
public sealed class LabelText : Behaviour, ITextControl
{
    public TextLabel? label;

    public string Text
    {
        get => label?.Text ?? "";
        set
        {
            if (label is { IsDestroyed: false }) label.Text = value ?? "";
        }
    }
}
