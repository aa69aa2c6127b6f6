/*
 * Checks how BuiltinResources finds, reads and caches files by name and requested type. The
 * constructor fills a temporary folder with one file for each situation and points the static
 * Folder at it, and Dispose restores the old value. The tests then load by name without extension
 * and compare the asset, the null result or the logged error.
 */
using VyxShell.Engine.Tests.Bundles;

namespace VyxShell.Engine.Tests.Assets;

/// <summary>
/// Folder is static, so these tests share a collection, whose tests xUnit runs one after another.
/// </summary>
[Collection(BundleState.Name)]
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly BundleTestKit _kit = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _savedFolder = BuiltinResources.Folder;
    private readonly string _res;

    private string F(string name) => Path.Combine(_res, name);

    public BuiltinResourcesTests()
    {
        _res = Directory.CreateDirectory(_kit.File("res")).FullName;
        // Placed beside the resource folder so that "../outside" points at a real file. A null
        // result then means the name was refused, not that nothing was there.
        File.WriteAllText(_kit.File("outside.txt"), "not to be read");
        File.WriteAllText(F("remote_config.json"), """{ "server": "127.0.0.1" }""");
        // The leading character is a byte order mark, which must not appear in the loaded text.
        File.WriteAllText(F("languageSetting.txt"), "\uFEFFEnglish,Vietnamese");
        File.WriteAllBytes(F("Logo.png"), BundleTestKit.Png(5, 5));
        Directory.CreateDirectory(F("Scenes"));
        File.WriteAllText(F("Scenes/Start.template.json"), """{ "name": "StartScene", "children": [ { "name": "Main Script" } ] }""");
        File.WriteAllText(F("Broken.template.json"), "{ nope");
        BuiltinResources.Folder = _res;
    }

    public void Dispose()
    {
        // Restored before the kit is disposed, so Folder does not keep pointing into the test's
        // folder.
        BuiltinResources.Folder = _savedFolder;
        _kit.Dispose();
    }

    [Fact]
    public void Loads_by_name_without_extension_picking_the_file_by_type()
    {
        Assert.Contains("127.0.0.1", BuiltinResources.Load<TextAsset>("remote_config")!.Text);
        var lang = BuiltinResources.Load<TextAsset>("languageSetting")!;
        Assert.Equal("English,Vietnamese", lang.Text);
        Assert.Equal("languageSetting", lang.Name);
        // A second load returns the cached object itself, and a name that differs only in case
        // must lead to the same one.
        Assert.Same(lang, BuiltinResources.Load<TextAsset>("languageSetting"));
        Assert.Same(lang, BuiltinResources.Load<TextAsset>("LANGUAGESETTING")); // case-insensitive fallback

        // One image serves two types: the requested type decides which extensions are tried and
        // what is built from the file.
        Assert.Equal(5, BuiltinResources.Load<Texture2D>("Logo")!.Width);
        Assert.Equal(5, BuiltinResources.Load<Sprite>("Logo")!.Rect.Width);
        Assert.Null(BuiltinResources.Load<TextAsset>("Logo")); // an image is not text

        // Instantiate creates scene objects, so a world has to exist first.
        using var world = new World();
        var start = BuiltinResources.Load<ObjectTemplate>("Scenes/Start")!.Instantiate();
        Assert.Equal("StartScene", start.Name);
        Assert.NotNull(start.Transform.Find("Main Script"));
        Assert.Null(BuiltinResources.Load<TextAsset>("missing"));
    }

    /// <summary>
    /// The rule is about the form of the name, not only where it leads: "./remote_config" would
    /// reach an existing file inside the folder and is still refused.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Scenes/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("./remote_config")]
    public void Names_outside_the_folder_are_refused(string name)
    {
        using var log = Log.Capture();
        Assert.Null(BuiltinResources.Load<TextAsset>(name));
        Assert.True(log.Contains(LogLevel.Error, "not a plain relative name"));
    }

    [Fact]
    public void Unreadable_files_are_logged_and_registered_loaders_take_precedence()
    {
        using (var log = Log.Capture())
        {
            // A file that exists but cannot be parsed gives null and an error naming it, rather
            // than an exception.
            Assert.Null(BuiltinResources.Load<ObjectTemplate>("Broken"));
            Assert.True(log.Contains(LogLevel.Error, "Broken"));
        }
        File.WriteAllText(F("intro.video"), "frames");
        // Adds an extension for TextAsset. The loader receives the full path and the asset name,
        // and the "video:" prefix proves that it produced the result.
        BuiltinResources.RegisterLoader(typeof(TextAsset), [".video"], (f, n) => new TextAsset("video:" + File.ReadAllText(f), n));
        Assert.Equal("video:frames", BuiltinResources.Load<TextAsset>("intro")!.Text);
    }
}
