/*
 * Gives a test its own folder tree and makes AppInfo.Current point at it until Dispose puts the
 * earlier AppInfo back. Hold it in a using declaration, and read AppInfo.Current only after
 * creating it.
 */
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.ToolTests;

/// <summary>Application folders in a temp folder (persistent data, cache, packaged, data) and a folder outside them.</summary>
public sealed class FolderKit : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old value before it is
    /// replaced.
    /// </summary>
    private readonly AppInfo _previous = AppInfo.Current;

    public FolderKit()
    {
        Root = Directory.CreateTempSubdirectory("vyx-tool-").FullName;
        foreach (var d in new[] { Persistent, Cache, Packaged, Data, Outside }) Directory.CreateDirectory(d);
        AppInfo.Current = new AppInfo { PersistentDataPath = Persistent, TemporaryCachePath = Cache, PackagedContentPath = Packaged, DataPath = Data };
    }

    public string Root { get; }
    public string Persistent => Root + "/persistent";
    public string Cache => Root + "/cache";
    public string Packaged => Root + "/packaged";
    public string Data => Root + "/data";
    public string Outside => Root + "/outside";

    public string Write(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // Restored before the deletion, so a folder that cannot be removed does not leave the
        // test's AppInfo in place.
        AppInfo.Current = _previous;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
