/*
 * Works out the whole build in memory before anything is written. Plan runs PlanFolder for each
 * main folder and shares three things across them: the growing bundle list, the owners of asset
 * paths and the script checker. PlanFolder turns the manifest into rules, validates the bundle
 * names and their dependency graph, assigns files to bundles, and only then fills the writers and
 * the configuration text. Script failures and the reference check are handled after the last
 * folder, when all bundles are known. Most content problems surface as InvalidDataException,
 * prefixed with the folder or manifest concerned.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// Reads a content source tree (the main folders of <see cref="MainFolder.All"/> with their
/// <see cref="FolderManifest"/>) into a <see cref="ContentPlan"/>: which file goes into which bundle under
/// which asset path, the bundles' dependencies and protection, and the configuration texts. Every
/// problem that would misbehave on the handset (unknown folders, names the configuration cannot carry,
/// dependencies outside the folder, dependency cycles, two files with one asset path, scripts that do not
/// compile) fails here.
/// </summary>
public static class ContentPlanner
{
    public static ContentPlan Plan(string contentRoot, bool compress = false, bool compileScripts = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        string root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"content folder '{contentRoot}' does not exist");
        var bundles = new List<PlannedBundle>();
        var texts = new Dictionary<MainFolder, string>();
        // Maps asset path to bundle key and is shared by all main folders, so a clash between two
        // folders is caught as well as one within a folder.
        var assetOwners = new Dictionary<string, string>(StringComparer.Ordinal);
        using var scripts = new ScriptCompileCheck(compileScripts);
        foreach (var folder in MainFolder.All)
            texts[folder] = PlanFolder(root, folder, compress, bundles, assetOwners, scripts);
        scripts.ThrowIfFailed();
        return new ContentPlan(bundles, texts, ReferenceCheck.Check(bundles));
    }

    /// <summary>
    /// Returns the folder's configuration text; its bundles and asset paths are added to the
    /// collections passed in.
    /// </summary>
    private static string PlanFolder(string root, MainFolder folder, bool compress, List<PlannedBundle> bundles,
        Dictionary<string, string> assetOwners, ScriptCompileCheck scripts)
    {
        var cfg = new ConfigTextWriter(folder.BundleDir);
        string dir = Path.Combine(root, folder.SourceFolder);
        // A missing main folder is allowed: it adds no bundles and yields an empty text.
        if (!Directory.Exists(dir))
            return cfg.Text;

        string manifestFile = Path.Combine(dir, FolderManifest.FileName);
        var manifest = File.Exists(manifestFile) ? FolderManifest.Read(manifestFile) : null;
        string where = manifest is null ? folder.SourceFolder : Path.Combine(folder.SourceFolder, FolderManifest.FileName);

        int bundleType = manifest?.BundleType ?? 0;
        if (bundleType is not ((int)AssetBundleIOHandler.Type.Default or (int)AssetBundleIOHandler.Type.DisturbByOffset))
            throw new InvalidDataException($"{where}: bundleType {bundleType} is neither 0 (plain) nor 1 (protected)");
        bool protect = bundleType == (int)AssetBundleIOHandler.Type.DisturbByOffset;
        // The setting is written only for protected folders, so a plain folder's text has no
        // bundle type line.
        if (protect)
            cfg.Setting(AssetBundleIOHandler.BundleTypeSetting, bundleType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (name, value) in manifest?.Config ?? new Dictionary<string, string>())
        {
            if (name == AssetBundleIOHandler.BundleTypeSetting)
                throw new InvalidDataException($"{where}: set {name} with \"bundleType\", not in \"config\"");
            cfg.Setting(name, value);
        }

        var rules = ReadRules(dir, where, manifest);
        // Without listed folders (or without a manifest) everything goes to the folder's own bundle.
        string? defaultBundle = manifest?.DefaultBundle ?? (rules.Count == 0 ? folder.DefaultBundleName : null);

        // Bundle names in first-mention order, with their dependencies (merged when several folders share a bundle).
        var deps = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // Rules go in before the default bundle, so when both use one name they share an entry and
        // the rule's dependencies are kept.
        foreach (var r in rules)
            AddBundle(deps, r.Name, r.Depends);
        if (defaultBundle is not null)
            AddBundle(deps, defaultBundle, []);
        foreach (var (name, list) in deps)
        {
            // Names and dependencies are all checked before any content file is read.
            CheckName(where, name);
            cfg.CheckedKey(name);
            foreach (var d in list)
            {
                if (!deps.ContainsKey(d))
                    throw new InvalidDataException($"{where}: bundle '{name}' depends on '{d}', which is not a bundle of {folder.SourceFolder}");
                if (d == name)
                    throw new InvalidDataException($"{where}: bundle '{name}' depends on itself");
            }
        }
        // Must follow the loop above, because the walk looks up each dependency in the dictionary
        // without testing that it is there.
        CheckNoCycle(where, deps);

        // Each file goes to the bundle of the most specific listed folder.
        var files = new Dictionary<string, List<(string AssetPath, string Source)>>(StringComparer.Ordinal);
        foreach (var name in deps.Keys)
            files[name] = new();
        // Clip files belonging to audio banks are skipped as files of their own in the loop below.
        var bankClips = AudioBankStep.ClipFilesUnder(dir);
        // Sorted so that the order of assets in a bundle does not depend on the file system's
        // enumeration order.
        foreach (var source in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(dir, source).Replace('\\', '/');
            // Only the manifest at the root of the main folder matches here, since the relative
            // path is compared whole.
            if (rel == FolderManifest.FileName || AssetTypeRules.IsSideFile(rel) || bankClips.Contains(Path.GetFullPath(source)))
                continue;
            string from = source;
            // Resolved before a rule is looked up, so the bundle and the asset path follow the
            // resolved relative path, and the bytes come from the resolved file.
            if (SourceLink.IsLink(rel))
                (rel, from) = SourceLink.Resolve(source, rel);
            // Chosen before a bank source is expanded, so all assets of one bank land in the
            // bundle of their source.
            string bundle = RuleFor(rules, rel)?.Name ?? defaultBundle
                ?? throw new InvalidDataException($"{where}: '{folder.SourceFolder}/{rel}' is under no listed folder and there is no \"defaultBundle\"");
            // A bank source becomes its bank assets beside it.
            var expanded = AudioBankStep.IsSource(rel) ? AudioBankStep.Expand(from, rel) : [(rel, from)];
            foreach (var (assetRel, file) in expanded)
                AddPlanned(folder, bundle, assetRel, file, assetOwners, files);
        }

        // Bundles named as a dependency must exist even when they hold no files.
        var dependedOn = new HashSet<string>(deps.Values.SelectMany(d => d), StringComparer.Ordinal);
        foreach (var (name, list) in deps)
        {
            // An empty bundle is kept if it has dependencies or is one, so both names in each
            // dependency line written below belong to a planned bundle.
            if (files[name].Count == 0 && !dependedOn.Contains(name) && list.Count == 0)
                continue; // a declared bundle that got no files and that nothing needs
            string key = cfg.CheckedKey(name);
            var writer = new BundleWriter(key) { Compress = compress };
            foreach (var d in list)
                writer.AddDependency(cfg.CheckedKey(d));
            var templates = new List<(string, byte[])>();
            foreach (var (assetPath, source) in files[name])
            {
                // Scripts are stored as text assets after the compile check. A skeleton source
                // also brings an atlas asset, which is mapped to the same bundle here, while its
                // own path is mapped at the end of the loop.
                if (folder.Scripts && IsScript(source))
                {
                    byte[] script = File.ReadAllBytes(source);
                    scripts.Check(script, Path.GetRelativePath(root, source).Replace('\\', '/'));
                    writer.Add(assetPath, AssetTypes.Text, script);
                }
                else if (Skeletons.SkeletonSource.IsSource(source))
                    cfg.Asset(Skeletons.SkeletonSource.AddTo(writer, assetPath, source).Atlas, name);
                else
                    writer.AddFile(assetPath, source);
                // The raw JSON is kept aside for the reference check, which runs once the bundles
                // of all folders are planned.
                if (AssetTypeRules.Infer(assetPath, source) == AssetTypes.Template)
                    templates.Add((assetPath, File.ReadAllBytes(source)));
                cfg.Asset(assetPath, name);
            }
            bundles.Add(new PlannedBundle(key, folder, protect, writer, templates));
        }
        foreach (var (name, list) in deps)
        {
            foreach (var d in list)
                cfg.Depend(name, d);
        }

        // The whole text once more, as the client reads it.
        new BundleConfig().Parse(folder.BundleDir, cfg.Text, folder.ConfigFileName);
        return cfg.Text;
    }

    private static void AddPlanned(MainFolder folder, string bundle, string rel, string from,
        Dictionary<string, string> assetOwners, Dictionary<string, List<(string AssetPath, string Source)>> files)
    {
        string assetPath = AssetPathOf(folder, rel);
        string key = IO.CombinePath(folder.BundleDir, bundle);
        // Paths are already lower case here, so "UI/Icon.png" and "ui/icon.png" collide even on a
        // file system that keeps them apart.
        if (assetOwners.TryGetValue(assetPath, out var other))
            throw new InvalidDataException($"two files have the asset path '{assetPath}' (bundles {other} and {key}); asset paths are compared in lower case");
        assetOwners[assetPath] = key;
        // The entry exists because each rule name and the default bundle were registered before
        // files were assigned.
        files[bundle].Add((assetPath, from));
    }

    /// <summary>
    /// Folder uses forward slashes with none at either end; an empty Folder stands for the whole
    /// main folder.
    /// </summary>
    private sealed record Rule(string Folder, string Name, IReadOnlyList<string> Depends);

    private static List<Rule> ReadRules(string dir, string where, FolderManifest? manifest)
    {
        var rules = new List<Rule>();
        foreach (var r in manifest?.Bundles ?? [])
        {
            // Outer slashes are dropped, so "\UI\Icons\" becomes "UI/Icons".
            string f = (r.Folder ?? "").Replace('\\', '/').Trim('/');
            // Empty, "." and ".." segments are refused, as they could leave the main folder or
            // spell one folder in two ways.
            if (f.Length > 0 && (Path.IsPathRooted(f) || f.Split('/').Any(s => s is "" or "." or "..")))
                throw new InvalidDataException($"{where}: folder '{r.Folder}' must be a folder inside the main folder");
            if (f.Length > 0 && !Directory.Exists(Path.Combine(dir, f)))
                throw new InvalidDataException($"{where}: folder '{f}' does not exist");
            // Case is ignored because RuleFor matches that way; two spellings of one folder would
            // otherwise compete for the same files.
            if (rules.Any(x => string.Equals(x.Folder, f, StringComparison.OrdinalIgnoreCase)))
                throw new InvalidDataException($"{where}: folder '{f}' is listed twice");
            // Without a name, "UI/Icons" gives "ui/icons" plus the bundle suffix. An explicit name
            // is kept as written and checked later.
            string name = r.Name ?? (f.Length == 0
                ? throw new InvalidDataException($"{where}: the whole-folder rule needs a \"name\"")
                : f.ToLowerInvariant() + Const.kAssetBundleName);
            rules.Add(new Rule(f, name, r.Depends ?? []));
        }
        return rules;
    }

    /// <summary>
    /// Registers a bundle or merges into an existing one. If two rules share a name and depend on
    /// [a, b] and [b, c], the result is [a, b, c].
    /// </summary>
    private static void AddBundle(Dictionary<string, List<string>> deps, string name, IEnumerable<string> dependencies)
    {
        if (!deps.TryGetValue(name, out var list))
            deps[name] = list = new List<string>();
        foreach (var d in dependencies)
        {
            if (!list.Contains(d))
                list.Add(d);
        }
    }

    private static void CheckName(string where, string name)
    {
        if (!name.EndsWith(Const.kAssetBundleName, StringComparison.Ordinal))
            throw new InvalidDataException($"{where}: bundle name '{name}' must end with \"{Const.kAssetBundleName}\"");
        if (!BundleKeys.IsValid(name))
            throw new InvalidDataException($"{where}: bundle name '{name}' must be a relative name of letters, digits, '_', '.' and '/'");
    }

    /// <summary>Cycles keep their bundles' counts above 1 for good (and a pair is refused by the client outright).</summary>
    private static void CheckNoCycle(string where, Dictionary<string, List<string>> deps)
    {
        // A name that is absent has not been visited yet.
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        // Holds the chain from the start to the bundle being visited, so the error can spell out
        // the cycle.
        var path = new List<string>();
        foreach (var start in deps.Keys)
            Visit(start);

        void Visit(string n)
        {
            if (state.TryGetValue(n, out int s))
            {
                // Meeting a bundle still being visited means the chain has come back to it. For a
                // -> b -> c -> b the path is [a, b, c], the index of b is 1, and the message shows
                // "b -> c -> b".
                if (s == 1)
                {
                    var cycle = path.Skip(path.IndexOf(n)).Append(n);
                    throw new InvalidDataException($"{where}: dependency cycle {string.Join(" -> ", cycle)}");
                }
                return;
            }
            state[n] = 1;
            path.Add(n);
            foreach (var d in deps[n])
                Visit(d);
            path.RemoveAt(path.Count - 1);
            // Marking it done lets bundles shared by several others be walked once instead of
            // being taken for a cycle.
            state[n] = 2;
        }
    }

    private static Rule? RuleFor(List<Rule> rules, string rel)
    {
        Rule? best = null;
        foreach (var r in rules)
        {
            // The added slash keeps folder "UI" from claiming "UIExtra/a.png".
            bool inside = r.Folder.Length == 0 || rel.StartsWith(r.Folder + "/", StringComparison.OrdinalIgnoreCase);
            // The longest folder wins: for "UI/Icons/a.png", "UI/Icons" (8) beats "UI" (2)
            // whichever is listed first. Ties cannot occur, since ReadRules refuses duplicates.
            if (inside && (best is null || r.Folder.Length > best.Folder.Length))
                best = r;
        }
        return best;
    }

    private static bool IsScript(string file) => file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A script "Assets/LuaBundle/ui/login.lua" is "assets/luabundle/ui/login.lua.bytes"; every other file
    /// its project path in lower case ("assets/patchresources/ui/icon.png").
    /// </summary>
    public static string AssetPathOf(MainFolder folder, string relativePath)
    {
        string rel = relativePath.Replace('\\', '/');
        // Script paths start from the bundle folder, others from the source folder. A .lua file in
        // a folder without scripts takes the second form and gets no ".bytes".
        if (folder.Scripts && IsScript(rel))
            return (folder.BundleDir + "/" + rel + ".bytes").ToLowerInvariant();
        return (folder.SourceFolder + "/" + rel).ToLowerInvariant();
    }
}
