/*
 * Runs AssetUpdater on six new bundles from a throttled server, slow enough that a test can act
 * while transfers are under way. The tests check the limit of three workers, what a pause or quit
 * saves to disk and how the resume uses it, and the pass that verifies files after the downloads.
 * Throttle is set before the update starts, and a test waits for a given worker or file state
 * before it pauses the run or damages a file.
 */
using Framework;
using VyxShell.DevServer.Content;

namespace VyxShell.Shell.Tests.Update;

/// <summary>Concurrency of the download loop, pause and resume, and the verification pass.</summary>
[Collection("AppInfo")]
public sealed class PauseAndWorkersTests : IDisposable
{
    readonly UpdateKit _kit = new();
    readonly Dictionary<string, byte[]> _v1 = UpdateKit.Content(("assets/cfg_bundle_ab", 500, 1));
    readonly Dictionary<string, byte[]> _v2;

    public PauseAndWorkersTests()
    {
        // Six new bundles are twice the number of workers, so some have to queue until a worker is
        // free. Their sizes run from 200 000 to 205 000 bytes.
        _v2 = new Dictionary<string, byte[]>(_v1, StringComparer.Ordinal);
        for (int i = 0; i < 6; i++)
            _v2[$"assets/patchresource/p{i}_ab"] = UpdateKit.Bytes(200_000 + i * 1000, 100 + i);
        _kit.Pack(_v1);
        _kit.Publish("1.0.2", _v2);
        _kit.Configure();
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void ThreeWorkersDownloadAtOnce_NeverMore()
    {
        _kit.Server.Throttle = 400_000; // half a second per bundle: the workers overlap
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => _kit.Server.Requests.InFlight == 3, "three transfers at once");
        Assert.Equal(3, updater.threads!.Count(t => !t.isDone));
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        // This is the peak over the whole run, so it also catches a fourth transfer that began
        // after the wait above.
        Assert.Equal(3, _kit.Server.Requests.MaxInFlight);
        Assert.Equal(6, _kit.AllBundleRequests().Count());
    }

    [Fact]
    public void PauseDuringUpdating_SavesPartialData_AndTheResumeContinuesIt()
    {
        // At this rate a bundle takes two seconds or more, which leaves time to pause while all
        // three workers are busy.
        _kit.Server.Throttle = 100_000;
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.threads is { Count: 3 } t && t.All(w => !w.isDone && w.preFrameBytes > 10_000), "three transfers under way");
        var running = updater.threads!.Select(t => t.name).ToList();

        _kit.World.RaisePause(true);

        // No step is taken between the pause and these checks, so everything must be saved by the
        // time RaisePause returns. The state is back at planning, from where the resume works out
        // what is still missing.
        Assert.Equal(UpdateState.GenNeedUpdateList, _kit.Info.state);
        Assert.True(_kit.Info.isPause);
        Assert.Equal(0, updater.RoutineCount);
        var temp = _kit.ReadList(_kit.TempListFile)!;
        var kept = new Dictionary<string, long>();
        foreach (var key in running)
        {
            long length = new FileInfo(_kit.TempRoot + "/" + key).Length;
            Assert.True(length > 0, key);
            Assert.Equal(Util.GetMd5(_v2[key]), temp.Get(key)!.strmd5);
            // The kept bytes must be a true prefix of the bundle, or appending the rest would give
            // a wrong digest.
            Assert.True(_v2[key].AsSpan(0, (int)length).SequenceEqual(File.ReadAllBytes(_kit.TempRoot + "/" + key)), key);
            kept[key] = length;
        }
        // The local list on disk names exactly the bundles finished so far.
        var local = _kit.ReadList(_kit.LocalListFile)!;
        foreach (var key in _v2.Keys.Where(k => k.Contains("/p", StringComparison.Ordinal)))
            Assert.Equal(File.Exists(_kit.DataRoot + "/" + key), local.Has(key));

        _kit.Server.Throttle = null;
        _kit.World.RaisePause(false);
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        // A resume that began again at 0 would also install correctly, so only the Range shows
        // that the kept bytes were used.
        foreach (var (key, length) in kept)
            Assert.Equal($"bytes={length}-", _kit.BundleRequests(key).Last().Range);
    }

    [Fact]
    public void QuittingIsHandledAsAPause()
    {
        _kit.Server.Throttle = 100_000;
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.threads is { Count: 3 } t && t.All(w => !w.isDone && w.preFrameBytes > 0), "transfers under way");
        _kit.World.Quit();

        // No step follows Quit either, so the three partial files and their list entries must
        // already be on disk.
        var temp = _kit.ReadList(_kit.TempListFile)!;
        Assert.Equal(3, temp.Count);
        Assert.All(temp.Keys, k => Assert.True(new FileInfo(_kit.TempRoot + "/" + k).Length > 0));
    }

    [Fact]
    public void ABadFileFoundByTheVerificationPass_IsDownloadedAgain()
    {
        // The packaged copy of a bundle the lists agree on is damaged: only the verification pass can tell.
        var damaged = (byte[])_v1["assets/cfg_bundle_ab"].Clone();
        // The length stays 500 bytes, so comparing sizes would not reveal the damage.
        damaged[0] ^= 1;
        File.WriteAllBytes(_kit.Packaged + "/assets/cfg_bundle_ab", damaged);
        using var log = VyxShell.Engine.Log.Capture();
        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        // The good copy goes to the data folder, and the damaged packaged file is left as it is.
        Assert.True(_v1["assets/cfg_bundle_ab"].AsSpan().SequenceEqual(File.ReadAllBytes(_kit.DataRoot + "/assets/cfg_bundle_ab")));
        Assert.Contains(log.Entries, e => e.Message == "文件校验错误: assets/cfg_bundle_ab");
        Assert.Single(_kit.BundleRequests("assets/cfg_bundle_ab"));
    }

    [Fact]
    public void AFileFailingVerificationTwice_StopsWithTheRetryPromptNamingIt()
    {
        var damaged = (byte[])_v1["assets/cfg_bundle_ab"].Clone();
        damaged[0] ^= 1;
        File.WriteAllBytes(_kit.Packaged + "/assets/cfg_bundle_ab", damaged);
        var updater = _kit.StartUpdate();
        // The first pass finds the packaged copy bad and the bundle is downloaded again. The copy goes
        // bad on disk as soon as it is written, two frames before the second pass reads it.
        _kit.RunUntil(() => File.Exists(_kit.DataRoot + "/assets/cfg_bundle_ab"), "the re-download");
        File.WriteAllBytes(_kit.DataRoot + "/assets/cfg_bundle_ab", damaged);
        _kit.RunUntil(() => updater.isError, "the second finding");

        Assert.Equal(UpdateError.Md5Error, _kit.Info.error);
        Assert.Equal("assets/cfg_bundle_ab", _kit.Info.errorName);
        Assert.Equal(UpdateState.CheckAssets, _kit.Info.state);
        Assert.False(File.Exists(_kit.VersionFile)); // the next launch plans again
        // With its entry gone from the local list, the bundle counts as missing when the update is
        // planned again.
        Assert.False(_kit.ReadList(_kit.LocalListFile)!.Has("assets/cfg_bundle_ab"));

        // The retry prompt's Reinvoke downloads it once more, and this time it stays good.
        updater.StartReinvoke();
        _kit.RunToEnd(updater);
        _kit.AssertInstalled("1.0.2", _v2);
    }
}
