using System.Text.Json;
using System.Text.Json.Serialization;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// "bundles.json" at the root of a main source folder: how its files are grouped into bundles.
/// <code>
/// {
///   "bundleType": 1,                        // 0 plain files (default), 1 protected files (offset prefix)
///   "config": { "Name": "Value" },          // further settings of the folder ([Config] lines)
///   "bundles": [
///     { "folder": "UI", "name": "ui_ab", "depends": ["common_ab"] },
///     { "folder": "Common", "name": "common_ab" }
///   ],
///   "defaultBundle": "misc_ab"              // files under no listed folder; without it they are an error
/// }
/// </code>
/// Folders are relative to the main folder ("" is the whole folder); a file goes to the most specific
/// one. Bundle names are relative to the main bundle folder and end with "_ab"; dependencies name
/// bundles of the same folder. Without a manifest, or without listed folders and a default, every
/// file goes to one bundle named after the folder ("patchresource_ab").
/// </summary>
public sealed class FolderManifest
{
    public const string FileName = "bundles.json";

    [JsonPropertyName("bundleType")] public int BundleType { get; set; }
    [JsonPropertyName("config")] public Dictionary<string, string> Config { get; set; } = new();
    [JsonPropertyName("bundles")] public List<FolderBundleRule> Bundles { get; set; } = new();
    [JsonPropertyName("defaultBundle")] public string? DefaultBundle { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> naming the file when it is malformed.</summary>
    public static FolderManifest Read(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<FolderManifest>(File.ReadAllBytes(file), Options)
                ?? throw new InvalidDataException($"{file}: the manifest is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }
}

/// <summary>One entry of <see cref="FolderManifest.Bundles"/>.</summary>
public sealed class FolderBundleRule
{
    [JsonPropertyName("folder")] public string Folder { get; set; } = "";
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("depends")] public List<string> Depends { get; set; } = new();
}
