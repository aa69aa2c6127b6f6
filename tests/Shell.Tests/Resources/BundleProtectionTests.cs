/*
 * Follows protected bundles from the builder to the client, then checks the separate marker header
 * of EncryRes. Protection puts a prefix before the bundle whose length CalcOffset derives from the
 * file name, so writer and reader agree without storing it. Which folders are protected comes from
 * the BundleType setting in the configuration bundle, which the manager loads at start; content
 * must be in place before StartManager. Tests that need files work in the temporary folders of a
 * ContentKit.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>Protected bundle files (offset prefix) from the builder to the client, and the marker header utility.</summary>
[Collection("AppInfo")]
public sealed class BundleProtectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folders and world, and Dispose removes them afterwards.
    /// </summary>
    private readonly ContentKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Encrypt computes the offset from a full path and other callers from a bundle key. Both must
    /// give the same number, or a bundle would stop opening once it is copied to another folder.
    /// </summary>
    [Theory]
    [InlineData("assets/shaderbundle/shaderbundle_ab", "/data/resources/ASSETS/x/ShaderBundle_AB")]
    [InlineData("assets/ui/icon_ab", "other/folder/icon_ab")]
    [InlineData("c:\\content\\assets\\ui\\Icon_AB", "icon_ab")]
    public void The_offset_depends_on_the_lower_case_file_name_only(string a, string b) =>
        Assert.Equal(AssetBundleDisturbByOffset.CalcOffset(a), AssetBundleDisturbByOffset.CalcOffset(b));

    [Fact]
    public void Offsets_stay_within_the_base_and_127_more()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int o = AssetBundleDisturbByOffset.CalcOffset($"assets/patchresource/bundle{i}_ab");
            Assert.InRange(o, ContentSettings.OffsetBase, ContentSettings.OffsetBase + 127);
            seen.Add(o);
        }
        // Keys end in "_ab": the last code unit is even, so the low bits take fewer values; still not one.
        Assert.True(seen.Count > 4, "names should spread over the range");
        Assert.Equal(ContentSettings.OffsetBase, AssetBundleDisturbByOffset.CalcOffset(""));
    }

    [Fact]
    public void The_builder_protects_configured_folders_and_the_client_opens_them_past_the_prefix()
    {
        SampleContent.Write(_kit, protectShaders: true);
        var result = _kit.Build();
        Assert.True(result[SampleContent.ShaderKey].Protected);
        Assert.False(result[SampleContent.UiKey].Protected);
        // The manager is started further down, after the file has been inspected, so the bytes are
        // checked exactly as the builder left them.
        string shaderFile = _kit.Packaged + "/" + SampleContent.ShaderKey;
        int offset = AssetBundleDisturbByOffset.CalcOffset(shaderFile);
        var bytes = File.ReadAllBytes(shaderFile);
        // The prefix copies the bundle's start, so both places look like a bundle.
        Assert.Equal("VYXB"u8.ToArray(), bytes[..4]);
        // The real bundle begins at the offset, so the file is the prefix followed by the
        // unchanged bundle. A reader that starts at zero finds a valid signature but not a usable
        // bundle.
        Assert.Equal("VYXB"u8.ToArray(), bytes[offset..(offset + 4)]);

        using (var log = Log.Capture())
        {
            Assert.Null(AssetBundle.LoadFromFile(shaderFile)); // a plain open fails
            Assert.True(log.Count(LogLevel.Error) > 0);
        }

        var mgr = _kit.StartManager();
        Assert.Equal(AssetBundleIOHandler.Type.DisturbByOffset, AssetBundleIOHandler.TypeOf(shaderFile, mgr));
        Assert.Equal(AssetBundleIOHandler.Type.Default, AssetBundleIOHandler.TypeOf(_kit.Packaged + "/" + SampleContent.UiKey, mgr));
        Assert.Equal("shader source", mgr.LoadAssetFromAB(SampleContent.Shader, typeof(TextAsset))!.ToText());
        // The open bundle reports where reading began, which proves that the client skipped the
        // prefix by the same calculation as above.
        Assert.Equal((ulong)offset, ContentKit.Open(SampleContent.ShaderKey)!.Offset);

        // The synchronous load above has already opened this bundle, so the request must end with
        // the wrap the manager holds instead of opening the file again.
        var req = mgr.LoadAssetBundleAsync(SampleContent.ShaderKey);
        _kit.StepUntil(() => req.isDone);
        Assert.Same(mgr._loadedAssetBundles[SampleContent.ShaderKey], req.bundleWrap);
    }

    [Fact]
    public void A_protected_file_configured_as_plain_fails_to_open_as_does_the_reverse()
    {
        SampleContent.Write(_kit, protectShaders: true);
        _kit.Build();
        // Swap the files: the protected shader bundle in the plain UI folder's place is refused, and so on.
        var plainUi = File.ReadAllBytes(_kit.Packaged + "/" + SampleContent.UiKey);
        // The packaged files stay intact and the changed copies go to the download folder. The
        // loads below can fail just because the manager takes the downloaded copy first. This one
        // has the right key and content but no prefix, while its folder is configured as
        // protected.
        _kit.Download(SampleContent.ShaderKey, _ => new BundleWriter(SampleContent.ShaderKey).AddText(SampleContent.Shader, "x").ToArray());
        // The reverse case: a correct prefix for this name, in a folder configured as plain, so
        // reading starts inside the prefix.
        _kit.Download(SampleContent.UiKey, _ => AssetBundleDisturbByOffset.AddPrefix(plainUi, AssetBundleDisturbByOffset.CalcOffset(SampleContent.UiKey)));
        var mgr = _kit.StartManager();
        using var log = Log.Capture();
        Assert.Null(mgr.LoadAssetFromAB(SampleContent.Shader, typeof(TextAsset)));
        Assert.Null(mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D)));
        Assert.True(log.Contains(LogLevel.Warning, "AssetBundle LoadFromFile Failed:" + SampleContent.ShaderKey));
        Assert.True(log.Contains(LogLevel.Warning, "AssetBundle LoadFromFile Failed:" + SampleContent.UiKey));
    }

    [Theory]
    [InlineData(4000)] // longer than any offset
    [InlineData(1)]    // shorter than the offset: the prefix repeats the bytes
    public void Encrypt_then_Load_gives_the_same_bundle_as_a_plain_open_before(int textLength)
    {
        string file = _kit.Root + "/assets/patchresource/enc_ab";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var writer = new BundleWriter("assets/patchresource/enc_ab").AddText("t.txt", new string('x', textLength));
        writer.Write(file);
        // Names and text are taken from the plain file as the reference, and the bundle is
        // unloaded before Encrypt rewrites that file.
        var plain = AssetBundle.LoadFromFile(file)!;
        var entries = plain.GetAllAssetNames();
        string text = plain.LoadAsset<TextAsset>("t.txt")!.Text;
        plain.Unload(true);

        var handler = AssetBundleIOHandler.Create(AssetBundleIOHandler.Type.DisturbByOffset);
        using (var log = Log.Capture())
        {
            Assert.True(handler.Encrypt(file));
            Assert.True(log.Contains($"Bundle:{file}, Offset:{AssetBundleDisturbByOffset.CalcOffset(file)}"));
        }
        // The file grows by exactly the offset, also when the bundle is shorter than the prefix
        // and its bytes have to be repeated to fill it.
        Assert.Equal(writer.ToArray().Length + AssetBundleDisturbByOffset.CalcOffset(file), new FileInfo(file).Length);
        var opened = handler.Load(file)!;
        Assert.Equal(entries, opened.GetAllAssetNames());
        Assert.Equal(text, opened.LoadAsset<TextAsset>("t.txt")!.Text);
        opened.Unload(true);
        // No temporary file may stay beside the bundle after the rewrite.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp-*"));
    }

    [Fact]
    public void Encrypt_of_a_missing_or_empty_file_is_false_and_changes_nothing()
    {
        var handler = new AssetBundleDisturbByOffset();
        Assert.False(handler.Encrypt(_kit.Root + "/none_ab"));
        Assert.False(File.Exists(_kit.Root + "/none_ab"));
        File.WriteAllBytes(_kit.Root + "/empty_ab", []);
        Assert.False(handler.Encrypt(_kit.Root + "/empty_ab"));
        Assert.Equal(0, new FileInfo(_kit.Root + "/empty_ab").Length);
        // The plain handler has nothing to do.
        var data = new byte[] { 1, 2, 3 };
        // The default handler reports success even for a file that does not exist, so its result
        // says nothing about the file.
        Assert.True(AssetBundleIOHandler.Create(AssetBundleIOHandler.Type.Default).Encrypt(_kit.Root + "/none_ab"));
        // This handler is the offset one. Its byte array overload returns the very array it was
        // given, so no prefix is added there; AddPrefix and the file overload do that.
        Assert.Same(data, handler.Encrypt(data));
    }

    /// <summary>
    /// A missing or non-numeric setting falls back to Default. A number without a named member,
    /// such as 2, is kept as it is and gets a handler that skips nothing.
    /// </summary>
    [Theory]
    [InlineData(null, AssetBundleIOHandler.Type.Default)]
    [InlineData("0", AssetBundleIOHandler.Type.Default)]
    [InlineData("1", AssetBundleIOHandler.Type.DisturbByOffset)]
    [InlineData("2", (AssetBundleIOHandler.Type)2)]
    [InlineData("one", AssetBundleIOHandler.Type.Default)]
    public void BundleType_is_read_as_a_decimal_number(string? setting, AssetBundleIOHandler.Type expected)
    {
        Directory.CreateDirectory(_kit.Packaged + "/assets");
        new BundleWriter(ResourceManager.CfgBundleKey)
            .AddText("patchresource_cfg.txt", setting is null ? "" : "[Config]BundleType=" + setting)
            .Write(_kit.Packaged + "/" + ResourceManager.CfgBundleKey);
        var mgr = _kit.StartManager();
        // The path is matched by its folder part, so the bundle file need not exist. Without a
        // manager there are no settings to look up, and the answer is Default even when the
        // setting is 1.
        Assert.Equal(expected, AssetBundleIOHandler.TypeOf("/x/assets/patchresource/a_ab", mgr));
        Assert.Equal(AssetBundleIOHandler.Type.Default, AssetBundleIOHandler.TypeOf("/x/assets/patchresource/a_ab", null));
        // Only type 1 skips a prefix.
        Assert.Equal(expected == AssetBundleIOHandler.Type.DisturbByOffset,
            AssetBundleIOHandler.Create(expected) is AssetBundleDisturbByOffset);
    }

    [Fact]
    public void EncryRes_settings_are_the_shared_ones()
    {
        Assert.Equal(91, EncryRes.charsLength);
        Assert.Equal(91, EncryRes.chars.Length);
        // The alphabet must have no repeats and hold just printable ASCII without the space. Its
        // length of 91 is also the modulus at which the fixed filler wraps.
        Assert.Equal(91, EncryRes.chars.Distinct().Count());
        Assert.All(EncryRes.chars, c => Assert.True(c > ' ' && c < 127));
        Assert.Equal(EncryRes.HeadLength, EncryRes.head.Length);
        Assert.Equal(20, ContentSettings.GetMaskBytes().Length);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("assets/x", 8)]
    [InlineData("assets\\x", 8)]        // "\" counts as "/"
    [InlineData("图", 3)]               // UTF-8 bytes, not characters
    public void The_header_length_is_the_marker_plus_the_name_bytes_modulo(string name, int bytes)
    {
        // The header is filler first, then the marker. The filler length is the name's UTF-8 byte
        // count modulo EncryModLength, so a reader can work it out from the name alone.
        int filler = bytes % ContentSettings.EncryModLength;
        Assert.Equal(EncryRes.HeadLength + filler, EncryRes.GetEncryLength(name));
        var fix = EncryRes.GenFixEncryBytes(name);
        var rand = EncryRes.GenRandEncryBytes(name);
        Assert.Equal(EncryRes.GetEncryLength(name), fix.Length);
        Assert.Equal(EncryRes.GetEncryLength(name), rand.Length);
        // IsFileEncryed compares against the marker only, so the filler has to be cut off before
        // the call.
        Assert.True(EncryRes.IsFileEncryed(fix[filler..]));
        Assert.True(EncryRes.IsFileEncryed(rand[filler..]));
        // Random filler differs from call to call, so the test can check its length and alphabet
        // but not its exact text.
        Assert.All(rand[..filler], b => Assert.Contains((char)b, EncryRes.chars));
    }

    [Fact]
    public void A_name_whose_byte_count_is_a_multiple_of_the_modulus_has_no_filler()
    {
        // Three times the modulus leaves a remainder of zero, so the header is the bare marker.
        var name = new string('n', ContentSettings.EncryModLength * 3);
        Assert.Equal(EncryRes.HeadLength, EncryRes.GetEncryLength(name));
        Assert.Equal(EncryRes.head, EncryRes.GenFixEncryBytes(name));
    }

    [Fact]
    public void The_fixed_filler_starts_at_length_minus_one_and_wraps_around_the_alphabet()
    {
        string chars = EncryRes.chars;
        Assert.Equal("", EncryRes.EncryStr(0));
        Assert.Equal(chars[..1], EncryRes.EncryStr(1));
        // For 5 the filler starts at index 4 and takes five characters, indexes 4 to 8.
        Assert.Equal(chars.Substring(4, 5), EncryRes.EncryStr(5));
        // Adding seven whole moduli leaves the count at 90 modulo EncryModLength but moves the
        // start, which shows that the start comes from the full number and not from the reduced
        // count.
        int n = 90 + ContentSettings.EncryModLength * 7; // starts near the end: wraps
        int count = n % ContentSettings.EncryModLength;
        string expected = string.Concat(Enumerable.Range(0, count).Select(i => chars[(n - 1 + i) % 91]));
        Assert.Equal(expected, EncryRes.EncryStr(n));
        Assert.Equal(7, EncryRes.RandomStr(7).Length);
    }

    /// <summary>
    /// The length must match as well as the bytes: one missing character or one trailing space is
    /// enough for a no, and so is a change of case.
    /// </summary>
    [Theory]
    [InlineData("VYX.K7.res", true)]
    [InlineData("VYX.K7.re", false)]
    [InlineData("VYX.K7.res ", false)]
    [InlineData("vyx.k7.res", false)]
    [InlineData("", false)]
    public void Only_the_exact_marker_is_recognised(string text, bool expected)
    {
        Assert.Equal(expected, EncryRes.IsFileEncryed(System.Text.Encoding.UTF8.GetBytes(text)));
        // Null input gives false and no exception.
        Assert.False(EncryRes.IsFileEncryed(null));
    }
}
