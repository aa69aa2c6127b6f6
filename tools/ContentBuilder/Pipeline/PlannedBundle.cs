using VyxShell.ContentBuilder.Bundles;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>A bundle the pipeline will write: its key, main folder, protection and filled writer.</summary>
public sealed record PlannedBundle(string Key, MainFolder Folder, bool Protected, BundleWriter Writer)
{
    public IReadOnlyList<string> Dependencies => Writer.Dependencies;
}

/// <summary>Everything one build writes: the bundles and the configuration text of each main folder.</summary>
public sealed record ContentPlan(IReadOnlyList<PlannedBundle> Bundles, IReadOnlyDictionary<MainFolder, string> ConfigTexts);
