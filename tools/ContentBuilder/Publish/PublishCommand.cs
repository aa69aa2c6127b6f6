/*
 * Parses the command line for creating a key, printing its public half, and publishing a version.
 * Handles tells the caller whether a command belongs here; Run then reads all arguments before
 * acting, so an argument error is reported before any file is written. The key commands finish
 * inside the switch, and publishing continues below it with the options handed to PatchPublisher.
 * Run itself returns only 0 or 2: failures in key handling or publishing leave it as exceptions
 * for the caller to turn into an exit code.
 */
namespace VyxShell.ContentBuilder.Publish;

/// <summary>
/// Command line of publishing:
/// <code>
/// keygen --key FILE
/// public-key --key FILE
/// publish --built DIR --server-root DIR --version V [--min-version V] [--resource-type T] [--platform P]
///         [--key FILE | --unsigned] [--extra NAME=VALUE]... [--server-state N] [--open-time TEXT] [--force]
/// </code>
/// The private key file comes from --key or the environment variable VYX_BUNDLE_LIST_KEY and must
/// lie outside the repository. Exit codes: 0 done, 1 failure, 2 usage error.
/// </summary>
public static class PublishCommand
{
    public const string Usage =
        "  VyxShell.ContentBuilder keygen --key FILE\n" +
        "  VyxShell.ContentBuilder public-key --key FILE\n" +
        "  VyxShell.ContentBuilder publish --built DIR --server-root DIR --version V [--min-version V]\n" +
        "        [--resource-type T] [--platform P] [--key FILE | --unsigned] [--extra NAME=VALUE]...\n" +
        "        [--server-state N] [--open-time TEXT] [--force]   (key file also from $" + ListSigningKey.KeyFileVariable + ")";

    /// <summary>
    /// The match is exact and case-sensitive. Run treats any command other than the two key
    /// commands as publishing, so ask here first.
    /// </summary>
    public static bool Handles(string command) => command is "keygen" or "public-key" or "publish";

    public static int Run(string command, string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Values are stored under their flag, and a repeated flag keeps the last value. One parser
        // serves all commands, so keygen accepts "--built" and ignores it.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        bool unsigned = false, force = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--unsigned": unsigned = true; break;
                case "--force": force = true; break;
                // The guard needs a following argument. A trailing "--extra" falls through to the
                // default case and is reported as unexpected.
                case "--extra" when i + 1 < args.Length:
                    string kv = args[++i];
                    // Splits at the first '=', so "a=b=c" gives the name "a" and the value "b=c",
                    // and "a=" gives an empty value. "=x" and "x" are refused for lack of a name
                    // or a separator.
                    int eq = kv.IndexOf('=');
                    if (eq <= 0)
                        return UsageError(stderr, $"--extra needs NAME=VALUE, got '{kv}'");
                    extra[kv[..eq]] = kv[(eq + 1)..];
                    break;
                // The next argument is taken as the value whatever it looks like: "--key --force"
                // names a key file "--force" and does not set force.
                case "--key" or "--built" or "--server-root" or "--version" or "--min-version" or "--resource-type"
                    or "--platform" or "--server-state" or "--open-time" when i + 1 < args.Length:
                    values[a] = args[++i];
                    break;
                default:
                    return UsageError(stderr, $"unexpected argument '{a}'");
            }
        }
        // The flag wins over the environment variable, and an empty variable counts as unset.
        string? keyFile = values.GetValueOrDefault("--key") ?? NullIfEmpty(Environment.GetEnvironmentVariable(ListSigningKey.KeyFileVariable));
        switch (command)
        {
            case "keygen":
            {
                if (keyFile is null)
                    return UsageError(stderr, "keygen needs --key FILE");
                // Generate throws if the file exists, so running keygen twice does not replace a
                // key.
                using var key = ListSigningKey.Generate(keyFile);
                stdout.WriteLine("wrote the private key " + Path.GetFullPath(keyFile));
                stdout.WriteLine("bundle_list_public_key: " + key.PublicKeyBase64);
                return 0;
            }
            case "public-key":
            {
                if (keyFile is null)
                    return UsageError(stderr, "public-key needs --key FILE");
                using var key = ListSigningKey.Load(keyFile);
                stdout.WriteLine(key.PublicKeyBase64);
                return 0;
            }
        }
        if (!values.TryGetValue("--built", out var builtDir) || !values.TryGetValue("--server-root", out var root)
            || !values.TryGetValue("--version", out var version))
            return UsageError(stderr, "publish needs --built, --server-root and --version");
        // Publishing unsigned has to be asked for, so a forgotten key is an error and not a
        // silently unsigned list.
        if (keyFile is null && !unsigned)
            return UsageError(stderr, $"publish needs --key FILE (or ${ListSigningKey.KeyFileVariable}), or --unsigned for development");
        // The key file may come from the environment here, so "--unsigned" is refused while that
        // variable is set.
        if (keyFile is not null && unsigned)
            return UsageError(stderr, "--unsigned and a signing key exclude each other");
        // Null and 0 differ: null leaves an existing state file alone, while "--server-state 0"
        // rewrites it with 0.
        int? serverState = null;
        if (values.TryGetValue("--server-state", out var st))
        {
            if (!int.TryParse(st, out int n))
                return UsageError(stderr, $"--server-state needs a number, got '{st}'");
            serverState = n;
        }
        // Loading the key before publishing means an unreadable key file fails before the tree
        // changes. The key is disposed when Run ends, after the publisher has used it.
        using var signing = keyFile is null ? null : ListSigningKey.Load(keyFile);
        // An empty set of extras is passed as null, because an empty dictionary would count as
        // given and reset an existing "extrainfo.json".
        var result = PatchPublisher.Publish(new PublishOptions
        {
            BuiltFolder = builtDir,
            ServerRoot = root,
            Version = version,
            MinVersion = values.GetValueOrDefault("--min-version") ?? "0.0.0",
            ResourceType = values.GetValueOrDefault("--resource-type") ?? "full",
            Platform = values.GetValueOrDefault("--platform") ?? "android",
            SigningKey = signing,
            ExtraInfo = extra.Count > 0 ? extra : null,
            ServerState = serverState,
            ServerOpenTime = values.GetValueOrDefault("--open-time") ?? "",
            Force = force,
        });
        stdout.WriteLine($"published {version} at {result.VersionRoot}: {result.NewRevisions.Count} new revision(s), " +
                         $"{result.KeptRevisions.Count} kept, list {result.ListPath}{(result.SignaturePath is null ? " (unsigned)" : " (signed)")}");
        return 0;
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement.
    /// </summary>
    static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        stderr.WriteLine("usage:\n" + Usage);
        return 2;
    }
}
