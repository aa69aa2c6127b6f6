/*
 * Dispatches on the first argument and hands the remaining ones to one command, whose return value
 * becomes the exit code. Commands report bad arguments through UsageError, while the listed
 * exception types thrown during the work are turned into an error line and code 1 by Run.
 * build-bundle and inspect parse their whole argument list before they touch a file.
 */
using VyxShell.ContentBuilder.Bundles;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.ContentBuilder.Publish;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace VyxShell.ContentBuilder;

/// <summary>
/// Command line:
/// <code>
/// build-bundle --out FILE --name KEY [--compress] [--depends KEY]... [TYPE:]ASSETPATH=SOURCEFILE...
/// inspect FILE [--offset N]
/// build-content --source DIR --out DIR [--platform NAME] [--compress]
/// lua-api --out DIR
/// </code>
/// Exit codes: 0 success, 1 failure (bad source, damaged bundle), 2 usage error.
/// </summary>
public static class Cli
{
    /// <summary>
    /// A constant expression, so the Usage texts spliced in from the other commands must stay const
    /// as well.
    /// </summary>
    public const string Usage =
        "usage:\n" +
        "  VyxShell.ContentBuilder build-bundle --out FILE --name KEY [--compress] [--depends KEY]... [TYPE:]ASSETPATH=SOURCEFILE...\n" +
        "  VyxShell.ContentBuilder inspect FILE [--offset N]\n" +
        BuildContentCommand.Usage + "\n" +
        PublishCommand.Usage + "\n" +
        "  VyxShell.ContentBuilder lua-api --out DIR    (annotation stubs of the script surface)\n" +
        "types: text, texture, sprite, material, template (default: from the extension)";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Help that was asked for goes to stdout with code 0; a call without arguments prints the
        // same text to stderr and counts as a usage error.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? stderr : stdout).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Arms are tried from the top, so PublishCommand is asked only about names that none
            // of the fixed commands took. With a lone command name, args[1..] is an empty array.
            return args[0] switch
            {
                "build-bundle" => BuildBundle(args[1..], stdout, stderr),
                "inspect" => Inspect(args[1..], stdout, stderr),
                "build-content" => BuildContentCommand.Run(args[1..], stdout, stderr),
                "lua-api" => LuaApi(args[1..], stdout, stderr),
                _ when PublishCommand.Handles(args[0]) => PublishCommand.Run(args[0], args[1..], stdout, stderr),
                _ => UsageError(stderr, $"unknown command '{args[0]}'"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or TemplateException or BundleException or ArgumentException)
        {
            // Only the message is printed, without a stack trace. Exception types outside the
            // filter pass through to the caller.
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int LuaApi(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The pattern matches exactly two arguments, so a missing folder or anything extra is a
        // usage error.
        if (args is not ["--out", var folder]) return UsageError(stderr, "lua-api needs --out DIR");
        var changed = Framework.ScriptApiStubs.Write(folder);
        stdout.WriteLine(changed.Count == 0 ? $"{folder}: the stubs are current" : $"{folder}: wrote {string.Join(", ", changed)}");
        return 0;
    }

    /// <summary>
    /// Returns the code so that a parser can report and leave in one statement.
    /// </summary>
    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        stderr.WriteLine(Usage);
        return 2;
    }

    private static int BuildBundle(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? output = null, name = null;
        bool compress = false;
        var deps = new List<string>();
        var inputs = new List<(string? Type, string AssetPath, string Source)>();
        // An option that takes a value moves i past it. When it stands last its guard fails, and
        // it drops to the default case, where the "--" prefix gets it reported as incomplete. A
        // repeated --out or --name overrides the earlier one, while --depends accumulates.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--name" when i + 1 < args.Length: name = args[++i]; break;
                case "--depends" when i + 1 < args.Length: deps.Add(args[++i]); break;
                case "--compress": compress = true; break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return UsageError(stderr, $"unknown or incomplete option '{a}'");
                    // The first '=' splits, so "a=b=c" means asset path "a" and source "b=c". The
                    // next check rejects an empty side: eq is 0 or less without a left part, and
                    // the last index without a right one.
                    int eq = a.IndexOf('=');
                    if (eq <= 0 || eq == a.Length - 1) return UsageError(stderr, $"expected ASSETPATH=SOURCEFILE, got '{a}'");
                    string left = a[..eq];
                    string? type = null;
                    // Searched only left of the '=', so a colon in the source path is never taken
                    // for a type prefix. "sprite:ui/a.png=src/a.png" gives type "sprite" and path
                    // "ui/a.png"; without a prefix the type stays null and is inferred later.
                    int colon = left.IndexOf(':');
                    if (colon > 0)
                    {
                        type = left[..colon];
                        left = left[(colon + 1)..];
                        if (AssetTypes.Find(type) == null) return UsageError(stderr, $"unknown asset type '{type}'");
                    }
                    inputs.Add((type, left, a[(eq + 1)..]));
                    break;
            }
        }
        if (output == null) return UsageError(stderr, "--out is required");
        if (name == null) return UsageError(stderr, "--name is required");
        // Tested here so that a bad name exits with 2; a bad dependency key throws in
        // BundleKeys.Check below and exits with 1.
        if (!BundleKeys.IsValid(name)) return UsageError(stderr, $"'{name}' is not a valid bundle key");
        if (inputs.Count == 0) return UsageError(stderr, "no assets given");

        var writer = new BundleWriter(name) { Compress = compress };
        foreach (var d in deps) writer.AddDependency(BundleKeys.Check(d));
        // Sources are read and checked here, before Write, so a bad one stops the build while the
        // output file is still untouched.
        foreach (var (type, assetPath, source) in inputs) writer.AddFile(assetPath, source, type);
        writer.Write(output);
        stdout.WriteLine($"wrote {output}: bundle {name}, {writer.Count} asset(s)");
        return 0;
    }

    private static int Inspect(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? file = null;
        ulong offset = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing --offset without a number fails this test and the next, and ends as an
            // unexpected argument, as does a second file name.
            if (args[i] == "--offset" && i + 1 < args.Length)
            {
                if (!ulong.TryParse(args[++i], out offset)) return UsageError(stderr, $"bad offset '{args[i]}'");
            }
            else if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
            else return UsageError(stderr, $"unexpected argument '{args[i]}'");
        }
        if (file == null) return UsageError(stderr, "inspect needs a file");
        var report = BundleInspector.Inspect(file, offset);
        stdout.Write(report.ToString());
        // Problems in entries give 1 after the full report. An unreadable header throws instead,
        // and Run turns that into 1 with no report.
        return report.Ok ? 0 : 1;
    }
}
