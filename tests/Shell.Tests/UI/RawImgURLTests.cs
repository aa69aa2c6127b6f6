/*
 * Checks RawImgURL, which loads a picture from a web address into a RawImage and keeps it on disk
 * under a save id. PictureServer is a local web server, shared by the tests of the class, that
 * serves good, broken, oversized, missing and delayed pictures and counts requests. Each test gets
 * its own world and temporary folders, starts a load and steps frames until results arrive in
 * _results. It then compares the shown pixels, the cache files and the server's hit counts. A
 * cache entry is two files, one with the address and one with the picture.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Framework;
using Framework.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VyxShell.Engine;
using VyxShell.Lua;
using LogLevel = VyxShell.Engine.LogLevel;

namespace VyxShell.Shell.Tests.UI;

/// <summary>A picture server on 127.0.0.1 that counts the requests of each path and can hold an answer back.</summary>
public sealed class PictureServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which DisposeAsync allows for.
    /// </summary>
    private WebApplication? _app;

    /// <summary>
    /// The pictures differ in size and colour, so a test can tell which one is shown. Blue is half
    /// transparent to show whether alpha survives.
    /// </summary>
    public static readonly byte[] Red = Png(8, 4, new Color32(255, 0, 0, 255));
    public static readonly byte[] Blue = Png(3, 5, new Color32(0, 0, 255, 128));
    /// <summary>
    /// Holds the same pixels as Blue, so a difference in the loaded alpha comes from the file
    /// format alone.
    /// </summary>
    public static readonly byte[] BlueTga = Tga(3, 5, new Color32(0, 0, 255, 128));
    /// <summary>
    /// Starts with the first four bytes of a PNG signature but cannot be decoded, so the download
    /// succeeds and the failure comes afterwards.
    /// </summary>
    public static readonly byte[] Garbage = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>
    /// Requests are counted on server threads while the test thread reads, hence the concurrent
    /// dictionary.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> Hits = new();

    /// <summary>The answer of "/held" waits for this.</summary>
    public TaskCompletionSource Gate { get; set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Known only after the server has started, because the port is chosen then. Paths passed to
    /// Url bring their own leading slash.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// Gives 0 for a path that was never requested.
    /// </summary>
    public int HitsOf(string path) => Hits.GetValueOrDefault(path);

    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Pixels.Fill(c);
        return t.EncodeToPng();
    }

    private static byte[] Tga(int w, int h, Color32 c)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteTga(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not clash. The real one is
        // read from Urls after StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (ctx, next) =>
        {
            // Counts before the handler runs, so a request to the held picture shows up while its
            // answer is still waiting.
            Hits.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(ctx);
        });
        _app.MapGet("/red.png", () => Results.Bytes(Red, "image/png"));
        _app.MapGet("/blue.png", () => Results.Bytes(Blue, "image/png"));
        _app.MapGet("/blue.tga", () => Results.Bytes(BlueTga, "image/x-tga"));
        _app.MapGet("/garbage.png", () => Results.Bytes(Garbage, "image/png"));
        // Exceeds the loader's limit by 1024 bytes.
        _app.MapGet("/huge.png", () => Results.Bytes(new byte[RawImgURL.MaxPictureBytes + 1024], "image/png"));
        _app.MapGet("/missing.png", () => Results.NotFound());
        _app.MapGet("/held.png", async (HttpContext ctx) =>
        {
            // Also ends when the client drops the request, so an abandoned download does not keep
            // the handler waiting.
            await Gate.Task.WaitAsync(ctx.RequestAborted);
            return Results.Bytes(Red, "image/png");
        });
        await _app.StartAsync();
        BaseUrl = _app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // Lets a still waiting handler finish before the server shuts down. The Try form is needed
        // because a test may have opened the gate already.
        Gate.TrySetResult();
        if (_app is not null) await _app.DisposeAsync();
    }
}

/// <summary>
/// The tests replace the static AppInfo.Current, and xUnit does not run the classes of one
/// collection in parallel with each other.
/// </summary>
[Collection("AppInfo")]
public sealed class RawImgURLTests : IDisposable, IClassFixture<PictureServer>
{
    private const int DeadlineMs = 10_000;

    private readonly PictureServer _server;
    /// <summary>
    /// Taken by the field initialiser, before the constructor puts its own value in place.
    /// </summary>
    private readonly AppInfo _previous = AppInfo.Current;
    private readonly string _root;
    private readonly World _world = new();
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Results in the order they were reported, shared by all loaders from NewLoader; a test with
    /// two loaders therefore waits for 1 and then 2.
    /// </summary>
    private readonly List<bool> _results = new();

    public RawImgURLTests(PictureServer server)
    {
        _server = server;
        // The server outlives a single test, so counts from the previous one must go.
        _server.Hits.Clear();
        _root = Directory.CreateTempSubdirectory("vyx-rawimg-").FullName;
        AppInfo.Current = new AppInfo
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            TemporaryCachePath = Path.Combine(_root, "cache"),
            PackagedContentPath = Path.Combine(_root, "packaged"),
            DataPath = Path.Combine(_root, "data"),
        };
    }

    public void Dispose()
    {
        _log.Dispose();
        // The world goes first, so its loaders are gone before their paths are restored and the
        // folder is deleted.
        _world.Dispose();
        AppInfo.Current = _previous;
        Directory.Delete(_root, recursive: true);
    }

    private string CacheDir => Path.Combine(_root, "persistent", "online_pic");

    private string UrlFile(string saveId) => Path.Combine(CacheDir, RawImgURL.CacheFileName(saveId));

    /// <summary>
    /// The picture's file name is the address file's name plus a suffix, so both derive from the
    /// same save id.
    /// </summary>
    private string PicFile(string saveId) => UrlFile(saveId) + RawImgURL.PictureSuffix;

    private (RawImgURL Loader, RawImage Image) NewLoader(bool autoHide = false, bool nativeSize = false)
    {
        var o = new SceneObject("WebPic", null, rect: true);
        var image = o.AddComponent<RawImage>();
        var loader = o.AddComponent<RawImgURL>();
        loader.autoHide = autoHide;
        loader.setNativeSize = nativeSize;
        loader.SetResultCallBack(_results.Add);
        return (loader, image);
    }

    private void Step() => _world.Step(1f / 60f);

    /// <summary>Steps frames until the condition holds (the download runs on the pool), with a deadline.</summary>
    private void StepUntil(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.ElapsedMilliseconds < DeadlineMs, "timed out waiting for the picture server");
            Step();
            // Sleeps only while the condition still fails, which leaves the download some time
            // between frames. If the condition holds at entry, no frame is stepped at all.
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Lays out a cache entry the way the loader does, so a test can begin with a cached, stale or
    /// broken picture.
    /// </summary>
    private void WriteCache(string saveId, string url, byte[] picture)
    {
        Directory.CreateDirectory(CacheDir);
        File.WriteAllBytes(PicFile(saveId), picture);
        File.WriteAllText(UrlFile(saveId), url);
    }

    /// <summary>
    /// One pixel is enough because the served pictures have a single colour. The image must already
    /// have a texture.
    /// </summary>
    private static Color32 PixelOf(RawImage image) => ((Texture2D)image.Texture!).Pixels[0];

    [Fact]
    public void A_picture_is_downloaded_once_cached_under_its_id_and_cleared_with_the_loader()
    {
        var (loader, image) = NewLoader();
        string url = _server.Url("/red.png");
        loader.Load("a", url);
        loader.Load("a", url); // same arguments: ignored
        StepUntil(() => _results.Count > 0);
        // The extra frames would let a second download or a repeated result appear.
        for (int i = 0; i < 3; i++) Step();
        loader.ReLoad(); // the cache holds this address now: shown from disk
        for (int i = 0; i < 3; i++) Step();

        Assert.Equal(1, _server.HitsOf("/red.png"));
        // Two results but one hit: the second came from the cache files.
        Assert.Equal([true, true], _results);
        Assert.Equal((8, 4), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), PixelOf(image));
        Assert.Equal(url, File.ReadAllText(UrlFile("a")));
        Assert.Equal(PictureServer.Red, File.ReadAllBytes(PicFile("a")));
        // A leftover temporary file would mean a cache write was not completed.
        Assert.DoesNotContain(Directory.GetFiles(CacheDir), f => f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));

        // Destroys the component and not its object, so the image survives and can be checked for
        // the cleared texture.
        SceneObject.Destroy(loader);
        Step();
        Assert.Null(image.Texture);
    }

    [Fact]
    public void A_picture_cached_for_the_same_address_shows_at_once_without_a_download()
    {
        string url = _server.Url("/red.png");
        WriteCache("a", url, PictureServer.Red);
        var (loader, image) = NewLoader(autoHide: true, nativeSize: true);
        loader.Load("a", url);

        Assert.Equal([true], _results); // before any frame
        Assert.True(image.Enabled);
        // The native size of the red picture, applied because setNativeSize is on.
        Assert.Equal(new System.Numerics.Vector2(8, 4), image.RectTransform!.SizeDelta);
        // Frames in which a needless download would have had time to reach the server.
        for (int i = 0; i < 5; i++) Step();
        Assert.Equal(0, _server.HitsOf("/red.png"));
        Assert.Equal(0, loader.DownloadCount);
    }

    [Fact]
    public void A_stale_cached_picture_shows_until_the_new_one_arrives_and_then_the_cache_holds_the_new_one()
    {
        // The id matches but the address does not, which makes the entry stale. It gives the first
        // result at once, and the download gives the second.
        WriteCache("a", _server.Url("/red.png"), PictureServer.Red);
        var (loader, image) = NewLoader(autoHide: true);
        string blue = _server.Url("/blue.png");
        loader.Load("a", blue);

        Assert.Equal(new Color32(255, 0, 0, 255), PixelOf(image));
        Assert.True(image.Enabled);
        StepUntil(() => _results.Count == 2);
        Assert.Equal([true, true], _results);
        Assert.Equal(new Color32(0, 0, 255, 128), PixelOf(image)); // a PNG keeps its alpha
        Assert.Equal(blue, File.ReadAllText(UrlFile("a")));
        Assert.Equal(PictureServer.Blue, File.ReadAllBytes(PicFile("a")));
    }

    [Theory]
    [InlineData("/missing.png", true)]
    [InlineData("/huge.png", true)]
    [InlineData("/garbage.png", false)]
    public void A_failed_download_reports_false_and_writes_no_cache(string path, bool networkLog)
    {
        var (loader, image) = NewLoader(autoHide: true);
        // A good picture comes first, so the image has something to hide and, for an undecodable
        // answer, to clear.
        loader.Load(_server.Url("/red.png"));
        StepUntil(() => _results.Count == 1);
        Assert.NotNull(image.Texture);

        loader.Load("bad", _server.Url(path));
        Assert.False(image.Enabled); // hidden while loading
        StepUntil(() => _results.Count == 2);
        Assert.Equal([true, false], _results);
        // A missing or oversized picture fails as a request and is logged as one. The garbage
        // arrives intact and fails in decoding, so that error must be absent.
        Assert.Equal(networkLog, _log.Contains(LogLevel.Error, "HttpRequest Error!:"));
        if (!networkLog) Assert.Null(image.Texture); // an undecodable picture clears the image
        Assert.False(File.Exists(UrlFile("bad")));
        Assert.False(File.Exists(PicFile("bad")));
        Assert.Equal(0, _log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Only_data_signed_as_PNG_keeps_its_alpha()
    {
        var (loader, image) = NewLoader();
        loader.Load(_server.Url("/blue.tga"));
        StepUntil(() => _results.Count == 1);
        // The file holds alpha 128, but without a PNG signature the picture is made opaque. The
        // same pixels as a PNG keep 128 below.
        Assert.Equal(new Color32(0, 0, 255, 255), PixelOf(image));
        loader.Load(_server.Url("/blue.png"));
        StepUntil(() => _results.Count == 2);
        Assert.Equal(new Color32(0, 0, 255, 128), PixelOf(image));
        Assert.Equal([true, true], _results);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("not an address")]
    public void Only_web_addresses_are_fetched(string url)
    {
        var (loader, _) = NewLoader();
        loader.Load("local", url);
        StepUntil(() => _results.Count > 0);
        Assert.Equal([false], _results);
        // The address is refused before a download starts, yet it is reported and logged like any
        // failed request.
        Assert.Equal(0, loader.DownloadCount);
        Assert.True(_log.Contains(LogLevel.Error, "HttpRequest Error!:"));
        Assert.False(File.Exists(PicFile("local")));
    }

    [Fact]
    public void An_unreadable_cached_picture_is_fetched_again_instead_of_failing()
    {
        string url = _server.Url("/red.png");
        // The stored address matches, so the unreadable picture is the one reason to download.
        WriteCache("a", url, PictureServer.Garbage);
        var (loader, image) = NewLoader();
        loader.Load("a", url);
        StepUntil(() => _results.Count > 0);
        // The failed cache read is not reported as a result of its own; the caller hears once,
        // after the download.
        Assert.Equal([true], _results);
        Assert.Equal(1, _server.HitsOf("/red.png"));
        Assert.Equal(PictureServer.Red, File.ReadAllBytes(PicFile("a")));
        Assert.NotNull(image.Texture);
    }

    [Fact]
    public void An_answer_for_an_address_that_is_no_longer_current_is_dropped()
    {
        // Each use needs a new gate, because one that has been opened stays open and would not
        // hold the answer back.
        _server.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var (loader, image) = NewLoader();
        loader.Load("old", _server.Url("/held.png"));
        // Waits until the server has the first request, so it is truly in flight when the second
        // load replaces it.
        StepUntil(() => _server.HitsOf("/held.png") == 1);
        loader.Load("new", _server.Url("/blue.png"));
        StepUntil(() => _results.Count == 1);
        _server.Gate.SetResult();
        // Leaves the late answer time to arrive. It must add no result, change no pixel and write
        // no file.
        for (int i = 0; i < 30; i++) Step();

        Assert.Equal([true], _results);
        Assert.Equal(new Color32(0, 0, 255, 128), PixelOf(image));
        Assert.False(File.Exists(PicFile("old")));
        Assert.True(File.Exists(PicFile("new")));
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("x_pic")]
    public void Save_ids_never_name_a_file_outside_the_cache_folder(string saveId)
    {
        var (loader, _) = NewLoader();
        loader.Load(saveId, _server.Url("/red.png"));
        StepUntil(() => _results.Count > 0);

        // Lists the whole temporary root and not just the cache folder, so a file written beside
        // the cache would fail the comparison.
        var written = Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Select(Path.GetFullPath).Order().ToArray();
        Assert.Equal(new[] { UrlFile(saveId), PicFile(saveId) }.Select(Path.GetFullPath).Order(), written);
        // Whatever the id contains, the name is 64 lowercase hex digits, with no separator, dot or
        // suffix taken from it.
        Assert.Matches("^[0-9a-f]{64}$", RawImgURL.CacheFileName(saveId));
    }

    [Fact]
    public void Ids_whose_files_would_collide_in_a_plain_layout_keep_apart()
    {
        // "x"'s picture file and "x_pic"'s address file would share a name if ids were used as file names
        string url = _server.Url("/red.png");
        // Both loaders write to the same cache folder, so a clash of names would replace one
        // picture with the other.
        var (x, _) = NewLoader();
        x.Load("x", url);
        StepUntil(() => _results.Count == 1);
        var (xPic, _) = NewLoader();
        xPic.Load("x_pic", _server.Url("/blue.png"));
        StepUntil(() => _results.Count == 2);
        Assert.Equal(PictureServer.Red, File.ReadAllBytes(PicFile("x")));
        Assert.Equal(PictureServer.Blue, File.ReadAllBytes(PicFile("x_pic")));
    }

    [Fact]
    public void A_script_function_receives_the_result()
    {
        using var lua = new LuaState();
        lua.Classes.Register(typeof(RawImgURL), "Framework.UI.RawImgURL");
        lua.Start();
        lua.DoString("""
            results = {}
            function Hook(img) img:SetResultCallBack(function(ok) results[#results + 1] = tostring(ok) end) end
            """);
        var (loader, _) = NewLoader();
        // The cast picks the delegate overload. Clearing the callback set by NewLoader leaves the
        // script function as the one receiver.
        loader.SetResultCallBack((Action<bool>?)null);
        // The handle to Hook is released after the call; the function that Hook passed on must go
        // on working without it.
        using (var hook = lua.GetFunction("Hook")!) hook.Call(loader);
        loader.Load(_server.Url("/missing.png"));
        // Polls the script's own table, because _results no longer receives anything.
        StepUntil(() => lua.DoString<int>("return #results") == 1);
        loader.Load(_server.Url("/red.png"));
        StepUntil(() => lua.DoString<int>("return #results") == 2);
        Assert.Equal("false,true", lua.DoString<string>("return table.concat(results, ',')"));
        SceneObject.Destroy(loader.SceneObject);
        Step();
        // Destroying the loader must let go of the script function, here while the Lua state is
        // still open.
        Assert.Null(loader.result);
    }
}
