using VyxShell.ContentBuilder.Bundles;

namespace VyxShell.ContentBuilder;

/// <summary>A source folder whose files (recursively) go into one bundle.</summary>
public sealed record BundleRule(string ProjectFolder, string BundleName, IReadOnlyList<string> Dependencies);

/// <summary>A bundle written by <see cref="ContentProject.Build"/>.</summary>
public sealed record BuiltBundle(string Name, string FilePath, IReadOnlyList<string> AssetPaths);

/// <summary>
/// Content sources under a root folder (files at project paths such as "Assets/PatchResources/UI/Icon.png")
/// and the rules mapping folders to bundles. A file belongs to the most specific mapped folder; its
/// asset path is its path relative to the root. Bundles are written to output folder + bundle key.
/// Later stages (configuration texts, script bundles, protected folders, bundle lists) build on this.
/// </summary>
public sealed class ContentProject
{
    private readonly List<BundleRule> _rules = new();

    public ContentProject(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    public string ContentRoot { get; }

    /// <summary>Store entries as LZ4 blocks where that makes them smaller.</summary>
    public bool Compress { get; set; }

    public IReadOnlyList<BundleRule> Rules => _rules;

    /// <summary>Maps a folder (relative to the root, '/' separated) to a bundle key.</summary>
    public ContentProject MapFolder(string projectFolder, string bundleName, params string[] dependencies)
    {
        ArgumentNullException.ThrowIfNull(projectFolder);
        string folder = projectFolder.Replace('\\', '/').Trim('/');
        if (folder.Split('/').Any(s => s is ".." or "."))
            throw new ArgumentException($"'{projectFolder}' must be a folder inside the content root");
        BundleKeys.Check(bundleName);
        foreach (var d in dependencies) BundleKeys.Check(d);
        if (_rules.Any(r => string.Equals(r.ProjectFolder, folder, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"folder '{folder}' is mapped already");
        _rules.Add(new BundleRule(folder, bundleName, dependencies));
        return this;
    }

    /// <summary>The writers the rules produce, filled with the sources, nothing written yet.</summary>
    public IReadOnlyList<BundleWriter> Plan()
    {
        var writers = new Dictionary<string, BundleWriter>(StringComparer.Ordinal);
        foreach (var rule in _rules)
        {
            if (!writers.TryGetValue(rule.BundleName, out var w))
                writers[rule.BundleName] = w = new BundleWriter(rule.BundleName) { Compress = Compress };
            foreach (var d in rule.Dependencies) w.AddDependency(d);
        }
        foreach (var rule in _rules)
        {
            string dir = Path.Combine(ContentRoot, rule.ProjectFolder);
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"mapped folder '{rule.ProjectFolder}' does not exist under {ContentRoot}");
            var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'))
                .Where(rel => !AssetTypeRules.IsSideFile(rel) && RuleFor(rel) == rule)
                .OrderBy(rel => rel, StringComparer.Ordinal);
            foreach (string rel in files)
            {
                if (Skeletons.SkeletonSource.IsSource(rel)) Skeletons.SkeletonSource.AddTo(writers[rule.BundleName], rel, Path.Combine(ContentRoot, rel));
                else writers[rule.BundleName].AddFile(rel, Path.Combine(ContentRoot, rel));
            }
        }
        return writers.Values.ToList();
    }

    /// <summary>Writes every bundle under <paramref name="outputFolder"/> (each file replaced atomically).</summary>
    public IReadOnlyList<BuiltBundle> Build(string outputFolder)
    {
        var built = new List<BuiltBundle>();
        foreach (var w in Plan())
        {
            string file = Path.Combine(outputFolder, w.Name);
            w.Write(file);
            built.Add(new BuiltBundle(w.Name, file, w.AssetPaths.ToList()));
        }
        return built;
    }

    /// <summary>The most specific rule whose folder contains <paramref name="relativePath"/>.</summary>
    private BundleRule? RuleFor(string relativePath)
    {
        BundleRule? best = null;
        foreach (var r in _rules)
        {
            bool inside = r.ProjectFolder.Length == 0
                || relativePath.StartsWith(r.ProjectFolder + "/", StringComparison.OrdinalIgnoreCase);
            if (inside && (best == null || r.ProjectFolder.Length > best.ProjectFolder.Length)) best = r;
        }
        return best;
    }
}
