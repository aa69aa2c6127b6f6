/*
 * Runs the content pipeline on a small sound folder and checks what comes out: a bank source must
 * become two assets in the bundle, the bank and its table of event names, both readable by
 * AudioBank.Parse. Content writes the source tree under a temporary root, Build turns it into
 * bundles beside it, and Dispose removes the lot.
 */
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine.Audio;
using VyxShell.Engine.Bundles;
using VyxShell.Engine.Tests.Bundles;

namespace VyxShell.Engine.Tests.Audio;

[Collection(BundleState.Name)]
public sealed class BankBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees another's sources or
    /// output.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vyx-bankbuild").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Writes the sources and returns the content root to build. The JSON passed in becomes the
    /// sole event, and the only clip it can name is "tick". The bank source opens with a // line,
    /// so the build has to accept comments in it.
    /// </summary>
    private string Content(string evJson)
    {
        string dir = Path.Combine(_root, "content/Assets/PatchResources/Sound/cn");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(_root, "content/Assets/PatchResources/bundles.json"),
            """{ "bundles": [ { "folder": "Sound", "name": "sound_ab" } ] }""");
        File.WriteAllBytes(Path.Combine(dir, "tick.wav"), AudioFixtures.SineWav(0.05, 1000));
        File.WriteAllText(Path.Combine(dir, "MasterBank.bank.json"),
            "// a test bank\n{ \"clips\": [ { \"name\": \"tick\", \"file\": \"tick.wav\" } ], \"events\": [" + evJson + "] }");
        return Path.Combine(_root, "content");
    }

    [Fact]
    public void A_bank_source_builds_the_bank_and_its_name_table_at_the_paths_the_manager_loads()
    {
        var built = ContentPipeline.Build(Content("""{ "name": "UI_Click", "clips": ["tick"], "volume": 0.5 }"""), Path.Combine(_root, "out"));
        var info = built.Bundles.Single(b => b.Key.EndsWith("sound_ab", StringComparison.Ordinal));
        // Asset paths come out in lower case, and ordinal order puts ".bytes" before
        // ".strings.bytes".
        Assert.Equal(["assets/patchresources/sound/cn/masterbank.bytes", "assets/patchresources/sound/cn/masterbank.strings.bytes"],
            info.AssetPaths.Order(StringComparer.Ordinal));
        var bundle = AssetBundle.LoadFromFile(info.FilePath)!;
        try
        {
            var bank = AudioBank.Parse("MasterBank", bundle.LoadAsset<TextAsset>("assets/patchresources/sound/cn/masterbank.bytes")!.Bytes);
            Assert.Equal(0.5f, bank.Events["UI_Click"].Volume);
            var names = AudioBank.Parse("MasterBank.strings", bundle.LoadAsset<TextAsset>("assets/patchresources/sound/cn/masterbank.strings.bytes")!.Bytes);
            Assert.Equal(["UI_Click"], names.Strings);
        }
        finally
        {
            // Runs even when an assert fails, so the bundle does not stay loaded for later tests
            // or keep its file in use when Dispose deletes the folder.
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("""{ "name": "A", "clips": ["nope"] }""", "names a missing clip 'nope'")]
    [InlineData("""{ "name": "A", "clips": ["tick"], "volume": -1 }""", "volume")]
    public void Bad_bank_sources_fail_the_build_with_the_reason(string ev, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ContentPipeline.Build(Content(ev), Path.Combine(_root, "out")));
        Assert.Contains(message, e.Message);
        // The error has to name the source file as well as the reason, so that an author can find
        // the bank to correct.
        Assert.Contains("MasterBank.bank.json", e.Message);
    }
}
