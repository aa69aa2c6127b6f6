namespace VyxShell.Engine;

/// <summary>
/// An off-screen colour target a camera draws into (<see cref="Camera.TargetTexture"/>) and that
/// materials can sample like any texture. The pixels live in the backend that drew it last;
/// <see cref="ReadPixels"/> copies them back into a new <see cref="Texture2D"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height)
    {
        SetSize(width, height);
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The backend that owns the target's pixels (set when it first draws into it).</summary>
    internal IRenderBackend? Owner { get; set; }

    /// <summary>Changes the size; the backend recreates the target (content is lost).</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is outside 1..{Texture2D.MaxSize}");
        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>The target's current pixels as a new texture; null when nothing has drawn into it yet.</summary>
    public Texture2D? ReadPixels()
    {
        var owner = Owner;
        if (owner is null || IsDestroyed) return null;
        var px = owner.ReadPixels(this);
        if (px is null) return null;
        var tex = new Texture2D(_width, _height) { Name = Name };
        tex.SetPixels32(px);
        return tex;
    }
}
