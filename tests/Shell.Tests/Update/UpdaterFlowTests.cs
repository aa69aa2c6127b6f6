/*
 * Checks what the updater decides before and around a download: whether to run, which bundles to
 * fetch, when to stop and what to delete. Tests pack and publish content through an UpdateKit,
 * start the updater, step it to an end condition, then compare the server's request log, the files
 * on disk, the preferences and the run's counters. Static state such as Device.m_Instance and
 * AssetUpdater.EngineBuild is set before the run starts, and sharing the collection keeps these
 * tests from running in parallel with the panel's.
 */
using DeviceConnector;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Update;

/// <summary>The decision and planning of update runs against the real content server.</summary>
[Collection("AppInfo")]
public sealed class UpdaterFlowTests : IDisposable
{
    readonly UpdateKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Shared by the tests of this class, so it must not be changed; variations are made on copies,
    /// as V2 does.
    /// </summary>
    static readonly Dictionary<string, byte[]> V1 = UpdateKit.Content(
        ("assets/luabundle/main_ab", 3000, 1), ("assets/patchresource/ui_ab", 5000, 2), ("assets/cfg_bundle_ab", 700, 3));

    /// <summary>
    /// Returns a new dictionary on every call, with the unchanged arrays shared with V1. The
    /// difference to download is 6000 + 4000 = 10,000 bytes, on which the disk space test relies.
    /// </summary>
    static Dictionary<string, byte[]> V2()
    {
        var v2 = new Dictionary<string, byte[]>(V1, StringComparer.Ordinal)
        {
            ["assets/patchresource/ui_ab"] = UpdateKit.Bytes(6000, 20), // changed
            ["assets/patchresource/new_ab"] = UpdateKit.Bytes(4000, 21), // added
        };
        return v2;
    }

    [Fact]
    public void FirstLaunch_UsesThePackagedList_AndDownloadsOnlyWhatDiffers()
    {
        _kit.Pack(V1);
        _kit.Publish("1.0.1", V1);
        var v2 = V2();
        _kit.Publish("1.0.2", v2);
        _kit.Configure();
        using var log = Log.Capture();
        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", v2);
        Assert.Contains(log.Entries, e => e.Message == "LoadLocalABListFile fail"); // no local list yet: the packaged one
        // The request path carries the MD5 of the bundle's content, so matching it proves that the
        // new version was asked for. Sorting ordinally makes the comparison independent of the
        // download order and puts new_ab before ui_ab.
        var fetched = _kit.AllBundleRequests().Select(r => r.Path).OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.Equal(
            [$"full/android/assets/patchresource/new_ab.{Util.GetMd5(v2["assets/patchresource/new_ab"])}",
             $"full/android/assets/patchresource/ui_ab.{Util.GetMd5(v2["assets/patchresource/ui_ab"])}"], fetched);
        Assert.False(File.Exists(_kit.DataRoot + "/assets/luabundle/main_ab")); // packaged copy stays in use
        Assert.Equal(2, _kit.Info.numBundle);
        Assert.Equal(2, _kit.Info.numBundleUpdated);
        Assert.Equal(1, _kit.Prefs.GetInt(AssetUpdater.UpdateCheckUrlRecordKey));
        Assert.Equal(_kit.ContentUrl, _kit.Prefs.GetString(AssetUpdater.UpdateUrlRecordKey));
    }

    [Fact]
    public void EqualVersions_EndWithoutAnyRequestOrListRead()
    {
        _kit.Pack(V1);
        _kit.Publish("1.0.1", V1);
        _kit.Configure();
        _kit.FetchServerInfo();
        Directory.CreateDirectory(_kit.DataRoot);
        File.WriteAllText(_kit.VersionFile, "1.0.1");
        // The recorded address and engine build marker must match the current ones; otherwise the
        // run would wipe the folders, along with the version file just written, and not find equal
        // versions.
        _kit.Prefs.SetInt(AssetUpdater.UpdateCheckUrlRecordKey, 1);
        _kit.Prefs.SetString(AssetUpdater.UpdateUrlRecordKey, _kit.ContentUrl);
        _kit.Prefs.SetInt(AssetUpdater.EngineBuildMarkerKey, 1);
        // Fetching the server information makes requests of its own. They are cleared here, and
        // fetch: false below avoids new ones, so the empty log speaks for the updater alone.
        _kit.Server.Requests.Clear();

        using var log = Log.Capture();
        var updater = _kit.StartUpdate(fetch: false);
        _kit.RunToEnd(updater);

        Assert.True(updater.isDone);
        Assert.Equal(UpdateState.Ended, _kit.Info.state);
        Assert.Empty(_kit.Requests());
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("LoadLocalABListFile", StringComparison.Ordinal));
        Assert.Equal("1.0.1", ContentVersion.Current);
    }

    [Fact]
    public void NothingToDownload_StillWritesListAndVersionAndVerifies()
    {
        _kit.Pack(V1);
        _kit.Publish("1.0.1", V1);
        _kit.Configure();
        using var log = Log.Capture();
        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.1", V1);
        Assert.Empty(_kit.AllBundleRequests());
        Assert.Contains(log.Entries, e => e.Message == "CheckAssets");
        // In bytes V1 would be 3000 + 5000 + 700 = 8700; the 3 shows that the verification pass
        // reuses the size fields as file counts.
        Assert.Equal(3, _kit.Info.totalSize); // the verification pass counts files
        Assert.Equal(3, _kit.Info.totalSizeUpdated);
    }

    /// <summary>
    /// The two rows bracket the application version the kit runs with: it is below 1.3.0 but not
    /// below 1.1.9.
    /// </summary>
    [Theory]
    [InlineData("1.3.0", true)]
    [InlineData("1.1.9", false)]
    public void ApplicationTooOld_AsksForAnAppUpdateWithoutLoadingAList(string minVersion, bool appUpdate)
    {
        _kit.Pack(V1);
        _kit.Publish("1.0.2", V2(), minVersion: minVersion);
        _kit.Configure();
        var updater = _kit.StartUpdate();
        // Waits for the routines to finish because both rows reach that point, while the row that
        // needs a new application stops in NeedAppUpdate instead of installing.
        _kit.RunUntil(() => updater.RoutineCount == 0, "the run to end");

        if (appUpdate)
        {
            Assert.Equal(UpdateState.NeedAppUpdate, _kit.Info.state);
            Assert.True(updater.isDone);
            Assert.DoesNotContain(_kit.Requests(), r => r.Path.Contains("asset_bundle_list", StringComparison.Ordinal));
            Assert.Empty(_kit.AllBundleRequests());
        }
        else
        {
            _kit.AssertInstalled("1.0.2", V2());
        }
    }

    [Fact]
    public void TooLittleFreeSpace_StopsWithDiskNotEnough_BeforeAnyDownload()
    {
        _kit.Pack(V1);
        _kit.Publish("1.0.2", V2());
        _kit.Configure();
        // One byte short of the 6000 + 4000 bytes that V2 adds or changes, which pins the check to
        // the exact download size.
        Device.m_Instance = new SmallDisk(9999); // the download needs 10000 bytes
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.isError, "the disk error");

        Assert.Equal(UpdateError.DiskNotEnough, _kit.Info.error);
        // The state stays at the step that failed, so the error is found while planning, before a
        // bundle is requested.
        Assert.Equal(UpdateState.CalculateInfo, _kit.Info.state);
        Assert.Empty(_kit.AllBundleRequests());
    }

    sealed class SmallDisk(long free) : Device
    {
        public override long GetDiskFreeSize() => free;
    }

    /// <summary>
    /// What differs from the records of an earlier run. NoRecord leaves the preferences unset, as
    /// on a first launch, and Nothing is the control case in which the files must survive.
    /// </summary>
    public enum Change
    {
        NoRecord,
        OtherUrl,
        OtherEngineBuild,
        Nothing,
    }

    [Theory]
    [InlineData(Change.NoRecord, true)]
    [InlineData(Change.OtherUrl, true)]
    [InlineData(Change.OtherEngineBuild, true)]
    [InlineData(Change.Nothing, false)]
    public void ContentUrlOrEngineBuildChange_WipesBothFolders(Change change, bool wiped)
    {
        _kit.Pack(V1);
        _kit.Publish("1.0.1", V1);
        _kit.Configure();
        Directory.CreateDirectory(_kit.DataRoot + "/assets");
        Directory.CreateDirectory(_kit.TempRoot + "/assets");
        // No content list names stale_ab. Its survival in the Nothing case shows that an ordinary
        // run leaves unknown files alone, so its loss in the other cases comes from the wipe.
        File.WriteAllText(_kit.DataRoot + "/assets/stale_ab", "old");
        File.WriteAllText(_kit.TempRoot + "/assets/stale_ab", "old");
        if (change != Change.NoRecord)
        {
            _kit.Prefs.SetInt(AssetUpdater.UpdateCheckUrlRecordKey, 1);
            _kit.Prefs.SetString(AssetUpdater.UpdateUrlRecordKey, change == Change.OtherUrl ? "http://127.0.0.1:1/other/android" : _kit.ContentUrl);
            _kit.Prefs.SetInt(AssetUpdater.EngineBuildMarkerKey, 1);
            // Changed after the marker was recorded, so that the record belongs to the earlier
            // engine build.
            if (change == Change.OtherEngineBuild)
                AssetUpdater.EngineBuild = "0.0.0.1-other";
        }
        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);

        Assert.Equal(!wiped, File.Exists(_kit.DataRoot + "/assets/stale_ab"));
        Assert.Equal(!wiped, File.Exists(_kit.TempRoot + "/assets/stale_ab"));
        // Wiped or not, the run ends with both records matching the current setup, so an unchanged
        // next launch would not wipe again.
        Assert.Equal(1, _kit.Prefs.GetInt(AssetUpdater.EngineBuildMarkerKey));
        Assert.Equal(_kit.ContentUrl, _kit.Prefs.GetString(AssetUpdater.UpdateUrlRecordKey));
    }

    [Fact]
    public void ALaterVersion_DeletesBundlesTheRemoteListDropped()
    {
        _kit.Pack(V1);
        var v2 = V2();
        _kit.Publish("1.0.2", v2);
        _kit.Configure();
        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);
        _kit.AssertInstalled("1.0.2", v2);

        // 1.0.3 drops new_ab, which the first run downloaded, and changes main_ab, which so far
        // existed only as the packaged copy.
        var v3 = new Dictionary<string, byte[]>(v2, StringComparer.Ordinal);
        v3.Remove("assets/patchresource/new_ab");
        v3["assets/luabundle/main_ab"] = UpdateKit.Bytes(3100, 30);
        _kit.Publish("1.0.3", v3);
        // The server information has to be fetched again before Init is restarted on the same
        // updater, or the second run would still aim at 1.0.2.
        _kit.FetchServerInfo();
        updater.StartRoutine(updater.Init());
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.3", v3);
        Assert.False(File.Exists(_kit.DataRoot + "/assets/patchresource/new_ab"));
        // Once its content differs from the packaged one, main_ab needs a downloaded copy in the
        // data folder.
        Assert.True(File.Exists(_kit.DataRoot + "/assets/luabundle/main_ab"));
    }
}
