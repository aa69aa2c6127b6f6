/*
 * Drives AssetUpdater against a live content server and checks what becomes of one 300 000-byte
 * bundle when its transfer stalls, breaks off, is refused or brings wrong bytes. The constructor
 * packs the old content, publishes 1.0.2 and configures the client; a test then sets a fault or
 * edits files, starts the update and steps the kit until the run ends or reports an error. A fault
 * must be in place before the request it is meant for. The Range values in the server's request
 * log show whether a transfer was resumed or started over.
 */
using Framework;
using VyxShell.DevServer.Content;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Update;

/// <summary>Download workers against the real content server with injected faults.</summary>
[Collection("AppInfo")]
public sealed class DownloadWorkerTests : IDisposable
{
    /// <summary>
    /// The only key on which the two contents differ, so the update has one bundle to fetch and one
    /// worker to watch.
    /// </summary>
    const string Big = "assets/patchresource/big_ab";
    readonly UpdateKit _kit = new();
    readonly Dictionary<string, byte[]> _v1 = UpdateKit.Content(("assets/cfg_bundle_ab", 500, 1));
    readonly Dictionary<string, byte[]> _v2;

    public DownloadWorkerTests()
    {
        _v2 = new Dictionary<string, byte[]>(_v1, StringComparer.Ordinal) { [Big] = UpdateKit.Bytes(300_000, 7) };
        _kit.Pack(_v1);
        _kit.Publish("1.0.2", _v2);
        _kit.Configure();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Names the bundle as the server does, with the MD5 of its content appended, so a fault set
    /// under this path meets requests for this revision.
    /// </summary>
    string BigRevision => $"full/android/{Big}.{Util.GetMd5(_v2[Big])}";

    /// <summary>Steps until the server holds a stalled request of <see cref="Big"/> and the worker has
    /// seen all <paramref name="bytes"/> of it. The test then sets what the resumed request meets and
    /// moves the clock past the stall time-out with <see cref="PassStallTimeout"/>.</summary>
    void WaitForStall(AssetUpdater updater, long bytes, int stallsBefore = 0) =>
        _kit.RunUntil(() => _kit.Server.Requests.Stalling == 1 && updater.threads is { Count: 1 } t && !t[0].isDone
            && (long)t[0].preFrameBytes == bytes && t[0].timeoutCount == stallsBefore, "a stalled transfer");

    /// <summary>
    /// Moves the kit's clock by the whole time-out and takes one step, in which the updater can
    /// notice it; nothing waits in real time. Call it only after WaitForStall has returned, or the
    /// jump may hit a transfer that is still receiving.
    /// </summary>
    void PassStallTimeout()
    {
        _kit.Clock += AssetUpdater.Timeout;
        _kit.Step();
    }

    /// <summary>
    /// 100 000 bytes arrive before the stall, so the second request asks for the rest and gets 300
    /// 000 - 100 000 = 200 000 bytes. Uses = 1 spends the fault on the first request and lets the
    /// second one through.
    /// </summary>
    [Fact]
    public void AStalledTransfer_IsResumedWithARangeRequestAnswered206()
    {
        _kit.Server.Faults.Set(BigRevision, new FaultRule { StallAfterBytes = 100_000, Uses = 1 });
        var updater = _kit.StartUpdate();
        WaitForStall(updater, 100_000);
        PassStallTimeout();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        var requests = _kit.BundleRequests(Big).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        Assert.True(requests[0].Stalled);
        Assert.Equal("bytes=100000-", requests[1].Range);
        Assert.Equal(206, requests[1].Status);
        Assert.Equal(200_000, requests[1].BytesSent);
        Assert.False(File.Exists(_kit.TempRoot + "/" + Big)); // the partial data is gone once the bundle is in
    }

    [Fact]
    public void TheFifthStall_EndsTheRunWithCustomTimeoutAndTheKey()
    {
        // Every request stalls after 50 000 bytes: the bundle gets a first attempt and four resumed ones.
        _kit.Server.Faults.Set(BigRevision, new FaultRule { StallAfterBytes = 50_000 });
        var updater = _kit.StartUpdate();
        // preFrameBytes counts the bytes of the current request, hence 50 000 in each round, while
        // timeoutCount rises from 0 to 4 and tells the rounds apart. Without it a round could
        // accept the state left by the one before.
        for (int stall = 0; stall < AssetUpdater.TimeoutLimit; stall++)
        {
            WaitForStall(updater, 50_000, stallsBefore: stall);
            PassStallTimeout();
        }
        _kit.RunUntil(() => updater.isError, "the time-out error");

        Assert.Equal(UpdateError.CustomTimeout, _kit.Info.error);
        Assert.Equal(Big, _kit.Info.errorName);
        Assert.Contains(Big, updater.bundleNeedUpdate);
        var ranges = _kit.BundleRequests(Big).Select(r => r.Range).ToList();
        // Each request starts where the kept data ends, 50 000 bytes further on than the last.
        Assert.Equal([null, "bytes=50000-", "bytes=100000-", "bytes=150000-", "bytes=200000-"], ranges);
        // The kept data survives for the next run: 250 000 bytes with their temporary list entry.
        Assert.Equal(250_000, new FileInfo(_kit.TempRoot + "/" + Big).Length);
        Assert.Equal(Util.GetMd5(_v2[Big]), updater.tempABList.Get(Big)!.strmd5);
    }

    [Fact]
    public void NotFound_EndsTheRunWithFileNotFoundAndTheKey()
    {
        // Removes the published file but not its list entry, so the client still asks for the
        // revision and meets a 404.
        File.Delete(_kit.Tree + "/" + Big + "." + Util.GetMd5(_v2[Big]));
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.isError, "the error");

        Assert.Equal(UpdateError.FileNotFound, _kit.Info.error);
        Assert.Equal(Big, _kit.Info.errorName);
        Assert.False(File.Exists(_kit.DataRoot + "/" + Big));
        // The error page never becomes bundle data.
        Assert.False(File.Exists(_kit.TempRoot + "/" + Big) && new FileInfo(_kit.TempRoot + "/" + Big).Length > 0);
    }

    [Fact]
    public void DigestMismatch_IsMd5Error_NothingIsWritten_AndTheRetryStartsOver()
    {
        string revision = _kit.Tree + "/" + Big + "." + Util.GetMd5(_v2[Big]);
        var corrupt = (byte[])_v2[Big].Clone();
        // One flipped byte leaves the length at 300 000, so only the digest can tell. Byte 12345
        // lies in the first 100 000, the part kept across the stall, so a retry that resumed from
        // that data would fail again.
        corrupt[12345] ^= 0xFF;
        File.WriteAllBytes(revision, corrupt);
        _kit.Server.Faults.Set(BigRevision, new FaultRule { StallAfterBytes = 100_000, Uses = 1 });
        var updater = _kit.StartUpdate();
        WaitForStall(updater, 100_000); // kept data first, so the retry has something it must not resume
        PassStallTimeout();
        _kit.RunUntil(() => updater.isError, "the digest error");

        Assert.Equal(UpdateError.Md5Error, _kit.Info.error);
        Assert.Equal(Big, _kit.Info.errorName);
        Assert.False(File.Exists(_kit.DataRoot + "/" + Big)); // a corrupt bundle never reaches the data folder
        Assert.False(File.Exists(_kit.TempRoot + "/" + Big));
        Assert.Null(updater.localABList.Get(Big));

        // The good file is restored before the retry, and the log is cleared so that it holds the
        // retry's requests alone. A single entry without a Range then proves that the bundle was
        // fetched from its first byte.
        File.WriteAllBytes(revision, _v2[Big]);
        _kit.Server.Requests.Clear();
        updater.StartReinvoke();
        _kit.RunToEnd(updater);
        _kit.AssertInstalled("1.0.2", _v2);
        Assert.Equal([null], _kit.BundleRequests(Big).Select(r => r.Range));
    }

    /// <summary>
    /// The published file is ten times the 300 000 bytes in the list, under an unchanged name. The
    /// run ends with the same error as a wrong digest and must leave the bundle in neither folder.
    /// </summary>
    [Fact]
    public void ABodyLongerThanTheListedSize_IsCutOffAndDiscarded()
    {
        // The server sends far more than the list names under the revision's name.
        File.WriteAllBytes(_kit.Tree + "/" + Big + "." + Util.GetMd5(_v2[Big]), UpdateKit.Bytes(3_000_000, 9));
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.isError, "the error");

        Assert.Equal(UpdateError.Md5Error, _kit.Info.error);
        Assert.Equal(Big, _kit.Info.errorName);
        Assert.False(File.Exists(_kit.DataRoot + "/" + Big));
        Assert.False(File.Exists(_kit.TempRoot + "/" + Big));
    }

    [Fact]
    public void LeftoversOfAKilledRun_AreCleanedFromTheTemporaryFolder()
    {
        Directory.CreateDirectory(_kit.TempRoot + "/assets/patchresource");
        File.WriteAllText(_kit.TempRoot + "/assets/patchresource/big_ab.finishing-3", "x");
        File.WriteAllText(_kit.TempRoot + "/" + Const.kABListFileName + AtomicFile.TempSuffix, "x");
        // These three records make Init keep the temporary folder as one written for this content
        // address. Without them the stray files would vanish with the whole folder, not through
        // the cleaning under test.
        _kit.Prefs.SetInt(AssetUpdater.UpdateCheckUrlRecordKey, 1);
        _kit.Prefs.SetString(AssetUpdater.UpdateUrlRecordKey, _kit.ContentUrl);
        _kit.Prefs.SetInt(AssetUpdater.EngineBuildMarkerKey, 1);
        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        Assert.Empty(Directory.EnumerateFiles(_kit.TempRoot, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// What an earlier run left behind: the first 120 000 bytes under the right digest, the same
    /// bytes under another digest, the whole bundle plus three bytes, or exactly the whole bundle.
    /// </summary>
    public enum Kept
    {
        Partial,
        OtherDigest,
        Longer,
        Exact,
    }

    [Theory]
    [InlineData(Kept.Partial, "bytes=120000-")]
    [InlineData(Kept.OtherDigest, null)]
    [InlineData(Kept.Longer, null)]
    [InlineData(Kept.Exact, "no request")]
    public void KeptPartialData_IsResumedOnlyWhenItBelongsToTheRemoteRevision(Kept kept, string? range)
    {
        byte[] bytes = kept switch
        {
            Kept.Partial or Kept.OtherDigest => _v2[Big][..120_000],
            Kept.Longer => [.. _v2[Big], 1, 2, 3],
            _ => _v2[Big],
        };
        Directory.CreateDirectory(Path.GetDirectoryName(_kit.TempRoot + "/" + Big)!);
        File.WriteAllBytes(_kit.TempRoot + "/" + Big, bytes);
        var temp = new ABList();
        // The digest in this entry ties the partial file to a revision, and it is all that
        // separates Partial from OtherDigest, whose bytes are equal. The size stays 300 000, so
        // Longer can only be told by the file's own length of 300 003.
        temp.files[Big] = new ABFileInfo { strmd5 = kept == Kept.OtherDigest ? new string('0', 32) : Util.GetMd5(_v2[Big]), size = 300_000 };
        File.WriteAllText(_kit.TempListFile, temp.ToJson());
        // Init keeps both folders only when they were written for this content address.
        _kit.Prefs.SetInt(AssetUpdater.UpdateCheckUrlRecordKey, 1);
        _kit.Prefs.SetString(AssetUpdater.UpdateUrlRecordKey, _kit.ContentUrl);
        _kit.Prefs.SetInt(AssetUpdater.EngineBuildMarkerKey, 1);

        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        var requests = _kit.BundleRequests(Big).ToList();
        // With all 300 000 bytes already there, the bundle is installed without asking the server.
        // The text is a marker for this case and not a Range value, while null stands for a
        // request without one.
        if (range == "no request")
        {
            Assert.Empty(requests);
            return;
        }
        var only = Assert.Single(requests);
        Assert.Equal(range, only.Range);
        // The resumed case is answered with the missing 180 000 bytes, the others with the whole
        // bundle.
        Assert.Equal(range is null ? 200 : 206, only.Status);
    }

    [Fact]
    public void AWholeAnswerToARangeRequest_ReplacesTheKeptData()
    {
        _kit.Server.Faults.Set(BigRevision, new FaultRule { StallAfterBytes = 100_000, Uses = 1 });
        var updater = _kit.StartUpdate();
        WaitForStall(updater, 100_000);
        // Set while the first request hangs, so it applies to the resumed one: the server ignores
        // the Range and sends all 300 000 bytes. Appending them to the kept 100 000 would give 400
        // 000 bytes and a wrong digest.
        _kit.Server.Faults.Set(BigRevision, new FaultRule { IgnoreRange = true });
        PassStallTimeout();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        var second = _kit.BundleRequests(Big).Last();
        Assert.Equal("bytes=100000-", second.Range);
        Assert.Equal(200, second.Status);
    }

    [Fact]
    public void ACutConnection_KeepsWhatArrived_AndTheRetryResumesIt()
    {
        _kit.Server.Faults.Set(BigRevision, new FaultRule { CutAfterBytes = 90_000, Uses = 1 });
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.isError, "the cut");
        Assert.Equal(UpdateError.ConnectFailure, _kit.Info.error);
        Assert.Equal(Big, _kit.Info.errorName);
        // How much reaches the client before the cut is not fixed, so the length is read from disk
        // and only bounded by 90 000. The retry's Range must start at just this offset.
        long kept = new FileInfo(_kit.TempRoot + "/" + Big).Length;
        Assert.InRange(kept, 0, 90_000);

        updater.StartReinvoke();
        _kit.RunToEnd(updater);
        _kit.AssertInstalled("1.0.2", _v2);
        Assert.Equal($"bytes={kept}-", _kit.BundleRequests(Big).Last().Range);
    }

    [Fact]
    public void RangeNotSatisfiable_DropsTheKeptData_SoTheRetryStartsOver()
    {
        _kit.Server.Faults.Set(BigRevision, new FaultRule { StallAfterBytes = 100_000, Uses = 1 });
        var updater = _kit.StartUpdate();
        WaitForStall(updater, 100_000);
        // The first request is already under way, so the refusal meets the resumed one, and Uses =
        // 1 leaves the retry a healthy server.
        _kit.Server.Faults.Set(BigRevision, new FaultRule { Status = 416, Uses = 1 });
        PassStallTimeout();
        _kit.RunUntil(() => updater.isError, "the 416");
        Assert.Equal(UpdateError.RangeNotSatisfiable, _kit.Info.error);
        // If the file stayed, the retry would ask for the refused range again.
        Assert.False(File.Exists(_kit.TempRoot + "/" + Big));

        updater.StartReinvoke();
        _kit.RunToEnd(updater);
        _kit.AssertInstalled("1.0.2", _v2);
        Assert.Null(_kit.BundleRequests(Big).Last().Range);
    }

    public enum Failure
    {
        NotFoundWithALargePage,
        ServerErrorWithALargePage,
        RangeRefused,
        CutConnection,
        WrongBytes,
    }

    /// <summary>Each failure is named by its real cause (the status before the size of an error
    /// page larger than the bundle) and logged as a warning with the key and the reason.</summary>
    [Theory]
    [InlineData(Failure.NotFoundWithALargePage, UpdateError.FileNotFound, "404")]
    [InlineData(Failure.ServerErrorWithALargePage, UpdateError.UnknownError, "500")]
    [InlineData(Failure.RangeRefused, UpdateError.RangeNotSatisfiable, "416")]
    [InlineData(Failure.CutConnection, UpdateError.ConnectFailure, "Failed to receive data")]
    [InlineData(Failure.WrongBytes, UpdateError.Md5Error, "digest")]
    public void AFailedDownload_IsNamedByItsCause_AndLoggedAsAWarning(Failure failure, UpdateError error, string reason)
    {
        switch (failure)
        {
            case Failure.NotFoundWithALargePage:
                // With 1 000 000 bytes against 300 000 listed, a check of the size first would end
                // as Md5Error, like an overlong body.
                _kit.Server.Faults.Set(BigRevision, new FaultRule { Status = 404, ErrorBodyBytes = 1_000_000 });
                break;
            case Failure.ServerErrorWithALargePage:
                _kit.Server.Faults.Set(BigRevision, new FaultRule { Status = 500, ErrorBodyBytes = 1_000_000 });
                break;
            case Failure.RangeRefused:
                // Nothing was kept in this case, so the 416 answers a first request that has no
                // Range.
                _kit.Server.Faults.Set(BigRevision, new FaultRule { Status = 416 });
                break;
            case Failure.CutConnection:
                _kit.Server.Faults.Set(BigRevision, new FaultRule { CutAfterBytes = 1000 });
                break;
            case Failure.WrongBytes:
                // The length is still 300 000, which leaves the digest as the only thing that can
                // fail.
                File.WriteAllBytes(_kit.Tree + "/" + Big + "." + Util.GetMd5(_v2[Big]), UpdateKit.Bytes(300_000, 99));
                break;
        }
        // Capturing starts before the update so that no warning is missed.
        using var log = Log.Capture();
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.isError, "the error");

        Assert.Equal(error, _kit.Info.error);
        Assert.Equal(Big, _kit.Info.errorName);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Big, StringComparison.Ordinal)
            && e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.False(File.Exists(_kit.DataRoot + "/" + Big));
        // The cut case may keep up to the 1000 bytes it was sent, so that much is allowed; more
        // would have to come from an error page or from the wrong bytes.
        Assert.False(File.Exists(_kit.TempRoot + "/" + Big) && new FileInfo(_kit.TempRoot + "/" + Big).Length > 1000, "an error page became bundle data");
    }
}
