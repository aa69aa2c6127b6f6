namespace VyxShell.App;

/// <summary>Command-line options of the App.</summary>
public sealed class AppOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDir { get; init; }
    public string? CacheDir { get; init; }
    public string? PackagedDir { get; init; }
    public string? RemoteConfigPath { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }

    public const string Usage = """
        Usage: VyxShell [options]

          --headless          run without a window (software drawing, no display needed)
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame to PATH
          --data-dir DIR      persistent data folder (preferences, downloads)
          --cache-dir DIR     temporary cache folder
          --packaged-dir DIR  packaged content folder (the first-install set)
          --remote-config FILE  remote configuration (JSON) used instead of the built-in one
          --verbose           log everything, whatever the debug filter says
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a bad argument returns null and a message.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        bool headless = false, verbose = false, help = false;
        int? frames = null;
        string? shot = null, data = null, cache = null, packaged = null, remote = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--verbose": verbose = true; break;
                case "--help" or "-h": help = true; break;
                case "--frames":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    frames = n;
                    break;
                }
                case "--screenshot": if ((shot = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--data-dir": if ((data = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--cache-dir": if ((cache = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--packaged-dir": if ((packaged = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--remote-config": if ((remote = NonEmpty(Value())) is null) return Missing(a, out error); break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return new AppOptions
        {
            Headless = headless,
            Frames = frames,
            ScreenshotPath = shot,
            DataDir = data,
            CacheDir = cache,
            PackagedDir = packaged,
            RemoteConfigPath = remote,
            Verbose = verbose,
            Help = help,
        };
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static AppOptions? Missing(string option, out string error)
    {
        error = $"{option} needs a value";
        return null;
    }
}
