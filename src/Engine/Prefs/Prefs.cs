using System.Buffers;
using System.Text.Json;

namespace VyxShell.Engine;

/// <summary>
/// Key-value preference store of ints and strings, kept in one JSON object file
/// (<c>{"key": 5, "name": "text"}</c>; a number is an int, a string a string).
/// Saving is atomic: the whole store is written to "&lt;file&gt;.tmp", flushed to disk, then renamed
/// over the file, so a crash leaves either the old or the new store, never a partial one.
/// A missing file is an empty store. An unreadable, empty or corrupt file is reported with a warning
/// and treated as empty; it stays untouched on disk until the next save.
/// Thread-safe; the world saves a changed store at the end of every frame and on quit.
/// </summary>
public sealed class Prefs
{
    private static readonly object DefaultGate = new();
    private static Prefs? defaultStore;

    private const int WriteChunk = 64 * 1024;

    /// <summary>
    /// Test seam for the crash test's child process: called with "temp-partial" after each chunk
    /// written to the temp file, "temp-flushed" before the rename and "replaced" after it.
    /// </summary>
    internal static Action<string>? SaveStage { get; set; }

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private long version;
    private long savedVersion;
    private long failedVersion = -1;

    public Prefs(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The App's store: data folder + "prefs.json" unless assigned.</summary>
    public static Prefs Default
    {
        get
        {
            lock (DefaultGate)
                return defaultStore ??= new Prefs(Path.Combine(AppInfo.Current.PersistentDataPath, "prefs.json"));
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (DefaultGate)
                defaultStore = value;
        }
    }

    /// <summary>The default store if something created or assigned it, without creating it.</summary>
    internal static Prefs? DefaultIfCreated
    {
        get
        {
            lock (DefaultGate)
                return defaultStore;
        }
    }

    public string FilePath { get; }

    /// <summary>Why the file was not loaded (unreadable, empty, corrupt), or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Changed since the last successful save.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate)
                return version != savedVersion;
        }
    }

    public int GetInt(string key, int def = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v is int i ? i : def;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var v) && v is int i && i == value)
                return;
            values[key] = value;
            version++;
        }
    }

    public string GetString(string key, string def = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v is string s ? s : def;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (values.TryGetValue(key, out var v) && v is string s && s == value)
                return;
            values[key] = value;
            version++;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
                version++;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0)
                return;
            values.Clear();
            version++;
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
                return values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Writes the store atomically. Returns false (and logs an error) when the write failed.</summary>
    public bool Save()
    {
        lock (gate)
        {
            long saving = version;
            var bytes = Serialize();
            var tmp = FilePath + ".tmp";
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    for (int at = 0; at < bytes.Length; at += WriteChunk)
                    {
                        fs.Write(bytes, at, Math.Min(WriteChunk, bytes.Length - at));
                        SaveStage?.Invoke("temp-partial");
                    }
                    fs.Flush(flushToDisk: true);
                }
                SaveStage?.Invoke("temp-flushed");
                File.Move(tmp, FilePath, overwrite: true);
                SaveStage?.Invoke("replaced");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failedVersion = saving;
                TryDelete(tmp);
                Log.Error($"Saving preferences to '{FilePath}' failed: {e.Message}");
                return false;
            }
            savedVersion = saving;
            LoadProblem = null;
            return true;
        }
    }

    /// <summary>Saves when changed since the last save; a failed version is not retried until it changes again.</summary>
    public void SaveIfDirty()
    {
        lock (gate)
        {
            if (version == savedVersion || version == failedVersion)
                return;
            Save();
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, IndentSize = 1 }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                switch (values[key])
                {
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case string s:
                        w.WriteString(key, s);
                        break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        byte[] data;
        try
        {
            if (!File.Exists(FilePath))
                return;
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem($"cannot be read ({e.Message})");
            return;
        }
        if (data.Length == 0)
        {
            Problem("is empty");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Problem("is not a JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                    values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
                    values[p.Name] = i;
                else
                    Log.Warning($"Preferences '{FilePath}': key '{p.Name}' holds neither an int nor a string; ignored.");
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            Problem($"is corrupt ({e.Message})");
        }
    }

    private void Problem(string what)
    {
        LoadProblem = what;
        Log.Warning($"Preferences file '{FilePath}' {what}; using an empty store (the file is kept until the next save).");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save truncates it anyway.
        }
    }
}
