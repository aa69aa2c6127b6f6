namespace VyxShell.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// Base of everything a material or renderer can sample: <see cref="Texture2D"/> (pixels in memory,
/// uploaded by the backend) and <see cref="RenderTexture"/> (a target the backend draws into).
/// </summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>
    /// Changes whenever the content the backend must upload changes; backends compare it with the
    /// version they uploaded last.
    /// </summary>
    public int Version { get; protected set; } = 1;

    /// <summary>After <see cref="Asset.Destroy"/> backends drop their copy and never upload it again.</summary>
    protected override void OnDestroyed() => Version++;
}
