using System.Reflection;

namespace VyxShell.Lua;

/// <summary>
/// The file-reading utility: every script the layer reads (require, dofile, DoFile, the bootstrap)
/// goes through the single <see cref="Instance"/>. Creating a reader makes it the instance. The default
/// <see cref="ReadFile"/> searches the search paths on disk; hosts override it (e.g. to read from
/// bundles). The layer's own scripts (the bootstrap) come from embedded resources when the reader has
/// no file of that name, so content may override them. The instance is per thread (the main thread's
/// is the one that matters; like World.Current, this keeps parallel test hosts apart).
/// </summary>
public class LuaFileReader
{
    [ThreadStatic] private static LuaFileReader? instance;
    private readonly List<string> searchPaths = [];

    public LuaFileReader() => instance = this;

    /// <summary>The single instance (a default reader is created on first use).</summary>
    public static LuaFileReader Instance
    {
        get => instance ?? new LuaFileReader();
        set => instance = value;
    }

    /// <summary>Kept for hosts that switch it off; this reader has no zip mode.</summary>
    public bool ZipMode { get; set; }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a folder, or a pattern with '?' standing for the name (e.g. "/data/lua/?.lua"). Added once.</summary>
    public void AddSearchPath(string path)
    {
        if (!searchPaths.Contains(path)) searchPaths.Add(path);
    }

    public void RemoveSearchPath(string path) => searchPaths.Remove(path);

    /// <summary>The bytes of a script ("a/b" or "a/b.lua"), or null. Rooted paths are read as they are.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string withExt = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (Path.IsPathRooted(withExt)) return File.Exists(withExt) ? File.ReadAllBytes(withExt) : null;
        foreach (string sp in searchPaths)
        {
            string full = sp.Contains('?') ? sp.Replace("?", withExt[..^4]) : Path.Combine(sp, withExt);
            if (File.Exists(full)) return File.ReadAllBytes(full);
        }
        return null;
    }

    /// <summary>What the layer reads: <see cref="ReadFile"/>, else the layer's embedded script of that name.</summary>
    public byte[]? Read(string fileName) => ReadFile(fileName) ?? ReadEmbedded(fileName);

    internal static byte[]? ReadEmbedded(string fileName)
    {
        const string prefix = "vyxlua/";
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string name = fileName[prefix.Length..];
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        using Stream? s = Assembly.GetExecutingAssembly().GetManifestResourceStream("VyxShell.Lua.Scripts." + name);
        if (s is null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Chunk name used in messages: the file name with ".lua".</summary>
    public static string ChunkName(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
}
