namespace VyxShell.ContentBuilder.Pipeline;

public sealed class ContentBuildOptions
{
    /// <summary>Platform label of the bundle list; the client carries it without acting on it.</summary>
    public string Platform { get; init; } = "linux";

    /// <summary>Store entries as LZ4 blocks where that makes them smaller.</summary>
    public bool Compress { get; init; }

    /// <summary>Compile every script and fail the build on a syntax error (off only to build broken content on purpose).</summary>
    public bool CompileScripts { get; init; } = true;
}

/// <summary>One bundle file of a finished build.</summary>
public sealed record ContentBundleInfo(string Key, string FilePath, bool Protected, string Md5, int Size,
    IReadOnlyList<string> AssetPaths, IReadOnlyList<string> Dependencies);

/// <summary>A finished build: the packaged content folder, every bundle in it (the configuration bundle
/// included) and warnings about content that may not load as meant.</summary>
public sealed record ContentBuildResult(string OutputFolder, string BundleListPath, IReadOnlyList<ContentBundleInfo> Bundles,
    IReadOnlyList<string> Warnings)
{
    public ContentBundleInfo this[string key] => Bundles.First(b => b.Key == key);
}
