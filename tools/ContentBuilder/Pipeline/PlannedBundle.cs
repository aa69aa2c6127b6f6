using VyxShell.ContentBuilder.Bundles;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>A bundle the pipeline will write: its key, main folder, protection and filled writer, and the
/// object templates in it (asset path, JSON) for the reference check.</summary>
public sealed record PlannedBundle(string Key, MainFolder Folder, bool Protected, BundleWriter Writer,
    IReadOnlyList<(string AssetPath, byte[] Json)> Templates)
{
    public IReadOnlyList<string> Dependencies => Writer.Dependencies;
}

/// <summary>Everything one build writes: the bundles and the configuration text of each main folder;
/// warnings about content that builds but may not load as meant.</summary>
public sealed record ContentPlan(IReadOnlyList<PlannedBundle> Bundles, IReadOnlyDictionary<MainFolder, string> ConfigTexts,
    IReadOnlyList<string> Warnings);
