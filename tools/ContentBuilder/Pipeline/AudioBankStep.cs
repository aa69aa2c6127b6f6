using System.Diagnostics;
using System.Text.Json;
using VyxShell.Engine.Audio;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// Turns a bank source "&lt;Name&gt;.bank.json" into the bank assets "&lt;Name&gt;.bytes" (events and clips) and
/// "&lt;Name&gt;.strings.bytes" (the table of its event names), side by side in the same folder.
/// <code>
/// {
///   "synth": "../../../../tools/synth_sounds.py",   // optional: the tool that makes the clips
///   "clips": [ { "name": "click_a", "file": "click_a.wav" }, { "name": "lobby", "file": "lobby.ogg", "stream": true } ],
///   "events": [ { "name": "UI_Click", "clips": ["click_a"], "volume": 0.8, "pitchRandom": 0.3,
///                 "volumeRandom": 0.05, "order": "random", "loop": false, "pitch": 1, "fadeOut": 0.3 } ]
/// }
/// </code>
/// Clip files are relative to the source file, or with "synth" to the folder the tool names when run with
/// python3 and "--cached" (it makes the clips once per version of itself and keeps them in a shared cache). Every clip must decode and every event's clips must exist: the bank is read back
/// as the client reads it before it is written.
/// </summary>
public static class AudioBankStep
{
    public const string SourceSuffix = ".bank.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly Lazy<string> TempDir = new(() =>
    {
        string d = Directory.CreateTempSubdirectory("vyx-banks").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return d;
    });

    public static bool IsSource(string relativePath) => relativePath.EndsWith(SourceSuffix, StringComparison.OrdinalIgnoreCase);

    private sealed class Source
    {
        public string? Synth { get; set; }
        public List<ClipSource> Clips { get; set; } = new();
        public List<EventSource> Events { get; set; } = new();
    }

    private sealed class ClipSource
    {
        public string Name { get; set; } = "";
        public string File { get; set; } = "";
        public bool Stream { get; set; }
    }

    private sealed class EventSource
    {
        public string Name { get; set; } = "";
        public List<string> Clips { get; set; } = new();
        public string? Order { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public float VolumeRandom { get; set; }
        public float Pitch { get; set; } = 1f;
        public float PitchRandom { get; set; }
        public float FadeOut { get; set; } = 0.3f;
    }

    /// <summary>Clip files that bank sources under <paramref name="dir"/> take from beside themselves (not assets of their own).</summary>
    public static HashSet<string> ClipFilesUnder(string dir)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir, "*" + SourceSuffix, SearchOption.AllDirectories))
        {
            var src = Read(f);
            if (src.Synth is { Length: > 0 }) continue;
            string baseDir = Path.GetDirectoryName(Path.GetFullPath(f))!;
            foreach (var c in src.Clips) set.Add(Path.GetFullPath(Path.Combine(baseDir, c.File)));
        }
        return set;
    }

    private static Source Read(string sourceFile)
    {
        try
        {
            return JsonSerializer.Deserialize<Source>(File.ReadAllBytes(sourceFile), Json) ?? throw new InvalidDataException($"{sourceFile}: empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{sourceFile}: not a bank source: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds the two banks of <paramref name="sourceFile"/> (its relative path <paramref name="rel"/>);
    /// returns their relative paths and the files holding their bytes.
    /// </summary>
    public static IReadOnlyList<(string Rel, string File)> Expand(string sourceFile, string rel)
    {
        var (bank, strings) = Build(sourceFile);
        string stem = rel[..^SourceSuffix.Length];
        string dir = Path.Combine(TempDir.Value, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string a = Path.Combine(dir, "bank.bytes"), b = Path.Combine(dir, "strings.bytes");
        File.WriteAllBytes(a, bank);
        File.WriteAllBytes(b, strings);
        return [(stem + ".bytes", a), (stem + ".strings.bytes", b)];
    }

    /// <summary>The bank and its name table as bytes.</summary>
    public static (byte[] Bank, byte[] Strings) Build(string sourceFile)
    {
        var src = Read(sourceFile);
        string baseDir = Path.GetDirectoryName(Path.GetFullPath(sourceFile))!;
        string clipDir = baseDir;
        if (src.Synth is { Length: > 0 } synth)
        {
            string tool = Path.GetFullPath(Path.Combine(baseDir, synth));
            if (!File.Exists(tool)) throw new InvalidDataException($"{sourceFile}: synth tool '{synth}' does not exist");
            clipDir = RunSynth(tool);
        }
        var clips = new List<BankClipSpec>();
        foreach (var c in src.Clips)
        {
            string f = Path.GetFullPath(Path.Combine(clipDir, c.File));
            if (!File.Exists(f)) throw new InvalidDataException($"{sourceFile}: clip '{c.Name}' file '{c.File}' does not exist");
            byte[] bytes = File.ReadAllBytes(f);
            try
            {
                PcmClip.Decode(bytes);
            }
            catch (AudioException e)
            {
                throw new InvalidDataException($"{sourceFile}: clip '{c.Name}' ({c.File}) does not decode: {e.Message}", e);
            }
            clips.Add(new BankClipSpec(c.Name, bytes, c.Stream));
        }
        var events = src.Events.Select(e => new BankEventSpec(e.Name, e.Clips.ToArray(), e.Loop, e.Volume, e.Pitch, e.VolumeRandom,
            e.PitchRandom, e.Order == "sequential" ? ClipOrder.Sequential : ClipOrder.Random, e.FadeOut)).ToList();
        byte[] bank = AudioBank.Write(events, clips);
        byte[] strings = AudioBank.Write([], [], events.Select(e => e.Name));
        string name = Path.GetFileName(sourceFile)[..^SourceSuffix.Length];
        try
        {
            AudioBank.Parse(name, bank);
            AudioBank.Parse(name + ".strings", strings);
        }
        catch (AudioException e)
        {
            throw new InvalidDataException($"{sourceFile}: {e.Message}", e);
        }
        return (bank, strings);
    }

    /// <summary>Runs the tool with --cached: it makes its clips once per version of itself and prints their folder.</summary>
    private static string RunSynth(string tool)
    {
        var psi = new ProcessStartInfo("python3", [tool, "--cached"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi) ?? throw new InvalidDataException("python3 cannot be started for " + tool);
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(true);
            throw new InvalidDataException($"{tool} did not finish within 5 minutes");
        }
        if (p.ExitCode != 0) throw new InvalidDataException($"{tool} failed ({p.ExitCode}): {err.Result}");
        string dir = output.Trim().Split('\n').LastOrDefault()?.Trim() ?? "";
        if (!Directory.Exists(dir)) throw new InvalidDataException($"{tool} named no clip folder ('{dir}')");
        return dir;
    }
}
