using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: the grayed look of UI sub-trees, textures saved as JPEG, scaled
/// textures and sprites from image files. Graying gives every image and text label below a node the
/// gray material of the content ("EffectUIGray.mat", "EffectTextGray.mat"; the built-in "Vyx/Gray"
/// shader when the content has none) and takes it away again; labels whose material is a flow-light
/// one ("uiFlowLight") keep theirs. Sprite-swapping images and outline effects are not handled here.
/// </summary>
public static partial class Tool
{
    public const string UIGrayMaterialPath = "Assets/PatchResources/Effects/materials/EffectUIGray.mat";
    public const string TextGrayMaterialPath = "Assets/PatchResources/Effects/materials/EffectTextGray.mat";
    public const int SavedJpegQuality = 75;

    /// <summary>Switches the grayed look of every image and text label below <paramref name="node"/> (inactive ones included).</summary>
    public static void SwtichGrayedEffect(SceneObject node, bool isShow)
    {
        ArgumentNullException.ThrowIfNull(node);
        var uiGray = GrayMaterial(node, UIGrayMaterialPath);
        foreach (var image in node.GetComponentsInChildren<Image>(includeInactive: true))
            image.Material = isShow ? uiGray : null;
        var textGray = GrayMaterial(node, TextGrayMaterialPath);
        foreach (var label in node.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            if (label.Material.Name.Contains("uiFlowLight", StringComparison.Ordinal)) continue;
            label.Material = isShow ? textGray : null;
        }
    }

    private static Material GrayMaterial(SceneObject node, string path) =>
        ResourceManager.Current is { IsGone: false } && Util.CreateAssetByPath<Material>(node, path) is { } m ? m : Graphic.DefaultGrayMaterial;

    /// <summary>Writes the texture as a JPEG (quality 75) at <paramref name="path"/>, creating its folder when missing.</summary>
    public static void SaveTextureToLocalPath(Texture2D tex, string path)
    {
        ArgumentNullException.ThrowIfNull(tex);
        string full = AppFolders.Check(path, nameof(SaveTextureToLocalPath));
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(full, tex.EncodeToJpg(SavedJpegQuality));
    }

    /// <summary>
    /// A new texture of the target size: target pixel i (rows from the bottom) is the source's bilinear
    /// sample at u = (i mod w) / w, v = floor(i / w) / h, the pixel's lower-left corner.
    /// </summary>
    [LuaHide]
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(targetWidth, targetHeight) { Name = source.Name };
        var px = result.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            float u = (float)(i % targetWidth) / targetWidth;
            float v = (float)(i / targetWidth) / targetHeight;
            px[i] = source.GetPixelBilinear(u, v);
        }
        result.Apply();
        return result;
    }

    /// <summary>A sprite of the whole image in a PNG or JPEG file, pivot at the centre.</summary>
    public static Sprite LoadLocalSprite(string path)
    {
        string full = AppFolders.Check(path, nameof(LoadLocalSprite));
        byte[] bytes = File.ReadAllBytes(full);
        var tex = Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(full))
            ?? throw new InvalidDataException($"LoadLocalSprite: '{path}' is not a readable PNG or JPEG image");
        return Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
    }
}
