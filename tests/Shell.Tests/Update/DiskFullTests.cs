using Framework;

namespace VyxShell.Shell.Tests.Update;

/// <summary>A full disk under the cache folder or the data folder ends the run in DiskNotEnough
/// (never a network error), with nothing torn left behind.</summary>
[Collection("AppInfo")]
public sealed class DiskFullTests : IDisposable
{
    const string Big = "assets/patchresource/big_ab";
    readonly UpdateKit _kit = new();
    readonly Dictionary<string, byte[]> _v1 = UpdateKit.Content(("assets/cfg_bundle_ab", 500, 1));
    readonly Dictionary<string, byte[]> _v2;
    FullDisk? _disk;

    public DiskFullTests()
    {
        _v2 = new Dictionary<string, byte[]>(_v1, StringComparer.Ordinal) { [Big] = UpdateKit.Bytes(600_000, 7) };
        _kit.Pack(_v1);
        _kit.Publish("1.0.2", _v2);
        _kit.Configure();
        // The folders belong to this content address: Init keeps them.
        _kit.Prefs.SetInt(AssetUpdater.UpdateCheckUrlRecordKey, 1);
        _kit.Prefs.SetString(AssetUpdater.UpdateUrlRecordKey, _kit.ContentUrl);
        _kit.Prefs.SetInt(AssetUpdater.EngineBuildMarkerKey, 1);
    }

    public void Dispose()
    {
        _disk?.Dispose();
        _kit.Dispose();
    }

    public enum Where
    {
        Cache,
        Data,
    }

    [Theory]
    [InlineData(Where.Cache)]
    [InlineData(Where.Data)]
    public void AFullDisk_EndsTheRunWithDiskNotEnough(Where where)
    {
        if (where == Where.Cache)
        {
            // Without a tmpfs: the bundle's partial file, named by the temporary list, is a link to /dev/full.
            _disk = FullDisk.On(_kit.Root + "/cache", 256 * 1024, _kit.TempRoot + "/" + Big);
            if (!_disk.IsTmpfs)
            {
                var temp = new ABList();
                temp.files[Big] = new ABFileInfo { strmd5 = Util.GetMd5(_v2[Big]), size = _v2[Big].Length };
                File.WriteAllText(_kit.TempListFile, temp.ToJson());
            }
        }
        else
        {
            // Without a tmpfs: the local list's atomic write goes to /dev/full.
            _disk = FullDisk.On(_kit.Root + "/data", 256 * 1024, _kit.LocalListFile + AtomicFile.TempSuffix);
        }

        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.isError, "the disk-full error");

        Assert.Equal(UpdateError.DiskNotEnough, _kit.Info.error);
        // The bundle's own write, or the temporary list's when the bundle filled the disk first.
        if (where == Where.Cache)
            Assert.Contains(_kit.Info.errorName, new[] { Big, "" });
        Assert.False(File.Exists(_kit.DataRoot + "/" + Big) && !File.ReadAllBytes(_kit.DataRoot + "/" + Big).AsSpan().SequenceEqual(_v2[Big]),
            "a torn bundle in the data folder");
        Assert.Empty(Directory.EnumerateFiles(_kit.DataRoot, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories)
            .Where(f => new FileInfo(f).LinkTarget is null));
    }
}
