namespace VyxShell.Engine;

/// <summary>
/// Resources shipped beside the App in a folder (default: the App's directory + "BuiltinResources"),
/// loaded by name without extension, e.g. "remote_config", "languageSetting", "Scenes/Start".
/// The requested type picks the file: text from .txt/.json/.bytes/.xml/.csv/.lua or no extension,
/// textures and sprites from .png/.jpg/.jpeg, templates from .template.json/.template/.json,
/// materials from .mat.json. Other types (videos, fonts) register a loader.
/// Names are relative: rooted names and ".." segments are refused. Loaded assets are cached per
/// name and type until <see cref="ClearCache"/>.
/// </summary>
public static class BuiltinResources
{
    /// <summary>Loads one file as an asset (null or an exception when the file is unusable).</summary>
    public delegate Asset? Loader(string filePath, string name);

    private sealed record Entry(Type AssetType, string[] Extensions, Loader Load);

    private static readonly object Gate = new();
    private static readonly List<Entry> Loaders = new();
    private static readonly Dictionary<(string, Type), Asset> Cache = new();
    private static string _folder = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

    static BuiltinResources()
    {
        Loaders.Add(new(typeof(TextAsset), [".txt", ".json", ".bytes", ".xml", ".csv", ".lua", ""],
            (f, n) => new TextAsset(File.ReadAllBytes(f), n)));
        Loaders.Add(new(typeof(Texture2D), [".png", ".jpg", ".jpeg"], (f, n) => Texture2D.Decode(File.ReadAllBytes(f), n)));
        Loaders.Add(new(typeof(Sprite), [".png", ".jpg", ".jpeg"],
            (f, n) => Texture2D.Decode(File.ReadAllBytes(f), n) is { } t ? Sprite.Create(t) : null));
        Loaders.Add(new(typeof(ObjectTemplate), [".template.json", ".template", ".json"],
            (f, n) => ObjectTemplate.Parse(File.ReadAllBytes(f), n)));
        Loaders.Add(new(typeof(Material), [".mat.json"], (f, n) =>
            Bundles.MaterialAssetData.Decode(File.ReadAllBytes(f)).Create(n, p => Load<Texture2D>(p))));
    }

    /// <summary>The folder searched; settable (the App and tests point it elsewhere). Clears the cache.</summary>
    public static string Folder
    {
        get { lock (Gate) return _folder; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                _folder = value;
                Cache.Clear();
            }
        }
    }

    /// <summary>Adds a loader for <paramref name="assetType"/>; it is tried before the built-in ones.</summary>
    public static void RegisterLoader(Type assetType, string[] extensions, Loader load)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        lock (Gate) Loaders.Insert(0, new Entry(assetType, extensions, load));
    }

    public static T? Load<T>(string name) where T : Asset => Load(name, typeof(T)) as T;

    /// <summary>The asset, or null when there is no such file (an unreadable file is also logged as an error).</summary>
    public static Asset? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!ValidName(name, out string clean)) return null;
        var key = (clean.ToLowerInvariant(), type);
        Entry[] loaders;
        string folder;
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
            loaders = Loaders.ToArray();
            folder = _folder;
        }
        foreach (var l in loaders)
        {
            if (!type.IsAssignableFrom(l.AssetType)) continue;
            string? file = FindFile(folder, clean, l.Extensions);
            if (file == null) continue;
            Asset? asset;
            try
            {
                asset = l.Load(file, clean);
            }
            catch (Exception e)
            {
                Log.Error($"Built-in resource '{clean}' ({file}): {e.Message}");
                return null;
            }
            if (asset == null)
            {
                Log.Error($"Built-in resource '{clean}' ({file}) could not be read as {l.AssetType.Name}");
                return null;
            }
            if (asset.Name.Length == 0) asset.Name = clean;
            lock (Gate) Cache[key] = asset;
            return asset;
        }
        return null;
    }

    /// <summary>The file that <see cref="Load"/> would read for <paramref name="name"/> as <paramref name="type"/>, or null.</summary>
    public static string? FindFile(string name, Type type)
    {
        if (!ValidName(name, out string clean)) return null;
        Entry[] loaders;
        string folder;
        lock (Gate)
        {
            loaders = Loaders.ToArray();
            folder = _folder;
        }
        foreach (var l in loaders)
        {
            if (type.IsAssignableFrom(l.AssetType) && FindFile(folder, clean, l.Extensions) is { } f) return f;
        }
        return null;
    }

    public static void ClearCache()
    {
        lock (Gate) Cache.Clear();
    }

    private static bool ValidName(string name, out string clean)
    {
        clean = "";
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0')) return false;
        string n = name.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(name) || n.Length == 0 || n.Split('/').Any(s => s is ".." or "." or ""))
        {
            Log.Error($"Built-in resource name '{name}' is not a plain relative name");
            return false;
        }
        clean = n;
        return true;
    }

    private static string? FindFile(string folder, string name, string[] extensions)
    {
        string basePath = Path.Combine(folder, name);
        foreach (string ext in extensions)
        {
            if (File.Exists(basePath + ext)) return basePath + ext;
        }
        // Names match case-insensitively, as on the platforms the content was made for.
        string? dir = Path.GetDirectoryName(basePath);
        if (dir == null || !Directory.Exists(dir)) return null;
        string baseName = Path.GetFileName(basePath);
        foreach (string ext in extensions)
        {
            foreach (string f in Directory.EnumerateFiles(dir))
            {
                if (string.Equals(Path.GetFileName(f), baseName + ext, StringComparison.OrdinalIgnoreCase)) return f;
            }
        }
        return null;
    }
}
