using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Gives the <see cref="Image"/> on its object a sliced <see cref="ShellSkin"/> sprite (the image colour
/// tints it), so scene templates can ask for rounded panels and soft shadows without art files.
/// </summary>
public sealed class SkinImage : Behaviour
{
    public SkinShape Shape;

    /// <summary>Corner radius in canvas units.</summary>
    public float Radius = 12;

    /// <summary>Fade width of a shadow in canvas units.</summary>
    public float Softness = 24;

    protected override void OnEnable() => Apply();

    protected override void OnStart() => Apply();

    public void Apply()
    {
        if (SceneObject.GetComponent<Image>() is not { } image) return;
        var sprite = ShellSkin.Get(Shape, Radius, Softness);
        if (image.Sprite == sprite && image.Type == ImageType.Sliced) return;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
    }
}
