using Framework;
using Framework.Resource;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: path joining, files and folders, the content repair, single-bundle
/// loading from the download folder and the byte scrambler. Every member that touches the file system
/// acts only inside the application's folders (persistent data, temporary cache, packaged content,
/// data); a path that resolves anywhere else is refused with <see cref="UnauthorizedAccessException"/>
/// before anything is read or changed. File errors otherwise reach the caller as they are.
/// </summary>
public static partial class Tool
{
    private static readonly byte[] _mask = ContentSettings.GetMaskBytes();

    /// <summary>The 20 bytes of the scrambling mask (a copy).</summary>
    [LuaHide]
    public static byte[] maskBytes => (byte[])_mask.Clone();

    /// <summary>Joins the pieces with one "/" at each joint (see <see cref="Util.CombinePath"/>).</summary>
    public static string CombinePath(params string[] args) => Util.CombinePath(args);

    /// <summary>The extension with its dot, "" when none.</summary>
    [LuaHide]
    public static string GetFileExtName(string path) => Path.GetExtension(path);

    /// <summary>
    /// Full names of the files under the folder, depth first: every subfolder's results first (in file
    /// system order), then this folder's files whose full name lacks <paramref name="ingordName"/> and
    /// contains <paramref name="fileName"/>.
    /// </summary>
    public static List<string> GetFolderFiles(string folderFullName, string fileName, string ingordName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(ingordName);
        var result = new List<string>();
        CollectFiles(new DirectoryInfo(AppFolders.Check(folderFullName, nameof(GetFolderFiles))), fileName, ingordName, result);
        return result;
    }

    private static void CollectFiles(DirectoryInfo dir, string fileName, string ingordName, List<string> result)
    {
        foreach (var sub in dir.GetDirectories())
            CollectFiles(sub, fileName, ingordName, result);
        foreach (var f in dir.GetFiles())
        {
            string name = f.FullName;
            if (!name.Contains(ingordName, StringComparison.Ordinal) && name.Contains(fileName, StringComparison.Ordinal))
                result.Add(name);
        }
    }

    public static bool IsFileExist(string path) => File.Exists(AppFolders.Check(path, nameof(IsFileExist)));

    public static bool IsDirectoryExist(string path) => Directory.Exists(AppFolders.Check(path, nameof(IsDirectoryExist)));

    /// <summary>Creates the folder and every missing parent.</summary>
    [LuaHide]
    public static void CreateDirectory(string path) => Directory.CreateDirectory(AppFolders.Check(path, nameof(CreateDirectory)));

    /// <summary>Deletes the folder with everything in it, when it exists.</summary>
    public static void RemoveDirectory(string path)
    {
        string full = AppFolders.Check(path, nameof(RemoveDirectory));
        if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
    }

    /// <summary>Deletes the file when it exists.</summary>
    public static void DeleteFile(string path)
    {
        string full = AppFolders.Check(path, nameof(DeleteFile));
        if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>Deletes every file under <paramref name="source"/>, in all subfolders, whose name matches the wildcard <paramref name="search"/>.</summary>
    [LuaHide]
    public static void DeleteFilesInDirectory(string source, string search)
    {
        string full = AppFolders.Check(source, nameof(DeleteFilesInDirectory));
        foreach (var f in Directory.GetFiles(full, search, SearchOption.AllDirectories))
            File.Delete(f);
    }

    /// <summary>Replaces the file's whole content with the text (UTF-8), atomically; the folder must exist.</summary>
    [LuaHide]
    public static void WriteAllTextToFile(string path, string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string full = AppFolders.Check(path, nameof(WriteAllTextToFile));
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir))
            throw new DirectoryNotFoundException($"Could not find a part of the path '{full}'.");
        AtomicFile.WriteAllText(full, content);
    }

    /// <summary>
    /// Copies a folder tree to a folder that does not exist yet; a destination file that already exists
    /// fails the copy at that file, leaving what was copied before it.
    /// </summary>
    [LuaHide]
    public static void CopyDirectory(string source, string target)
    {
        AppFolders.Check(source, nameof(CopyDirectory));
        AppFolders.Check(target, nameof(CopyDirectory));
        if (Directory.Exists(target)) throw new IOException("target " + target + "is exist");
        string from = WithSlash(source.Replace('\\', '/'));
        string to = WithSlash(target.Replace('\\', '/'));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string dest = file.Replace('\\', '/').Replace(from, to, StringComparison.Ordinal);
            AppFolders.Check(dest, nameof(CopyDirectory));
            string? dir = Path.GetDirectoryName(dest);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            File.Copy(file, dest, overwrite: false);
        }
    }

    private static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";

    /// <summary>Forgets the local content state (list and version; partial downloads) and quits.</summary>
    [LuaHide]
    public static void Repair() => ContentRepair.Repair();

    /// <summary>
    /// Opens one bundle by (lower-cased) name: the downloaded copy, through a scratch copy under the
    /// temporary cache's "Temp" folder, else the packed copy. The caller owns the bundle and unloads it;
    /// none when it cannot be opened.
    /// </summary>
    public static AssetBundle? LoadSingleAssetBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string name = bundleName.ToLowerInvariant();
        var app = AppInfo.Current;
        string downloaded = AppFolders.Check(Util.CombinePath(app.PersistentDataPath, Const.kLocalRootName, name), nameof(LoadSingleAssetBundle));
        string scratch = AppFolders.Check(Util.CombinePath(app.TemporaryCachePath, "Temp", name), nameof(LoadSingleAssetBundle));
        string packed = AppFolders.Check(Util.CombinePath(app.PackagedContentPath, "asset_bundle", name), nameof(LoadSingleAssetBundle));
        string file = packed;
        if (File.Exists(downloaded))
        {
            string? dir = Path.GetDirectoryName(scratch);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A new file renamed into place: a bundle still open on the previous scratch copy keeps reading its own bytes.
            string temp = scratch + ".copy";
            File.Copy(downloaded, temp, overwrite: true);
            File.Move(temp, scratch, overwrite: true);
            file = scratch;
        }
        return AssetBundle.LoadFromFile(file, 0);
    }

    /// <summary>
    /// The address of a packaged-content path for the web request: "file:///" + path on the desktop
    /// (Linux, Windows, macOS, players and editors), "file://" + path on iOS, the path itself on Android.
    /// </summary>
    [LuaHide]
    public static string GetStreamAssetWWWPath(string path)
    {
        var platform = AppInfo.Current.Platform;
        return platform switch
        {
            RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsPlayer
                or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => string.Format("file:///{0}", path),
            RuntimePlatform.IPhonePlayer => string.Format("file://{0}", path),
            RuntimePlatform.Android => path,
            _ => throw new PlatformNotSupportedException("不支持的平台:" + platform),
        };
    }

    /// <summary>"Assets" joined with the full path without the data folder's full path (development use).</summary>
    public static string GetRelativePath(string path)
    {
        string data = Path.GetFullPath(AppInfo.Current.DataPath).Replace('\\', '/');
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return Util.CombinePath("Assets", full.Replace(data, "", StringComparison.Ordinal));
    }

    /// <summary>The data folder joined with the path without any "Assets/" (development use).</summary>
    public static string GetAbstractPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Util.CombinePath(AppInfo.Current.DataPath, path.Replace("Assets/", "", StringComparison.Ordinal));
    }

    [LuaHide]
    public static string GetTypePath(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return string.Format("{0}_{1}", path, type.FullName);
    }

    /// <summary>The whole file, none when it does not exist.</summary>
    [LuaHide]
    public static byte[]? GetFileBytes(string texPath)
    {
        string full = AppFolders.Check(texPath, nameof(GetFileBytes));
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>XORs every byte with the mask byte at its index mod 20, in place (its own inverse).</summary>
    [LuaHide]
    public static void XorBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] ^= _mask[i % _mask.Length];
    }
}
