using System.Text.Json;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// A source that is not committed but taken from the build machine's system fonts: the side file
/// "&lt;name&gt;.link.json" (<c>{ "source": "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }</c>) stands
/// for the asset "&lt;name&gt;" with the bytes of that file. Only files under <see cref="AllowedRoot"/>
/// can be linked, so content cannot pull arbitrary files of the build machine into a bundle.
/// </summary>
public static class SourceLink
{
    public const string Suffix = ".link.json";
    public const string AllowedRoot = "/usr/share/fonts/";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class LinkFile
    {
        public string? Source { get; set; }
    }

    public static bool IsLink(string relativePath) => relativePath.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The linked asset's path relative to its main folder and the file that supplies its bytes.</summary>
    public static (string RelativePath, string Source) Resolve(string linkFile, string relativePath)
    {
        LinkFile? link;
        try
        {
            link = JsonSerializer.Deserialize<LinkFile>(File.ReadAllBytes(linkFile), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{linkFile}: {e.Message}", e);
        }
        string? source = link?.Source;
        if (string.IsNullOrWhiteSpace(source))
            throw new InvalidDataException($"{linkFile}: \"source\" names no file");
        string full = Path.GetFullPath(source);
        if (!full.StartsWith(AllowedRoot, StringComparison.Ordinal))
            throw new InvalidDataException($"{linkFile}: \"{source}\" is not under {AllowedRoot}; only system fonts can be linked");
        if (!File.Exists(full))
            throw new InvalidDataException($"{linkFile}: \"{source}\" does not exist on this machine");
        return (relativePath[..^Suffix.Length], full);
    }
}
