namespace VyxShell.ContentBuilder.Publish;

/// <summary>What <see cref="PatchPublisher.Publish"/> publishes, and where.</summary>
public sealed class PublishOptions
{
    /// <summary>A built content folder (bundles at their keys and "assets/asset_bundle_list.json").</summary>
    public required string BuiltFolder { get; init; }

    /// <summary>Root of the content-server tree; the version goes under ResourceType/Platform.</summary>
    public required string ServerRoot { get; init; }

    public required string Version { get; init; }

    /// <summary>Lowest application version allowed to run ("min_version").</summary>
    public string MinVersion { get; init; } = "0.0.0";

    public string ResourceType { get; init; } = "full";

    public string Platform { get; init; } = "android";

    /// <summary>Signs the list; null publishes it unsigned (only clients that allow that accept it).</summary>
    public ListSigningKey? SigningKey { get; init; }

    /// <summary>Values for "extrainfo.json"; it is written when given or when the tree has none.</summary>
    public IReadOnlyDictionary<string, string>? ExtraInfo { get; init; }

    /// <summary>"serverState" of a new "serverstate.json" (1 open, 0 closed); null keeps an existing file.</summary>
    public int? ServerState { get; init; }

    public string ServerOpenTime { get; init; } = "";

    /// <summary>Allows replacing an already published version whose list differs.</summary>
    public bool Force { get; init; }
}

/// <summary>The outcome: the version folder, the list, and which revisions were new.</summary>
public sealed record PublishResult(string VersionRoot, string ListPath, string? SignaturePath,
    IReadOnlyList<string> NewRevisions, IReadOnlyList<string> KeptRevisions);
