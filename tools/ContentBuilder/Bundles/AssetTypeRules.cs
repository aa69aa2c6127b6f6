using System.Text.Json;
using VyxShell.Engine.Bundles;

namespace VyxShell.ContentBuilder.Bundles;

/// <summary>
/// How a source file becomes an entry when no type is given:
/// .png/.jpg/.jpeg -> texture, or sprite when a "&lt;file&gt;.sprite.json" side file (sprite metadata) exists;
/// .mat (material JSON) -> material; .prefab/.template (template JSON) -> template; anything else -> text.
/// Side files and editor leftovers are not assets of their own (<see cref="IsSideFile"/>).
/// </summary>
public static class AssetTypeRules
{
    public const string SpriteSideFileSuffix = ".sprite.json";

    private static readonly JsonSerializerOptions SideFileJson = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static string Infer(string assetPath, string? sourceFile = null)
    {
        string ext = Path.GetExtension(assetPath).ToLowerInvariant();
        switch (ext)
        {
            case ".png" or ".jpg" or ".jpeg":
                return sourceFile != null && File.Exists(sourceFile + SpriteSideFileSuffix) ? AssetTypes.Sprite : AssetTypes.Texture;
            case ".mat": return AssetTypes.Material;
            case ".prefab" or ".template": return AssetTypes.Template;
            default: return AssetTypes.Text;
        }
    }

    /// <summary>Files that are not assets: sprite side files, ".meta" files, hidden files, skeleton part images.</summary>
    public static bool IsSideFile(string file)
    {
        string name = Path.GetFileName(file);
        return name.StartsWith('.') || name.EndsWith(SpriteSideFileSuffix, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase) || Skeletons.SkeletonSource.IsPartFile(file);
    }

    /// <summary>The entry type and payload for a source file; checks that images decode and JSON parses.</summary>
    public static (string Type, byte[] Data) Read(string assetPath, string sourceFile, string? typeName = null)
    {
        string type = typeName ?? Infer(assetPath, sourceFile);
        byte[] bytes = File.ReadAllBytes(sourceFile);
        switch (type)
        {
            case AssetTypes.Texture:
                if (Engine.Texture2D.Decode(bytes) == null) throw new InvalidDataException($"{sourceFile}: not a readable PNG or JPEG image");
                return (type, bytes);
            case AssetTypes.Sprite:
            {
                string side = sourceFile + SpriteSideFileSuffix;
                SpriteAssetData meta;
                try
                {
                    meta = File.Exists(side)
                        ? JsonSerializer.Deserialize<SpriteAssetData>(File.ReadAllBytes(side), SideFileJson) ?? new SpriteAssetData()
                        : new SpriteAssetData();
                }
                catch (JsonException e)
                {
                    throw new InvalidDataException($"{side}: {e.Message}", e);
                }
                if (Engine.Texture2D.Decode(bytes) == null) throw new InvalidDataException($"{sourceFile}: not a readable PNG or JPEG image");
                byte[] payload = meta.Encode(bytes);
                SpriteAssetData.Decode(payload); // same checks as the reader
                return (type, payload);
            }
            case AssetTypes.Material:
                MaterialAssetData.Decode(bytes);
                return (type, bytes);
            case AssetTypes.Template:
                Engine.ObjectTemplate.Parse(bytes, assetPath);
                return (type, bytes);
            default:
                return (type, bytes);
        }
    }
}
