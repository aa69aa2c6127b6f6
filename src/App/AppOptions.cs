/*
 * Turns the command line into one options object that the runner reads to pick folders, host,
 * limits and screenshot. Parse walks the arguments once, collecting values in locals through a
 * small reader that advances the loop index. Checks that involve several options or the disk wait
 * until the loop is over, so options may come in any order. The first problem ends parsing with
 * null and a message; otherwise the locals are copied into an object whose properties are
 * init-only. Apart from script arguments, which accumulate, a repeated option keeps its last
 * value.
 */
namespace VyxShell.App;

/// <summary>Command-line options of the App.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// False only asks for a window: AppRunner still falls back to a headless host when none can be
    /// opened.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no frame limit. With Seconds also set, whichever limit is reached first ends the
    /// loop, and a headless run is paced in real time.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>Quit after this many seconds of real time (--seconds).</summary>
    public double? Seconds { get; init; }
    /// <summary>
    /// The target's folder must already exist when the picture is written, since AppRunner does not
    /// create it; a failed write gives exit code 1.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// AppRunner creates this folder, and the cache folder, when absent.
    /// </summary>
    public string? DataDir { get; init; }
    public string? CacheDir { get; init; }
    /// <summary>
    /// Unlike the data and cache folders, this one must exist and hold at least one entry, or
    /// AppRunner stops with exit code 2.
    /// </summary>
    public string? PackagedDir { get; init; }
    public string? RemoteConfigPath { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }

    /// <summary>The device language the shell sees instead of the user's locale (--language).</summary>
    public Framework.SystemLanguage? Language { get; init; }

    /// <summary>Key/value pairs for the scripts (--script-arg), in command-line order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ScriptArgs { get; init; } = [];

    /// <summary>Content sources to watch: a saved change rebuilds them and reloads the game (--watch).</summary>
    public string? WatchDir { get; init; }

    /// <summary>The content builder's assembly that --watch runs (--watch-builder).</summary>
    public string? WatchBuilder { get; init; }

    /// <summary>The window's (or the headless screen's) size in pixels (--window-size).</summary>
    public (int Width, int Height) WindowSize { get; init; } = (AppRunner.WindowWidth, AppRunner.WindowHeight);

    /// <summary>
    /// Written by hand beside the switch in Parse, so a new or changed option needs both edited.
    /// The default size here repeats the AppRunner constants as text.
    /// </summary>
    public const string Usage = """
        Usage: VyxShell [options]

          --headless          run without a window (software drawing, no display needed)
          --frames N          quit after N frames
          --seconds S         quit after S seconds of real time (headless runs are then paced at 60 fps)
          --screenshot PATH   write a PNG of the last frame to PATH
          --data-dir DIR      persistent data folder (preferences, downloads)
          --cache-dir DIR     temporary cache folder
          --packaged-dir DIR  packaged content folder (the first-install set)
          --remote-config FILE  remote configuration (JSON) used instead of the built-in one
          --language CODE     device language instead of the user's locale: a locale (en, vi, zh-CN,
                              vi_VN) or a language name (English, Vietnamese, ChineseSimplified);
                              a language the player saved in the game still comes first
          --script-arg K=V    a value the scripts read with Tool.GetLaunchArg("K") (repeatable, the
                              last value of a key wins); the demo knows start=login or start=lobby,
                              name=PLAYER, still=1 (its animations frozen), popup=daily (the reward
                              pop-up open) and glyphcheck=1 (logs characters its fonts lack)
          --window-size WxH   window (or headless screen) size in pixels, default 1334x750
          --watch DIR         rebuild the content sources in DIR when a file is saved and reload the
                              game in place (needs --watch-builder and --packaged-dir; ./run.sh --dev)
          --watch-builder DLL the content builder that --watch runs
          --verbose           log everything, whatever the debug filter says
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a bad argument returns null and a message.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        bool headless = false, verbose = false, help = false;
        int? frames = null;
        double? seconds = null;
        string? shot = null, data = null, cache = null, packaged = null, remote = null, watch = null, builder = null;
        Framework.SystemLanguage? language = null;
        var scriptArgs = new List<KeyValuePair<string, string>>();
        // Parse always assigns WindowSize from this local, so the default is needed here as well
        // as in the property's initializer.
        var size = (AppRunner.WindowWidth, AppRunner.WindowHeight);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                // An argument starting with "--" is left unread for the loop, so "--screenshot
                // --headless" reports a missing value instead of writing to a file named
                // "--headless". A single dash does pass as a value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                // Moves the loop's own index, so the switch does not see the value as an option.
                return args[++i];
            }
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--verbose": verbose = true; break;
                // Parsing goes on after this, so a bad argument later in the line still returns an
                // error rather than the help flag.
                case "--help" or "-h": help = true; break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None takes digits only: "+5", " 5" and "1,000" fail, as does a
                    // number too large for int. Zero parses, hence the extra test.
                    if (v is null || !int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    frames = n;
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    // Accepts "1.5" but no sign or exponent. The range test is negated as a whole
                    // because NaN fails both comparisons and would slip through "s <= 0 || s >
                    // 86400".
                    if (v is null || !double.TryParse(v, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out double s)
                        || !(s > 0 && s <= 86400))
                    {
                        error = "--seconds needs a positive number of seconds (at most 86400)";
                        return null;
                    }
                    seconds = s;
                    break;
                }
                case "--screenshot": if ((shot = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--data-dir": if ((data = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--cache-dir": if ((cache = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--packaged-dir": if ((packaged = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--remote-config": if ((remote = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--watch": if ((watch = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--watch-builder": if ((builder = NonEmpty(Value())) is null) return Missing(a, out error); break;
                case "--language":
                {
                    var v = NonEmpty(Value());
                    if (v is null) return Missing(a, out error);
                    // A successful parse is not enough: Unknown and values outside the enum are
                    // refused too, so neither reaches the device language override.
                    if (!Framework.DeviceLanguage.TryParse(v, out var lang) || !Enum.IsDefined(lang) || lang == Framework.SystemLanguage.Unknown)
                    {
                        error = $"--language: '{v}' is not a known language (e.g. en, vi, zh-CN)";
                        return null;
                    }
                    language = lang;
                    break;
                }
                case "--script-arg":
                {
                    // Reads the next argument directly instead of through Value, so text starting
                    // with "--" is judged by the key check below.
                    var v = i + 1 < args.Count ? args[++i] : null;
                    int eq = v?.IndexOf('=', StringComparison.Ordinal) ?? -1;
                    // Splits at the first '=': "name=a=b" gives key "name" and value "a=b", and
                    // "name=" an empty value. No '=' (-1) or an empty key (0) is refused before
                    // the slice, which would throw on -1.
                    if (v is null || eq <= 0 || !Tool.IsLaunchKey(v[..eq]))
                    {
                        error = "--script-arg needs KEY=VALUE (KEY of letters, digits, '_', '-', '.')";
                        return null;
                    }
                    scriptArgs.Add(new(v[..eq], v[(eq + 1)..]));
                    break;
                }
                case "--window-size":
                {
                    var v = Value();
                    if (!TryParseSize(v, out size))
                    {
                        error = "--window-size needs WIDTHxHEIGHT, each 320 to 8192 (e.g. 1024x768)";
                        return null;
                    }
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // True when just one of the two watch options is given, or when both are given without a
        // packaged folder. A packaged folder alone is fine.
        if ((watch is null) != (builder is null) || watch is not null && packaged is null)
        {
            error = "--watch needs --watch-builder and --packaged-dir (the build it replaces)";
            return null;
        }
        if (watch is not null && !Directory.Exists(watch))
        {
            error = $"--watch: '{watch}' is not a folder";
            return null;
        }
        if (builder is not null && !File.Exists(builder))
        {
            error = $"--watch-builder: '{builder}' does not exist";
            return null;
        }
        return new AppOptions
        {
            WatchDir = watch,
            WatchBuilder = builder,
            Headless = headless,
            Frames = frames,
            Seconds = seconds,
            ScreenshotPath = shot,
            DataDir = data,
            CacheDir = cache,
            PackagedDir = packaged,
            RemoteConfigPath = remote,
            Verbose = verbose,
            Help = help,
            Language = language,
            ScriptArgs = scriptArgs,
            WindowSize = size,
        };
    }

    private static bool TryParseSize(string? text, out (int, int) size)
    {
        size = default;
        var parts = text?.Split('x');
        // Rejects null text, and anything but exactly one lowercase 'x': "1024X768" gives one
        // part, "1x2x3" three.
        if (parts is not { Length: 2 }) return false;
        var ns = System.Globalization.NumberStyles.None;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], ns, inv, out int w) || !int.TryParse(parts[1], ns, inv, out int h)) return false;
        if (w is < 320 or > 8192 || h is < 320 or > 8192) return false;
        size = (w, h);
        return true;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>
    /// Sets the message and returns null typed as Parse's result, so a case can fail in a single
    /// return statement.
    /// </summary>
    private static AppOptions? Missing(string option, out string error)
    {
        error = $"{option} needs a value";
        return null;
    }
}
