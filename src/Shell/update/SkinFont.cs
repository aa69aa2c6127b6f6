using VyxShell.Engine;

namespace Framework;

/// <summary>Gives the <see cref="TextLabel"/> on its object the bold face of the default font (headings, buttons).</summary>
public sealed class SkinFont : Behaviour
{
    public const string BoldFace = "DejaVuSans-Bold";

    public bool Bold = true;

    protected override void OnEnable() => Apply();

    protected override void OnStart() => Apply();

    public void Apply()
    {
        if (SceneObject.GetComponent<TextLabel>() is not { } label) return;
        var font = Bold ? Font.GetSystem(BoldFace) : null; // a missing face keeps the default one
        if (font is not null && label.Font != font) label.Font = font;
    }
}
