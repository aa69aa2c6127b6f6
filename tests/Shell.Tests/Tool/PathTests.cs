/*
 * Covers Tool's path joining, file and folder operations, bundle loading, platform addresses and
 * byte masking against real files. Most tests build a FolderKit or ContentKit first, because Tool
 * accepts only paths inside the folders named by AppInfo.Current. The Escapes table feeds one
 * shared theory, which proves that a refused call throws before it touches the disk. The remaining
 * tests follow the permitted operations and check what is left in the folders afterwards.
 */
using Framework;
using VyxShell.Engine;
using VyxShell.Engine.Web;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.ToolTests;

[Collection("AppInfo")]
public class PathTests
{
    [Theory]
    [InlineData(new[] { "a/", "/b", "c" }, "a/b/c")]
    [InlineData(new[] { "x\\y", "z" }, "x/y/z")]
    [InlineData(new[] { "p\\q" }, "p/q")]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a//", "b" }, "a//b")]
    [InlineData(new[] { "a", "", "b" }, "a//b")]
    [InlineData(new[] { "", "b" }, "/b")]
    [InlineData(new[] { "http://host/", "res", "/v1/" }, "http://host/res/v1/")]
    [InlineData(new[] { "a/", "b/", "/c" }, "a/b/c")]
    public void CombinePath_treats_only_the_joints(string[] parts, string expected) => Assert.Equal(expected, Tool.CombinePath(parts));

    [Fact]
    public void CombinePath_rewrites_the_callers_pieces()
    {
        // An explicit array is passed to the method itself, not copied, so its replaced
        // backslashes show up in the caller's elements. Callers that need the old text must pass a
        // copy.
        var parts = new[] { "a\\b", "c\\d" };
        Tool.CombinePath(parts);
        Assert.Equal(["a/b", "c/d"], parts);
    }

    [Fact]
    public void GetFolderFiles_lists_subfolders_first_and_filters_by_substrings()
    {
        using var k = new FolderKit();
        string root = k.Persistent + "/tree";
        k.Write(root + "/top.lua");
        k.Write(root + "/top.txt");
        k.Write(root + "/sub/inner.lua");
        k.Write(root + "/sub/deeper/deep.lua");
        k.Write(root + "/sub/skip.lua.meta");
        // "skip.lua.meta" contains the wanted text but is dropped for the ignored one. Each
        // folder's subfolders come before its own files, at every depth. Relative paths with
        // forward slashes keep the expected list the same on each platform.
        var files = Tool.GetFolderFiles(root, ".lua", ".meta").Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToList();
        Assert.Equal(["sub/deeper/deep.lua", "sub/inner.lua", "top.lua"], files);
        Assert.Empty(Tool.GetFolderFiles(root, "", "")); // an empty ignored text excludes everything
        // An empty wanted text matches everything, and no file name here contains the control
        // character, so nothing is ignored and all five files return.
        Assert.Equal(5, Tool.GetFolderFiles(root, "", "\u0001").Count);
    }

    [Fact]
    public void File_and_folder_members_act_on_files_inside_the_folders()
    {
        using var k = new FolderKit();
        string dir = k.Cache + "/work";
        Tool.CreateDirectory(dir + "/a/b");
        Assert.True(Tool.IsDirectoryExist(dir + "/a/b"));
        Tool.WriteAllTextToFile(dir + "/a/note.txt", "héllo");
        Assert.Equal("héllo", File.ReadAllText(dir + "/a/note.txt"));
        Tool.WriteAllTextToFile(dir + "/a/note.txt", "new");
        Assert.Equal("new", File.ReadAllText(dir + "/a/note.txt"));
        Assert.Equal("new"u8.ToArray(), Tool.GetFileBytes(dir + "/a/note.txt"));
        // Reading a missing file gives null, but writing into a missing folder throws:
        // WriteAllTextToFile does not create parents.
        Assert.Null(Tool.GetFileBytes(dir + "/a/none.txt"));
        Assert.Throws<DirectoryNotFoundException>(() => Tool.WriteAllTextToFile(dir + "/missing/x.txt", "x"));

        k.Write(dir + "/a/b/one.log");
        k.Write(dir + "/a/two.log");
        k.Write(dir + "/a/keep.txt");
        // The pattern is applied through the whole tree, so the logs in both "a" and "a/b" go,
        // while the text file stays.
        Tool.DeleteFilesInDirectory(dir, "*.log");
        Assert.False(File.Exists(dir + "/a/b/one.log"));
        Assert.False(File.Exists(dir + "/a/two.log"));
        Assert.True(Tool.IsFileExist(dir + "/a/keep.txt"));

        Tool.DeleteFile(dir + "/a/keep.txt");
        Tool.DeleteFile(dir + "/a/keep.txt"); // gone already: nothing to do
        Assert.False(Tool.IsFileExist(dir + "/a/keep.txt"));
        Tool.RemoveDirectory(dir);
        // The second call finds no folder and must return quietly, as DeleteFile does above.
        Tool.RemoveDirectory(dir);
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>
    /// Each row pairs a call with the member name that must open the error message. The rows cover
    /// different ways out: a plain outside path, a ".." step, a relative path, and a sibling whose
    /// name merely begins with an allowed folder's name, which a bare prefix test would let
    /// through. CopyDirectory appears twice because its source and its target are both checked.
    /// </summary>
    public static TheoryData<string, Action<FolderKit>> Escapes => new()
    {
        { "IsFileExist", k => Tool.IsFileExist(k.Outside + "/f.txt") },
        { "IsDirectoryExist", k => Tool.IsDirectoryExist(k.Persistent + "/../outside") },
        { "CreateDirectory", k => Tool.CreateDirectory(k.Outside + "/made") },
        { "RemoveDirectory", k => Tool.RemoveDirectory(k.Persistent + "/../outside") },
        { "DeleteFile", k => Tool.DeleteFile(k.Outside + "/f.txt") },
        { "DeleteFilesInDirectory", k => Tool.DeleteFilesInDirectory(k.Outside, "*") },
        { "WriteAllTextToFile", k => Tool.WriteAllTextToFile(k.Outside + "/f.txt", "changed") },
        { "CopyDirectory", k => Tool.CopyDirectory(k.Outside, k.Cache + "/copy") },
        { "CopyDirectory", k => Tool.CopyDirectory(k.Persistent, k.Outside + "/copy") },
        { "GetFolderFiles", k => Tool.GetFolderFiles(k.Outside, "", "\u0001") },
        { "GetFileBytes", k => Tool.GetFileBytes(k.Outside + "/f.txt") },
        { "LoadSingleAssetBundle", k => Tool.LoadSingleAssetBundle("../../outside/f.txt") },
        { "SaveTextureToLocalPath", k => Tool.SaveTextureToLocalPath(new Texture2D(2, 2), k.Outside + "/f.jpg") },
        { "LoadLocalSprite", k => Tool.LoadLocalSprite(k.Outside + "/f.txt") },
        { "IsFileExist", k => Tool.IsFileExist("relative.txt") },
        { "IsFileExist", k => Tool.IsFileExist(k.Persistent + "x/f.txt") },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Paths_outside_the_application_folders_are_refused_before_anything_happens(string member, Action<FolderKit> call)
    {
        using var k = new FolderKit();
        // The planted file is the witness: a delete, an overwrite or a new entry would show in the
        // checks after the throw. Every row gets a fresh kit, so one case cannot affect the next.
        k.Write(k.Outside + "/f.txt", "kept");
        var e = Assert.Throws<UnauthorizedAccessException>(() => call(k));
        Assert.StartsWith(member + ":", e.Message);
        Assert.Contains("outside the application's folders", e.Message);
        Assert.Equal(["f.txt"], Directory.GetFileSystemEntries(k.Outside).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(k.Outside + "/f.txt"));
        Assert.False(Directory.Exists(k.Cache + "/copy"));
    }

    [Fact]
    public void CopyDirectory_copies_the_tree_and_never_merges()
    {
        using var k = new FolderKit();
        string src = k.Persistent + "/src";
        k.Write(src + "/a.txt", "A");
        k.Write(src + "/sub/b.txt", "B");
        Tool.CopyDirectory(src, k.Persistent + "/dst");
        Assert.Equal("A", File.ReadAllText(k.Persistent + "/dst/a.txt"));
        Assert.Equal("B", File.ReadAllText(k.Persistent + "/dst/sub/b.txt"));

        // A target that already exists is refused even though none of its files clash, and its
        // content stays as it was.
        k.Write(k.Persistent + "/existing/old.txt");
        var e = Assert.Throws<IOException>(() => Tool.CopyDirectory(src, k.Persistent + "/existing"));
        Assert.Equal("target " + k.Persistent + "/existingis exist", e.Message);
        Assert.Equal(["old.txt"], Directory.GetFiles(k.Persistent + "/existing").Select(Path.GetFileName));
    }

    [Fact]
    public void Repair_forgets_the_list_and_version_but_keeps_the_bundles()
    {
        using var k = new FolderKit();
        string res = k.Persistent + "/resources";
        k.Write(res + "/asset_bundle_list.json");
        k.Write(res + "/version", "1.0.3");
        k.Write(res + "/assets/ui_ab");
        // A partial download in the cache folder. Repair removes that whole resources folder,
        // while finished bundles under the persistent one survive.
        k.Write(k.Cache + "/resources/assets/ui_ab.part");
        int quits = 0;
        // Quitting is replaced by a counter, so the test can check that Repair asks for it exactly
        // once. The finally block resets the host even if Repair throws.
        UpdateHost.Quit = () => quits++;
        try
        {
            Tool.Repair();
        }
        finally
        {
            UpdateHost.Reset();
        }
        Assert.False(File.Exists(res + "/asset_bundle_list.json"));
        Assert.False(File.Exists(res + "/version"));
        Assert.True(File.Exists(res + "/assets/ui_ab"));
        Assert.False(Directory.Exists(k.Cache + "/resources"));
        Assert.Equal(1, quits);
    }

    [Fact]
    public void LoadSingleAssetBundle_prefers_the_downloaded_copy_through_a_scratch_copy()
    {
        using var content = new ContentKit();
        content.Source("Assets/PatchResources/Sprites/Dot.png", SampleContent.Png(2, 2));
        var built = content.Build();
        var bundle = built.Bundles.Single(b => b.AssetPaths.Count > 0 && b.Key.Contains("patchresource", StringComparison.Ordinal));
        string name = Path.GetFileName(bundle.Key);
        var app = AppInfo.Current;
        Directory.CreateDirectory(app.PackagedContentPath + "/asset_bundle");
        // At first only the packaged folder holds the bundle, so the first load must come from
        // there.
        File.Copy(bundle.FilePath, app.PackagedContentPath + "/asset_bundle/" + name);

        // The upper-case name must still find the file stored under its built name.
        var packed = Tool.LoadSingleAssetBundle(name.ToUpperInvariant());
        Assert.NotNull(packed);
        Assert.StartsWith(app.PackagedContentPath, packed.FilePath.Replace('\\', '/'));
        packed.Unload(true);

        // Now both copies exist and the downloaded one wins. It is opened from Temp in the cache
        // folder, not from resources, so the path check below expects the scratch copy.
        Directory.CreateDirectory(app.PersistentDataPath + "/resources");
        File.Copy(bundle.FilePath, app.PersistentDataPath + "/resources/" + name);
        var first = Tool.LoadSingleAssetBundle(name);
        Assert.NotNull(first);
        Assert.Equal(Path.GetFullPath(app.TemporaryCachePath + "/Temp/" + name), Path.GetFullPath(first.FilePath));
        Assert.NotNull(first.LoadAsset<Sprite>("assets/patchresources/sprites/dot.png"));
        first.Unload(true);

        // A name found in neither place gives null rather than an exception.
        Assert.Null(Tool.LoadSingleAssetBundle("no_such_ab"));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "/opt/app/packaged/a.json", "file:////opt/app/packaged/a.json")]
    [InlineData(RuntimePlatform.WindowsEditor, "C:/game/a.json", "file:///C:/game/a.json")]
    [InlineData(RuntimePlatform.OSXPlayer, "/Applications/a.json", "file:////Applications/a.json")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/var/app/a.json", "file:///var/app/a.json")]
    [InlineData(RuntimePlatform.Android, "jar:file:///data/app.apk!/assets/a.json", "jar:file:///data/app.apk!/assets/a.json")]
    public void GetStreamAssetWWWPath_by_platform(RuntimePlatform platform, string path, string expected)
    {
        using var k = new FolderKit();
        AppInfo.Current.Platform = platform;
        Assert.Equal(expected, Tool.GetStreamAssetWWWPath(path));
    }

    [Fact]
    public void GetStreamAssetWWWPath_refuses_other_platforms()
    {
        using var k = new FolderKit();
        // An enum value without a name prints as its number, which is why the message ends in 99.
        AppInfo.Current.Platform = (RuntimePlatform)99;
        Assert.Equal("不支持的平台:99", Assert.Throws<PlatformNotSupportedException>(() => Tool.GetStreamAssetWWWPath("/a")).Message);
    }

    [Fact]
    public void The_desktop_address_is_readable_by_the_web_request()
    {
        using var k = new FolderKit();
        string file = k.Write(k.Packaged + "/assets/asset_bundle_list.json", "{}");
        using var request = WebRequest.Get(Tool.GetStreamAssetWWWPath(file));
        var op = request.SendWebRequest();
        // Polling stops after 30 seconds, so a stuck request cannot hang the run.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.Equal("{}", request.Text);
    }

    [Fact]
    public void Development_paths_and_type_paths()
    {
        using var k = new FolderKit();
        // The data folder stands for "Assets", and the two methods undo each other.
        Assert.Equal("Assets/PatchResources/x.png", Tool.GetRelativePath(k.Data + "/PatchResources/x.png"));
        Assert.Equal(k.Data + "/PatchResources/x.png", Tool.GetAbstractPath("Assets/PatchResources/x.png"));
        Assert.Equal("a/b_VyxShell.Engine.Sprite", Tool.GetTypePath("a/b", typeof(Sprite)));
        // A dot in a folder name does not count: "a/b.c/x" has no extension and gives an empty
        // string.
        Assert.Equal(".png", Tool.GetFileExtName("a/b.c/x.png"));
        Assert.Equal("", Tool.GetFileExtName("a/b.c/x"));
    }

    [Fact]
    public void XorBytes_twice_gives_the_bytes_back()
    {
        // 53 bytes are two full rounds of the 20-byte mask and 13 more, so both the repeat and a
        // partial last round are exercised.
        var bytes = Enumerable.Range(0, 53).Select(i => (byte)(i * 7)).ToArray();
        var copy = (byte[])bytes.Clone();
        Tool.XorBytes(bytes);
        Assert.NotEqual(copy, bytes);
        // The mask repeats by index: 21 mod 20 = 1, so byte 21 is combined with mask byte 1.
        // XorBytes works in place, hence the clone for comparison.
        Assert.Equal((byte)(copy[21] ^ Tool.maskBytes[1]), bytes[21]);
        Tool.XorBytes(bytes);
        Assert.Equal(copy, bytes);
        Assert.Equal(20, Tool.maskBytes.Length);
    }
}
