/*
 * Checks how content paths are resolved when a file may exist in a downloaded folder, a packaged
 * folder or neither, and how a full path is turned back into a bundle key. The constructor points
 * the process-wide AppInfo.Current at two roots inside a fresh temporary directory. Dispose
 * restores the previous AppInfo and then deletes the directory.
 */
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resource;

/// <summary>Lookups between the downloaded content root and the packaged content folder.
/// AppInfo.Current is process-wide, so these run in the shared "AppInfo" collection.</summary>
[Collection("AppInfo")]
public sealed class ContentPathTests : IDisposable
{
    /// <summary>
    /// Backslashes are replaced because the expected paths are built with forward slashes and
    /// compared as plain text.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("vyx-content-").FullName.Replace('\\', '/');
    readonly AppInfo _previous = AppInfo.Current;

    string Data => _dir + "/data";
    string Packaged => _dir + "/packaged";

    public ContentPathTests()
    {
        AppInfo.Current = new AppInfo { PersistentDataPath = Data, PackagedContentPath = Packaged };
        // Downloaded files live under an extra "resources" folder, which the packaged root does
        // not have.
        Directory.CreateDirectory(Data + "/resources/assets");
        Directory.CreateDirectory(Packaged + "/assets");
    }

    public void Dispose()
    {
        AppInfo.Current = _previous;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void GetRealAssetsPathByFile_PrefersTheDownloadedCopy()
    {
        File.WriteAllText(Packaged + "/assets/both_ab", "p");
        File.WriteAllText(Data + "/resources/assets/both_ab", "d");
        File.WriteAllText(Packaged + "/assets/packed_ab", "p");

        Assert.Equal(Data + "/resources/assets/both_ab", Util.GetRealAssetsPathByFile("assets/both_ab"));
        Assert.Equal(Packaged + "/assets/packed_ab", Util.GetRealAssetsPathByFile("assets/packed_ab"));
        // Missing everywhere: still the packaged path (the loader reports the failure).
        Assert.Equal(Packaged + "/assets/none_ab", Util.GetRealAssetsPathByFile("assets/none_ab"));
    }

    [Fact]
    public void GetRelativePathOfAssetsPath_GivesTheBundleKey()
    {
        Assert.Equal("assets/luabundle/main_ab", Util.GetRelativePathOfAssetsPath(Data + "/resources/assets/luabundle/main_ab"));
        Assert.Equal("assets/x_ab", Util.GetRelativePathOfAssetsPath(Packaged + "/assets/x_ab"));
        // A path written with backslashes has to give the same key as its forward-slash form.
        Assert.Equal("assets/x_ab", Util.GetRelativePathOfAssetsPath((Packaged + "/assets/x_ab").Replace('/', '\\')));
        // Containing "assets/" is not enough: a path outside both roots has no key.
        Assert.Null(Util.GetRelativePathOfAssetsPath("/elsewhere/assets/x_ab"));
    }
}
