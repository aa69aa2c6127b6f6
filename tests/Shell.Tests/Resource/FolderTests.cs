/*
 * Exercises the IO helpers for creating, emptying and copying on real files, inside a temporary
 * directory that belongs to one test and is deleted in Dispose. P turns a relative name into a
 * path in that directory.
 */
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resource;

public sealed class FolderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vyx-io-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string P(string relative) => Path.Combine(_dir, relative);

    [Fact]
    public void MakeSureDirectoryExist_CreatesParents_AndKeepsContent()
    {
        IO.MakeSureDirectoryExist(P("a/b/c"));
        File.WriteAllText(P("a/b/c/keep.txt"), "k");
        // The second call meets an existing folder and must leave its file alone.
        IO.MakeSureDirectoryExist(P("a/b/c"));
        Assert.True(File.Exists(P("a/b/c/keep.txt")));
    }

    [Fact]
    public void MakeSureDirectoryEmpty_ClearsAnExistingTree_OrCreatesIt()
    {
        IO.MakeSureDirectoryExist(P("t/sub"));
        File.WriteAllText(P("t/x.txt"), "x");
        File.WriteAllText(P("t/sub/y.txt"), "y");
        IO.MakeSureDirectoryEmpty(P("t"));
        Assert.True(Directory.Exists(P("t")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("t")));

        // Neither "new" nor "new/deep" exists yet, so the missing parent has to be created too.
        IO.MakeSureDirectoryEmpty(P("new/deep"));
        Assert.True(Directory.Exists(P("new/deep")));
    }

    [Fact]
    public void CopyFileForce_CreatesTheFolder_AndReplacesTheDestination()
    {
        File.WriteAllText(P("src.txt"), "fresh");
        IO.CopyFileForce(P("src.txt"), P("out/deeper/dst.txt"));
        Assert.Equal("fresh", File.ReadAllText(P("out/deeper/dst.txt")));

        // The second copy meets an existing destination, which must be replaced without an error.
        File.WriteAllText(P("src.txt"), "newer");
        IO.CopyFileForce(P("src.txt"), P("out/deeper/dst.txt"));
        Assert.Equal("newer", File.ReadAllText(P("out/deeper/dst.txt")));
        Assert.Single(Directory.GetFiles(P("out/deeper"))); // no temporary left behind
    }

    [Fact]
    public void CopyFileForce_OntoItself_KeepsTheFile()
    {
        File.WriteAllText(P("same.txt"), "data");
        // Source and destination are the same file, so a copy that removed the destination first
        // would lose the data.
        IO.CopyFileForce(P("same.txt"), P("same.txt"));
        Assert.Equal("data", File.ReadAllText(P("same.txt")));
    }

    [Fact]
    public void CopyFileForce_MissingSource_LeavesDestinationAndWarns()
    {
        File.WriteAllText(P("dst.txt"), "old");
        // Capture starts just before the copy, so the single entry expected below must come from
        // it.
        using var log = Log.Capture();
        // A missing source is reported as a warning and not thrown, and the old destination
        // survives.
        IO.CopyFileForce(P("absent.txt"), P("dst.txt"));
        Assert.Equal("old", File.ReadAllText(P("dst.txt")));
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal("[CopyFile]File no exist:" + P("absent.txt"), entry.Message);
    }
}
