using System.Text.Json;
using System.Text.Json.Nodes;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;
using VyxShell.Engine.Skeleton;

namespace VyxShell.ContentBuilder.Skeletons;

/// <summary>
/// A skeleton source is "Name.skel.json" (our skeleton JSON) beside a folder "Name.parts/" of PNG part
/// images (a part is named after its file without ".png"; sub-folders give "sub/name"). The build packs
/// the parts into an atlas ("Name.atlas" beside the skeleton, see <see cref="AtlasPacker"/>), points the
/// skeleton at it, and checks the result exactly as the client loads it, so a bad source fails the build
/// with the file and the place. The parts folder itself is not content of its own.
/// </summary>
public static class SkeletonSource
{
    public const string Suffix = ".skel.json";
    public const string PartsSuffix = ".parts";
    public const string AtlasSuffix = ".atlas";

    public static bool IsSource(string file) => file.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Files inside a "*.parts" folder (relative or full path).</summary>
    public static bool IsPartFile(string path)
    {
        var segs = path.Replace('\\', '/').Split('/');
        for (int i = 0; i < segs.Length - 1; i++)
            if (segs[i].EndsWith(PartsSuffix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>"…/Ember.skel.json" → "…/Ember.atlas" (for asset paths and files alike).</summary>
    public static string AtlasPathOf(string skeletonPath) => skeletonPath[..^Suffix.Length] + AtlasSuffix;

    /// <summary>The built skeleton entry (JSON pointing at the atlas) and atlas entry.</summary>
    public sealed record Built(byte[] Skeleton, byte[] Atlas, int PartCount, int PageCount);

    /// <summary>Packs and checks one source; <paramref name="atlasAssetPath"/> is written into the skeleton.</summary>
    public static Built Build(string sourceFile, string atlasAssetPath)
    {
        ArgumentNullException.ThrowIfNull(sourceFile);
        if (!IsSource(sourceFile)) throw new ArgumentException($"{sourceFile} is not a {Suffix} file", nameof(sourceFile));
        string partsDir = sourceFile[..^Suffix.Length] + PartsSuffix;
        if (!Directory.Exists(partsDir)) throw new InvalidDataException($"{sourceFile}: its part images folder {Path.GetFileName(partsDir)}/ does not exist");
        var parts = new List<(string Name, Texture2D Image)>();
        foreach (var png in Directory.EnumerateFiles(partsDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(partsDir, png).Replace('\\', '/');
            if (Path.GetFileName(rel).StartsWith('.')) continue;
            if (!rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException($"{png}: part images are PNG files");
            var img = Texture2D.Decode(File.ReadAllBytes(png), rel) ?? throw new InvalidDataException($"{png}: not a readable PNG image");
            parts.Add((rel[..^4], img));
        }
        if (parts.Count == 0) throw new InvalidDataException($"{partsDir}: no part images");

        JsonNode root;
        try
        {
            root = JsonNode.Parse(File.ReadAllBytes(sourceFile), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
                ?? throw new InvalidDataException($"{sourceFile}: empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{sourceFile}: not valid JSON: {e.Message}", e);
        }
        if (root is not JsonObject obj) throw new InvalidDataException($"{sourceFile}: the top level must be an object");
        if (obj["skeleton"] is not JsonObject sk) obj["skeleton"] = sk = new JsonObject();
        sk["atlas"] = atlasAssetPath;
        byte[] skeleton = JsonSerializer.SerializeToUtf8Bytes(obj);

        byte[] atlasBytes = AtlasPacker.Pack(parts, sourceFile);
        var atlas = SkeletonAtlas.Decode(atlasBytes, atlasAssetPath);
        SkeletonJson.Read(skeleton, sourceFile, p => string.Equals(p, atlasAssetPath, StringComparison.OrdinalIgnoreCase) ? atlas : null);
        return new Built(skeleton, atlasBytes, parts.Count, atlas.Pages.Length);
    }

    /// <summary>Adds the skeleton and its atlas to a bundle; returns the two asset paths.</summary>
    public static (string Skeleton, string Atlas) AddTo(BundleWriter writer, string assetPath, string sourceFile)
    {
        ArgumentNullException.ThrowIfNull(writer);
        string atlasPath = AtlasPathOf(assetPath);
        var built = Build(sourceFile, atlasPath);
        writer.Add(atlasPath, SkeletonAssetTypes.Atlas, built.Atlas);
        writer.Add(assetPath, SkeletonAssetTypes.Skeleton, built.Skeleton);
        return (assetPath, atlasPath);
    }
}
