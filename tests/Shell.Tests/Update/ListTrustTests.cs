/*
 * Publishes an update whose list, signature or client key is altered in one chosen way and checks
 * whether AssetUpdater installs it or stops. Each case prepares the server's files, then the
 * configuration, and only then starts the run. A rejected remote list must leave an Md5Error, an
 * error in the log, no bundle request and an empty data folder. The last test plants a bad key in
 * the client's own list instead, which is ignored while the update goes on.
 */
using System.Text;
using Framework;
using VyxShell.ContentBuilder.Publish;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Update;

/// <summary>A remote list is trusted only with a valid signature (or an explicit development
/// switch) and only when every key is a safe relative path; otherwise the run stops like a list
/// that could not be loaded, and no file is touched.</summary>
[Collection("AppInfo")]
public sealed class ListTrustTests : IDisposable
{
    readonly UpdateKit _kit = new();
    readonly Dictionary<string, byte[]> _v1 = UpdateKit.Content(("assets/cfg_bundle_ab", 500, 1), ("assets/ui_ab", 800, 2));
    readonly Dictionary<string, byte[]> _v2;

    public ListTrustTests()
    {
        // The new size of 900 bytes is also the text that the ListChanged case looks for in the
        // published list.
        _v2 = new Dictionary<string, byte[]>(_v1, StringComparer.Ordinal) { ["assets/ui_ab"] = UpdateKit.Bytes(900, 3) };
        _kit.Pack(_v1);
    }

    public void Dispose() => _kit.Dispose();

    string ListPath(string version) => _kit.Tree + "/assets/" + ABList.RemoteFileName(version);

    public enum Tamper
    {
        None,
        MissingSignature,
        ListChanged,
        SignedForAnotherVersion,
        OtherKey,
        GarbageSignature,
        UnsignedAllowed,
        MissingSignatureAllowed,
        NoKeyConfigured,
        UnusableKey,
    }

    [Theory]
    [InlineData(Tamper.None, true)]
    [InlineData(Tamper.MissingSignature, false)]
    [InlineData(Tamper.ListChanged, false)]
    [InlineData(Tamper.SignedForAnotherVersion, false)]
    [InlineData(Tamper.OtherKey, false)]
    [InlineData(Tamper.GarbageSignature, false)]
    [InlineData(Tamper.UnsignedAllowed, true)]
    [InlineData(Tamper.MissingSignatureAllowed, true)]
    [InlineData(Tamper.NoKeyConfigured, false)]
    [InlineData(Tamper.UnusableKey, false)]
    public void TheRemoteList_IsTrustedOnlyWithAValidSignature(Tamper tamper, bool accepted)
    {
        // Three cases publish without a signature; the configuration later allows two of them, and
        // MissingSignature shows the refusal. The other cases start from a signed list, which the
        // switches below may then spoil.
        _kit.Publish("1.0.2", _v2, signed: tamper is not (Tamper.UnsignedAllowed or Tamper.MissingSignatureAllowed or Tamper.MissingSignature));
        string list = ListPath("1.0.2");
        switch (tamper)
        {
            case Tamper.ListChanged:
                // The signature is not renewed, so it no longer matches the bytes of the list.
                File.WriteAllText(list, File.ReadAllText(list).Replace("\"size\": 900", "\"size\": 901"));
                break;
            case Tamper.SignedForAnotherVersion:
                // The right key signs the right bytes, but for 1.0.1. The version is part of what
                // is signed, so a signature cannot be carried over to another release.
                File.WriteAllText(list + ".sig", _kit.Key.Sign("1.0.1", File.ReadAllBytes(list)));
                break;
            case Tamper.OtherKey:
                using (var other = ListSigningKey.CreateEphemeral())
                    File.WriteAllText(list + ".sig", other.Sign("1.0.2", File.ReadAllBytes(list)));
                break;
            case Tamper.GarbageSignature:
                File.WriteAllText(list + ".sig", "not a signature");
                break;
        }
        // This switch decides what the client accepts. UnsignedAllowed configures no key, while
        // MissingSignatureAllowed has a key but finds no signature; both pass only through
        // allowUnsigned.
        switch (tamper)
        {
            case Tamper.UnsignedAllowed:
                _kit.Configure(publicKey: false, allowUnsigned: true);
                break;
            case Tamper.MissingSignatureAllowed:
                _kit.Configure(publicKey: true, allowUnsigned: true);
                break;
            case Tamper.NoKeyConfigured:
                _kit.Configure(publicKey: false);
                break;
            case Tamper.UnusableKey:
                // This is valid Base64, so decoding succeeds, but the decoded bytes are plain text
                // and cannot be loaded as a key.
                _kit.Configure(keyOverride: Convert.ToBase64String(Encoding.UTF8.GetBytes("no key")));
                break;
            default:
                _kit.Configure();
                break;
        }

        using var log = Log.Capture();
        var updater = _kit.StartUpdate();
        // One wait serves both outcomes. The state Ended is not enough by itself, so the routine
        // count must also have dropped to 0 before the installed files are checked.
        _kit.RunUntil(() => updater.isError || (_kit.Info.state == UpdateState.Ended && updater.RoutineCount == 0), "the run");

        if (accepted)
        {
            _kit.AssertInstalled("1.0.2", _v2);
            return;
        }
        Assert.Equal(UpdateError.Md5Error, _kit.Info.error);
        Assert.Equal("asset_bundle_list_1_0_2.json", _kit.Info.errorName);
        Assert.Equal(UpdateState.LoadRemoteABList, _kit.Info.state);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Rejected the remote bundle list", StringComparison.Ordinal));
        AssertNothingTouched();
    }

    /// <summary>
    /// The data folder must exist here, because enumerating a missing folder throws; it only has to
    /// be empty.
    /// </summary>
    void AssertNothingTouched()
    {
        Assert.Empty(_kit.AllBundleRequests());
        Assert.False(File.Exists(_kit.VersionFile));
        Assert.False(File.Exists(_kit.LocalListFile));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_kit.DataRoot));
    }

    /// <summary>
    /// The keys climb out of the folder, start at a root or drive, or hold percent escapes or URL
    /// delimiters. In the backslash case C# turns each four into two, and the JSON parser turns
    /// those into one.
    /// </summary>
    [Theory]
    [InlineData("assets/../../escape_ab")]
    [InlineData("../escape_ab")]
    [InlineData("assets/x/../../../escape_ab")]
    [InlineData("/tmp/escape_ab")]
    [InlineData("assets\\\\..\\\\escape_ab")]
    [InlineData("C:/escape_ab")]
    [InlineData("assets/C:/escape_ab")]
    [InlineData("assets/%2e%2e/%2e%2e/escape_ab")]
    [InlineData("assets/x%2fescape_ab")]
    [InlineData("assets/x?/escape_ab")]
    [InlineData("assets/x#/escape_ab")]
    public void ASignedListWithABadKey_IsRejectedBeforeAnyPathIsTouched(string key)
    {
        _kit.Publish("1.0.2", _v2);
        string list = ListPath("1.0.2");
        // A list the publisher would never write, signed with the real key: only the key check stops it.
        string text = File.ReadAllText(list).Replace("\"assets/ui_ab\"", "\"" + key + "\"");
        File.WriteAllText(list, text);
        // Signed after the edit, over the bytes now on disk. In the other order the signature
        // would fail first and the key check would not be reached.
        File.WriteAllText(list + ".sig", _kit.Key.Sign("1.0.2", File.ReadAllBytes(list)));
        _kit.Configure();

        using var log = Log.Capture();
        var updater = _kit.StartUpdate();
        _kit.RunUntil(() => updater.isError, "the rejection");

        Assert.Equal(UpdateError.Md5Error, _kit.Info.error);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad bundle key", StringComparison.Ordinal));
        AssertNothingTouched();
        Assert.Empty(Directory.EnumerateFiles(_kit.Root, "escape_ab", SearchOption.AllDirectories));
    }

    [Fact]
    public void ALocalListWithABadKey_IsIgnored()
    {
        _kit.Publish("1.0.2", _v2);
        _kit.Configure();
        Directory.CreateDirectory(_kit.DataRoot);
        var local = UpdateKit.ListOf(_v1);
        // From the data folder this key goes into assets, back out and one level up, so it points
        // at a file named victim beside that folder.
        local.files["assets/../../victim"] = new ABFileInfo { strmd5 = new string('a', 32), size = 1 };
        File.WriteAllText(_kit.LocalListFile, local.ToJson());
        File.WriteAllText(_kit.Root + "/data/victim", "keep me");
        // These records keep the data folder for this run; otherwise the planted list would be
        // gone before it could be read.
        _kit.Prefs.SetInt(AssetUpdater.UpdateCheckUrlRecordKey, 1);
        _kit.Prefs.SetString(AssetUpdater.UpdateUrlRecordKey, _kit.ContentUrl);
        _kit.Prefs.SetInt(AssetUpdater.EngineBuildMarkerKey, 1);

        using var log = Log.Capture();
        var updater = _kit.StartUpdate();
        _kit.RunToEnd(updater);

        _kit.AssertInstalled("1.0.2", _v2);
        Assert.Equal("keep me", File.ReadAllText(_kit.Root + "/data/victim"));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Ignoring the local bundle list", StringComparison.Ordinal));
    }
}
