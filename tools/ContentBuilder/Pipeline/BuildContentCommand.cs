/*
 * Turns a command line into one content build and prints what came out. Run reads the arguments
 * left to right, returns 2 at the first one it cannot place, then hands the folders and options to
 * ContentPipeline.Build. The bundle listing goes to stdout and warnings go to stderr, so the
 * listing can be redirected by itself. Exceptions from the build are not caught here and reach the
 * caller.
 */
namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// <c>build-content --source DIR --out DIR [--platform NAME] [--compress]</c>: builds the packaged
/// content folder from a content source tree. Exit codes: 0 built, 1 bad content, 2 usage error.
/// </summary>
public static class BuildContentCommand
{
    public const string Usage = "  VyxShell.ContentBuilder build-content --source DIR --out DIR [--platform NAME] [--compress]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? source = null, output = null, platform = null;
        bool compress = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a following argument, so a trailing "--source" falls to the
                // default case and is reported as unexpected. A repeated option keeps its last
                // value.
                case "--source" when i + 1 < args.Length: source = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--platform" when i + 1 < args.Length: platform = args[++i]; break;
                case "--compress": compress = true; break;
                default:
                    stderr.WriteLine($"error: unexpected argument '{args[i]}'");
                    stderr.WriteLine("usage:\n" + Usage);
                    return 2;
            }
        }
        if (source is null || output is null)
        {
            stderr.WriteLine("error: build-content needs --source and --out");
            stderr.WriteLine("usage:\n" + Usage);
            return 2;
        }
        // The fallback label is read from a fresh options object, so the default is defined only
        // in ContentBuildOptions.
        var options = new ContentBuildOptions { Compress = compress, Platform = platform ?? new ContentBuildOptions().Platform };
        var result = ContentPipeline.Build(source, output, options);
        foreach (var b in result.Bundles)
            stdout.WriteLine($"{b.Key,-48} {b.Size,9} {b.Md5}{(b.Protected ? " protected" : "")}  {b.AssetPaths.Count} asset(s)");
        foreach (var w in result.Warnings)
            stderr.WriteLine("warning: " + w);
        stdout.WriteLine($"wrote {result.Bundles.Count} bundle(s) and {result.BundleListPath}");
        return 0;
    }
}
