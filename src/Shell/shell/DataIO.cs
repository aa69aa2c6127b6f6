using System.Text;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// A small store of whole UTF-8 text files under persistent data folder + "/datastore/",
/// addressed by relative names. A name that would leave the store (rooted, "..", a drive) is
/// refused with an error log: reads give null, writes and deletes do nothing. Replacing a file
/// is atomic (temporary file + rename); appending adds to the file in place.
/// </summary>
public static class DataIO
{
    static readonly UTF8Encoding Utf8Bom = new(encoderShouldEmitUTF8Identifier: true);

    static string DataFolder => AppInfo.Current.PersistentDataPath.Replace('\\', '/').TrimEnd('/');

    /// <summary>The full path of <paramref name="pathName"/>, or null when it lies outside the store.</summary>
    public static string? GetFilePath(string pathName) => Resolve(pathName, allowRoot: false);

    static string? Resolve(string pathName, bool allowRoot)
    {
        ArgumentNullException.ThrowIfNull(pathName);
        string candidate = string.Format("{0}/datastore/{1}", DataFolder, pathName);
        string? problem = null;
        if (pathName.IndexOf('\0') >= 0)
            problem = "a NUL character";
        else if (Path.IsPathRooted(pathName) || pathName.StartsWith('\\') || pathName.Contains(':'))
            problem = "a rooted path";
        else
        {
            string root = Path.GetFullPath(DataFolder + "/datastore").Replace('\\', '/').TrimEnd('/');
            string full = Path.GetFullPath(candidate).Replace('\\', '/').TrimEnd('/');
            bool inside = full.StartsWith(root + "/", StringComparison.Ordinal);
            if (!inside && !(allowRoot && full == root))
                problem = "a path outside the data store";
        }
        if (problem is null)
            return candidate;
        Log.Error($"DataIO refused '{pathName}': {problem}");
        return null;
    }

    /// <summary>The file's whole text, or null when missing, refused or unreadable.</summary>
    public static string? Load(string pathName)
    {
        var path = GetFilePath(pathName);
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException or DecoderFallbackException)
        {
            Log.Error(e.Message + "\n Data File error!");
            return null;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Writes the text and a line end; appends when <paramref name="isAppend"/>, otherwise
    /// replaces the file atomically. A new or replaced file starts with a UTF-8 byte order mark.</summary>
    public static void Save(string pathName, string tableStr, bool isAppend)
    {
        var path = GetFilePath(pathName);
        if (path is null)
            return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (isAppend)
            {
                using var w = new StreamWriter(path, append: true, Utf8Bom);
                w.Write(tableStr);
                w.Write(Environment.NewLine);
                return;
            }
            var bytes = new List<byte>(Utf8Bom.GetPreamble());
            bytes.AddRange(Utf8Bom.GetBytes(tableStr + Environment.NewLine));
            AtomicFile.WriteAllBytes(path, bytes.ToArray());
        }
        catch (Exception)
        {
            Log.Error("Exception happen in StreamWriter");
        }
    }

    public static bool IsFileExist(string filePath) => GetFilePath(filePath) is { } p && File.Exists(p);

    public static bool IsDirectoryExist(string dirPath) => Resolve(dirPath, allowRoot: true) is { } p && Directory.Exists(p);

    /// <summary>Names (without folder) of the files lying directly in the folder; empty when missing.</summary>
    public static string[] GetAllFilesNameInDir(string dirPath)
    {
        var p = Resolve(dirPath, allowRoot: true);
        if (p is null || !Directory.Exists(p))
            return [];
        return Directory.GetFiles(p).Where(f => !f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
            .Select(Path.GetFileName).OfType<string>().ToArray();
    }

    public static void CreateDirectory(string dirPath)
    {
        if (Resolve(dirPath, allowRoot: true) is { } p)
            Directory.CreateDirectory(p);
    }

    /// <summary>Deletes every file and subfolder inside the folder, keeping the folder.</summary>
    public static void DelAllFoldersAndFiles(string rootPath)
    {
        var p = Resolve(rootPath, allowRoot: true);
        if (p is null || !Directory.Exists(p))
            return;
        foreach (var f in Directory.GetFiles(p))
            File.Delete(f);
        foreach (var d in Directory.GetDirectories(p))
            Directory.Delete(d, recursive: true);
    }

    public static void DeleteFile(string pathName)
    {
        if (GetFilePath(pathName) is { } p && File.Exists(p))
            File.Delete(p);
    }

    /// <summary>Deletes the folder when it exists; a folder that is not empty raises <see cref="IOException"/>.</summary>
    public static void DeleteDirectory(string pathName)
    {
        if (GetFilePath(pathName) is { } p && Directory.Exists(p))
            Directory.Delete(p, recursive: false);
    }
}
