/*
 * Turns a content source tree into a packaged output folder in two phases. Build first has
 * ContentPlanner read and check all sources, so a planning error leaves the output untouched.
 * Write then runs inside OutputFolder.Replace, which gives it a staging folder and swaps that in
 * once Write returns. Files are therefore written under the staging path but reported under the
 * final one.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// content/ sources -> the packaged content folder (the first-install set): every bundle at its key
/// (protected ones with their offset prefix), the configuration bundle "assets/cfg_bundle_ab" with the
/// three folder texts, and "assets/asset_bundle_list.json" listing every bundle with its MD5 and size.
/// </summary>
public static class ContentPipeline
{
    public static ContentBuildResult Build(string sourceFolder, string outputFolder, ContentBuildOptions? options = null)
    {
        options ??= new ContentBuildOptions();
        var plan = ContentPlanner.Plan(sourceFolder, options.Compress, options.CompileScripts);
        // Normalised the same way as in OutputFolder.Replace, so the reported paths match where
        // the folder ends up.
        string final = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        return OutputFolder.Replace(outputFolder, sourceFolder, staging => Write(plan, staging, final, options));
    }

    private static ContentBuildResult Write(ContentPlan plan, string staging, string final, ContentBuildOptions options)
    {
        var written = new List<ContentBundleInfo>();
        var list = new BundleListFile { platform = options.Platform };

        var cfg = new BundleWriter(ResourceManager.CfgBundleKey);
        // ConfigTexts must hold a text for each main folder; the planner stores an empty one when
        // the source folder is missing.
        foreach (var folder in MainFolder.All)
            cfg.AddText(folder.ConfigFileName, plan.ConfigTexts[folder]);
        var all = new List<(BundleWriter Writer, bool Protected)> { (cfg, false) };
        all.AddRange(plan.Bundles.Select(b => (b.Writer, b.Protected)));

        // Ordinal order by key makes the listing independent of the order in which bundles were
        // planned.
        foreach (var (writer, protect) in all.OrderBy(x => x.Writer.Name, StringComparer.Ordinal))
        {
            byte[] bytes = writer.ToArray();
            if (protect)
                bytes = AssetBundleDisturbByOffset.AddPrefix(bytes, AssetBundleDisturbByOffset.CalcOffset(writer.Name));
            WriteFile(Path.Combine(staging, writer.Name), bytes);
            // Taken after the prefix is added, so MD5 and size describe the file as stored.
            string md5 = Util.GetMd5(bytes);
            list.files[writer.Name] = new BundleListEntry { strmd5 = md5, size = bytes.Length };
            written.Add(new ContentBundleInfo(writer.Name, Path.Combine(final, writer.Name), protect, md5, bytes.Length,
                writer.AssetPaths.ToList(), writer.Dependencies.ToList()));
        }
        WriteFile(OutputFolder.ListPath(staging), System.Text.Encoding.UTF8.GetBytes(Util.Object2Json(list)));
        return new ContentBuildResult(final, OutputFolder.ListPath(final), written, plan.Warnings);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // CreateNew throws if the file exists, so two bundles with one key stop the build instead
        // of overwriting each other.
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}
