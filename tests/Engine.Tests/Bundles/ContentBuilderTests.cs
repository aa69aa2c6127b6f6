/*
 * Exercises the building side of bundles: the command line tool, the BundleWriter it shares a
 * format with, and the ContentProject that turns a folder tree into several bundles. Tests put
 * source files into the kit's temp folder through Source, run the tool in-process through Cli, and
 * check exit codes, printed text and the resulting files. Bundles that build are opened again with
 * the engine's own AssetBundle, so writer and reader are held to the same format. Since that opens
 * bundles in process-wide state, the class shares the non-parallel collection of the other bundle
 * tests.
 */
using VyxShell.ContentBuilder;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Tests.Bundles;

[Collection(BundleState.Name)]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly BundleTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Runs the tool without starting a process, with string writers in place of the console, so
    /// normal output and errors can be checked apart. The call is qualified because plain Cli would
    /// mean this method.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = ContentBuilder.Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Creates missing parent folders first, so rel may be nested, and returns the full path for
    /// use in a command line.
    /// </summary>
    private string Source(string rel, byte[] content)
    {
        string path = _kit.File(rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    private string Source(string rel, string text) => Source(rel, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Cli_builds_a_bundle_that_inspect_and_the_reader_accept()
    {
        string txt = Source("src/hello.txt", string.Concat(Enumerable.Repeat("hello ", 50)));
        string png = Source("src/bg.png", BundleTestKit.Png(6, 6));
        string icon = Source("src/icon.png", BundleTestKit.Png(4, 4));
        // This side file is never named in the command. The tool must find it beside icon.png and
        // build a sprite from it, while bg.png, which has none, becomes a texture.
        Source("src/icon.png.sprite.json", """{ "pivot": [0, 0], "pixelsPerUnit": 32 }""");
        string prefab = Source("src/box.prefab", """{ "name": "Box" }""");
        string raw = Source("src/data.json", "{}");
        string output = _kit.File("out/ui_ab");
        string name = BundleTestKit.UniqueName();

        // The asset type follows from the source unless a prefix such as texture: states it. The
        // six pairs here are the 6 asset(s) the output must report.
        var (code, stdout, stderr) = Cli("build-bundle", "--out", output, "--name", name, "--compress", "--depends", "assets/other_ab",
            $"Assets/Text/Hello.txt={txt}", $"Assets/UI/Bg.png={png}", $"Assets/UI/Icon.png={icon}",
            $"Assets/Prefabs/Box.prefab={prefab}", $"texture:Assets/UI/Forced.png={png}", $"Assets/Data/Raw.json={raw}");
        // Passing stderr as the failure message shows the tool's own explanation when the build
        // fails.
        Assert.True(code == 0, stderr);
        Assert.Contains("6 asset(s)", stdout);

        var (icode, listing, _) = Cli("inspect", output);
        Assert.Equal(0, icode);
        Assert.Contains(name, listing);
        Assert.Contains("assets/other_ab", listing);
        Assert.Contains("sprite", listing);
        Assert.Contains("lz4", listing);
        // Carriage returns are removed because line endings differ between platforms.
        Assert.EndsWith("ok\n", listing.Replace("\r", ""));

        var b = AssetBundle.LoadFromFile(output)!;
        Assert.Equal(["assets/other_ab"], b.Dependencies);
        Assert.Equal("texture", b.GetEntry("assets/ui/bg.png")!.TypeName);
        Assert.Equal("texture", b.GetEntry("assets/ui/forced.png")!.TypeName);
        Assert.Equal("text", b.GetEntry("assets/data/raw.json")!.TypeName);
        var sprite = b.LoadAsset<Sprite>("Assets/UI/Icon.png")!;
        Assert.Equal((32f, 0f), (sprite.PixelsPerUnit, sprite.Pivot.X));
        Assert.Equal("Box", b.LoadAsset<ObjectTemplate>("Assets/Prefabs/Box.prefab")!.Root.Name);
        Assert.StartsWith("hello hello", b.LoadAsset<TextAsset>("Assets/Text/Hello.txt")!.Text);
    }

    [Fact]
    public void Inspect_reports_damage_and_the_offset_option_reads_protected_files()
    {
        var w = new BundleWriter("assets/x_ab").AddText("a.txt", "aaaa").AddText("b.txt", "bbbb");
        byte[] bytes = w.ToArray();
        // Flips one bit in the last byte of the file, which falls in b.txt, the asset added last.
        // The listing must name that asset and the exit code must be 1.
        bytes[^1] ^= 1;
        string bad = _kit.File("bad_ab");
        File.WriteAllBytes(bad, bytes);
        var (code, listing, _) = Cli("inspect", bad);
        Assert.Equal(1, code);
        Assert.Contains("PROBLEM asset 'b.txt' is corrupted", listing);

        // w itself is undamaged, since only the array was altered. The 50 bytes in front make a
        // plain inspect fail, and skipping exactly that many makes it succeed.
        string prefixed = _kit.WriteWithPrefix(w, new byte[50]);
        Assert.Equal(1, Cli("inspect", prefixed).Code);
        Assert.Equal(0, Cli("inspect", prefixed, "--offset", "50").Code);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of the error text. Code 2 means the
    /// command line itself is wrong; code 1 means it was well formed but a file could not be read.
    /// The last row expects 2, so a negative offset is rejected as an argument, not reported as a
    /// file that will not open.
    /// </summary>
    public static TheoryData<string[], int, string> BadCommands() => new()
    {
        { [], 2, "usage" },
        { ["frobnicate"], 2, "unknown command" },
        { ["build-bundle", "--name", "assets/a_ab", "a.txt=x"], 2, "--out is required" },
        { ["build-bundle", "--out", "o", "a.txt=x"], 2, "--name is required" },
        { ["build-bundle", "--out", "o", "--name", "../evil", "a.txt=x"], 2, "not a valid bundle key" },
        { ["build-bundle", "--out", "o", "--name", "assets/a_ab"], 2, "no assets given" },
        { ["build-bundle", "--out", "o", "--name", "assets/a_ab", "novalue"], 2, "expected ASSETPATH=SOURCEFILE" },
        { ["build-bundle", "--out", "o", "--name", "assets/a_ab", "weird:a.txt=x"], 2, "unknown asset type 'weird'" },
        { ["build-bundle", "--out", "o", "--name", "assets/a_ab", "--bogus"], 2, "unknown or incomplete option" },
        { ["build-bundle", "--out", "o", "--name", "assets/a_ab", "a.txt=/no/such/file"], 1, "error:" },
        { ["inspect"], 2, "inspect needs a file" },
        { ["inspect", "/no/such/bundle"], 1, "cannot open" },
        { ["inspect", "f", "--offset", "-3"], 2, "bad offset" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void Cli_rejects_bad_commands_with_a_message(string[] args, int expected, string message)
    {
        var (code, _, err) = Cli(args);
        Assert.Equal(expected, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Sources_that_do_not_decode_are_refused_before_anything_is_written()
    {
        string notPng = Source("src/fake.png", "not an image");
        // The misspelt key is deliberate: valid JSON with a key the prefab format does not know
        // must be refused, not ignored.
        string badPrefab = Source("src/bad.prefab", "{ \"nmae\": 1 }");
        string output = _kit.File("out/never_ab");
        Assert.Contains("not a readable PNG", Cli("build-bundle", "--out", output, "--name", "assets/n_ab", $"a.png={notPng}").Err);
        Assert.Contains("unknown key", Cli("build-bundle", "--out", output, "--name", "assets/n_ab", $"a.prefab={badPrefab}").Err);
        // Checked after both failed builds, so neither may leave even a partial bundle at the
        // output path.
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Writer_refuses_duplicates_and_replaces_files_atomically()
    {
        var w = new BundleWriter("assets/d_ab").AddText("Assets/A.txt", "1");
        // Paths that differ only in case count as the same asset. The refused text must not
        // replace the first, which the read of 1 further down confirms.
        Assert.Throws<ArgumentException>(() => w.AddText("assets/a.txt", "2"));
        string path = _kit.File("d_ab");
        File.WriteAllText(path, "old content");
        w.Write(path);
        w.Write(path);
        // Two writes over an existing file must leave d_ab alone in the folder, with no temporary
        // file beside it. This works only while the test puts nothing else in the kit's folder.
        Assert.Equal(["d_ab"], Directory.GetFiles(_kit.Dir).Select(Path.GetFileName));
        var b = AssetBundle.OpenDetached(path);
        Assert.Equal("1", System.Text.Encoding.UTF8.GetString(b.ReadBytes("Assets/A.txt")));
        b.Unload(false);
    }

    [Fact]
    public void Content_project_maps_folders_to_bundles_most_specific_first()
    {
        string root = _kit.File("content");
        Source("content/Assets/PatchResources/UI/Icon.png", BundleTestKit.Png());
        Source("content/Assets/PatchResources/UI/Icon.png.sprite.json", """{ "pixelsPerUnit": 64 }""");
        Source("content/Assets/PatchResources/UI/.gitkeep", "");
        Source("content/Assets/PatchResources/UI/Fonts/Main.bytes", [1, 2, 3]);
        Source("content/Assets/PatchResources/Config/i18nJson.json", "{}");
        Source("content/Assets/Other/Skip.txt", "not mapped");
        // Both mappings cover the UI folder, and the broader one is added first, so the result
        // must depend on the longer path and not on the order of calls. The last argument of the
        // second call is a dependency to record in ui_ab.
        var project = new ContentProject(root) { Compress = true }
            .MapFolder("Assets/PatchResources", "assets/patchresource/common_ab")
            .MapFolder("Assets/PatchResources/UI", "assets/patchresource/ui_ab", "assets/patchresource/common_ab");

        var built = project.Build(_kit.File("out"));

        var common = built.Single(b => b.Name == "assets/patchresource/common_ab");
        var ui = built.Single(b => b.Name == "assets/patchresource/ui_ab");
        Assert.Equal(["assets/patchresources/config/i18njson.json"], common.AssetPaths);
        // Icon.png.sprite.json and .gitkeep are absent: the first only shapes the sprite, and the
        // second is no content. Skip.txt lies outside both mapped folders and appears in neither
        // bundle.
        Assert.Equal(["assets/patchresources/ui/fonts/main.bytes", "assets/patchresources/ui/icon.png"], ui.AssetPaths);
        // The bundle's name doubles as its path below the output folder, which is why keys have to
        // be valid relative paths.
        Assert.Equal(_kit.File("out/assets/patchresource/ui_ab"), ui.FilePath);
        var bundle = AssetBundle.LoadFromFile(ui.FilePath)!;
        Assert.Equal(["assets/patchresource/common_ab"], bundle.Dependencies);
        Assert.Equal(64, bundle.LoadAsset<Sprite>("Assets/PatchResources/UI/Icon.png")!.PixelsPerUnit);
    }

    [Theory]
    [InlineData("assets/ui_ab", true)]
    [InlineData("assets/luabundle/lua.bytes_ab", true)]
    [InlineData("../escape", false)]
    [InlineData("assets/../../escape", false)]
    [InlineData("/abs/path", false)]
    [InlineData("assets//double", false)]
    [InlineData("assets/sp ace", false)]
    [InlineData("assets\\back", false)]
    [InlineData("", false)]
    public void Bundle_keys_are_checked_before_they_become_paths(string key, bool valid)
    {
        Assert.Equal(valid, BundleKeys.IsValid(key));
        // MapFolder must throw at once, before a build could use the key. A dot inside a segment
        // is fine, as in lua.bytes_ab, but a segment of two dots, a leading slash or an empty
        // segment is refused.
        if (!valid) Assert.Throws<ArgumentException>(() => new ContentProject(_kit.Dir).MapFolder("Assets", key));
    }
}
