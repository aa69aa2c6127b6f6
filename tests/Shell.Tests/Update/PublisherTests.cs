/*
 * Runs the patch publisher, the signing key and the content builder's command line against real
 * files, and checks the tree they leave behind. Most tests go through the Publish helper, which
 * writes a new built folder and publishes it into one server root, so consecutive calls within a
 * test act as successive releases of the same tree. xUnit makes a new instance for each test case,
 * so cases do not see each other's server root or keys, and Dispose removes the whole folder.
 */
using Framework;
using VyxShell.ContentBuilder.Publish;

namespace VyxShell.Shell.Tests.Update;

/// <summary>Publishing patch versions as a content-server tree, and the signing key's rules.</summary>
public sealed class PublisherTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vyx-publish-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    PublishResult Publish(string version, Dictionary<string, byte[]> files, ListSigningKey? key, bool force = false)
    {
        // A new folder for each call, because WriteBuilt does not clear its target and bundles of
        // an earlier call would stay in the build.
        string built = Path.Combine(_dir, "built-" + Guid.NewGuid().ToString("N"));
        UpdateKit.WriteBuilt(built, files);
        return PatchPublisher.Publish(new PublishOptions
        {
            BuiltFolder = built, ServerRoot = Path.Combine(_dir, "server"), Version = version, SigningKey = key, Force = force,
        });
    }

    [Fact]
    public void ALaterVersion_KeepsUnchangedRevisions_AndNamesItselfInTheUpdateInformation()
    {
        using var key = ListSigningKey.CreateEphemeral();
        var v1 = UpdateKit.Content(("assets/a_ab", 100, 1), ("assets/b_ab", 200, 2));
        var first = Publish("1.0.1", v1, key);
        Assert.Equal(2, first.NewRevisions.Count);
        string tree = first.VersionRoot;
        // A published bundle is stored as its key, a dot and the MD5 of its bytes, so a changed
        // bundle gets a new file beside the old one.
        var aRevision = Path.Combine(tree, "assets/a_ab." + Util.GetMd5(v1["assets/a_ab"]));
        // Taken before the second publish: an equal time afterwards shows that the unchanged
        // revision was not written again.
        var written = File.GetLastWriteTimeUtc(aRevision);

        // Only b_ab changes (200 bytes from seed 2 become 250 from seed 3); a_ab keeps the same
        // array and therefore the same digest.
        var v2 = new Dictionary<string, byte[]>(v1) { ["assets/b_ab"] = UpdateKit.Bytes(250, 3) };
        var second = Publish("1.0.2", v2, key);
        Assert.Equal(["assets/b_ab"], second.NewRevisions);
        Assert.Equal(["assets/a_ab"], second.KeptRevisions);
        Assert.Equal(written, File.GetLastWriteTimeUtc(aRevision));
        Assert.True(File.Exists(Path.Combine(tree, "assets/b_ab." + Util.GetMd5(v1["assets/b_ab"])))); // earlier revisions stay
        Assert.Equal(Path.Combine(tree, "assets", "asset_bundle_list_1_0_2.json"), second.ListPath);
        Assert.Contains("\"patch_version\": \"1.0.2\"", File.ReadAllText(Path.Combine(tree, "updateinfo.json")));
        Assert.Contains("\"serverState\": 1", File.ReadAllText(Path.Combine(tree, "serverstate.json")));
        Assert.Contains("\"verify_version\": \"\"", File.ReadAllText(Path.Combine(tree, "extrainfo.json")));

        // The client's check accepts the signature with the public key, for this version only.
        using var pub = BundleListSignature.ImportPublicKey(key.PublicKeyBase64, out _)!;
        var bytes = File.ReadAllBytes(second.ListPath);
        string sig = File.ReadAllText(second.SignaturePath!);
        // Verify returns null when it accepts. The version is part of what is checked, so the same
        // bytes and signature fail as 1.0.1.
        Assert.Null(BundleListSignature.Verify(pub, "1.0.2", bytes, sig));
        Assert.NotNull(BundleListSignature.Verify(pub, "1.0.1", bytes, sig));
        var list = ABList.Parse(File.ReadAllText(second.ListPath))!;
        Assert.Equal(250, list.Get("assets/b_ab")!.size);
    }

    [Fact]
    public void RepublishingAVersionWithOtherContent_IsRefused()
    {
        var v1 = UpdateKit.Content(("assets/a_ab", 100, 1));
        Publish("1.0.1", v1, null);
        Publish("1.0.1", v1, null); // the same content again is fine
        // Same key and same size, but another seed: only the digest tells the two contents apart,
        // so comparing sizes would not be enough.
        var other = UpdateKit.Content(("assets/a_ab", 100, 9));
        Assert.Throws<IOException>(() => Publish("1.0.1", other, null));
        Publish("1.0.1", other, null, force: true);
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("1..0")]
    [InlineData("../1")]
    [InlineData("")]
    public void BadVersions_AreRefused(string version)
    {
        // Two numeric parts are accepted, so this case passes when Publish does not throw.
        if (version == "1.0")
        {
            Publish(version, UpdateKit.Content(("assets/a_ab", 1, 1)), null);
            return;
        }
        // Assert.Throws wants exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => Publish(version, UpdateKit.Content(("assets/a_ab", 1, 1)), null));
    }

    [Fact]
    public void TheSigningKey_StaysOutOfRepositories_AndIsNeverOverwritten()
    {
        string repo = Path.Combine(_dir, "repo");
        // The key's own folder does not exist yet and .git lies one level above it, so the refusal
        // depends on looking through parent folders.
        Directory.CreateDirectory(Path.Combine(repo, ".git"));
        Assert.Throws<IOException>(() => ListSigningKey.Generate(Path.Combine(repo, "keys", "list.pem")));

        string path = Path.Combine(_dir, "keys", "list.pem");
        using (var key = ListSigningKey.Generate(path))
        {
            using var loaded = ListSigningKey.Load(path);
            Assert.Equal(key.PublicKeyBase64, loaded.PublicKeyBase64);
        }
        // Owner read and write only (0600). Windows has no Unix file modes, and the call throws
        // there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Throws<IOException>(() => ListSigningKey.Generate(path));
    }

    [Fact]
    public void TheCommandLine_GeneratesAKeyAndPublishesSigned()
    {
        string key = Path.Combine(_dir, "k.pem");
        var output = new StringWriter();
        Assert.Equal(0, VyxShell.ContentBuilder.Cli.Run(["keygen", "--key", key], output, TextWriter.Null));
        // First throws if keygen printed no such line; Trim also drops the carriage return that
        // splitting on '\n' leaves on Windows.
        string pub = output.ToString().Split('\n').First(l => l.StartsWith("bundle_list_public_key: ", StringComparison.Ordinal))["bundle_list_public_key: ".Length..].Trim();

        string built = Path.Combine(_dir, "built");
        UpdateKit.WriteBuilt(built, UpdateKit.Content(("assets/a_ab", 10, 1)));
        string server = Path.Combine(_dir, "server");
        var err = new StringWriter();
        // With neither a key nor --unsigned, the command must stop with exit code 2 and name the
        // flag, so that nobody publishes unsigned by accident.
        Assert.Equal(2, VyxShell.ContentBuilder.Cli.Run(["publish", "--built", built, "--server-root", server, "--version", "2.0.0"], TextWriter.Null, err));
        Assert.Contains("--unsigned", err.ToString());
        Assert.Equal(0, VyxShell.ContentBuilder.Cli.Run(
            ["publish", "--built", built, "--server-root", server, "--version", "2.0.0", "--key", key, "--platform", "ios",
             "--extra", "update_app_url=https://store.invalid/app"], TextWriter.Null, TextWriter.Null));
        string list = Path.Combine(server, "full", "ios", "assets", "asset_bundle_list_2_0_0.json");
        // The verifier comes from the printed text alone, which proves that the printed key
        // belongs to the private key in the file.
        using var verifier = BundleListSignature.ImportPublicKey(pub, out _)!;
        Assert.Null(BundleListSignature.Verify(verifier, "2.0.0", File.ReadAllBytes(list), File.ReadAllText(list + ".sig")));
        Assert.Contains("https://store.invalid/app", File.ReadAllText(Path.Combine(server, "full", "ios", "extrainfo.json")));
    }
}
