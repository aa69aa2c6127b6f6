/*
 * Checks where WebRequest puts a response body once SaveBodyToFile is set, and how it reads file:
 * addresses. The HTTP tests prepare a target path, run Send against the shared Kestrel fixture,
 * then compare the request's state with the bytes on disk. The fixture's Pattern gives the
 * expected bytes, so a shifted or repeated piece shows up as a mismatch. xUnit builds a new
 * instance for each test, so the scratch folder is private to that test and Dispose removes it,
 * while the server lives as long as the class.
 */
using VyxShell.Engine.Web;

namespace VyxShell.Engine.Tests.Web;

/// <summary>Bodies streamed into files (resume by appending) and file: URLs.</summary>
public sealed class WebRequestFileTests(WebTestServer server) : IClassFixture<WebTestServer>, IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vyx-web-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs setup before SendWebRequest, since headers and limits have to be in place when the
    /// request starts, then blocks until IsDone. The returned request is finished but not disposed;
    /// the caller owns it.
    /// </summary>
    static WebRequest Send(string url, Action<WebRequest> setup)
    {
        var r = WebRequest.Get(url);
        setup(r);
        r.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(20)), "request did not finish");
        return r;
    }

    [Fact]
    public void ResumeAppends206ToThePartialFile()
    {
        var full = WebTestServer.Pattern(400000);
        var path = Path.Combine(_dir, "part.bin");
        // The file starts with bytes 0 to 1233 and the range asks for 1234 onwards, so the two
        // parts meet without a gap or overlap.
        File.WriteAllBytes(path, full[..1234]);

        using var r = Send(server.BaseUrl + "/range/400000", q =>
        {
            q.SetRequestHeader("Range", "bytes=1234-");
            q.SaveBodyToFile(path, append: true);
        });
        Assert.Null(r.Error);
        Assert.Equal(206, r.ResponseCode);
        // Counts this response only: 400000 - 1234 = 398766, without the bytes already on disk.
        Assert.Equal((ulong)(400000 - 1234), r.DownloadedBytes);
        Assert.Empty(r.Data);
        Assert.Equal(full, File.ReadAllBytes(path));
    }

    [Fact]
    public void WholeAnswerToAResume_ReplacesThePartialFile()
    {
        // The server ignores the range (plain 200): appending would corrupt the file.
        var path = Path.Combine(_dir, "part.bin");
        File.WriteAllBytes(path, [9, 9, 9]);
        using var r = Send(server.BaseUrl + "/bytes/5000", q =>
        {
            q.SetRequestHeader("Range", "bytes=3-");
            q.SaveBodyToFile(path, append: true);
        });
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(WebTestServer.Pattern(5000), File.ReadAllBytes(path));
    }

    [Fact]
    public void ErrorBody_NeverTouchesTheFile()
    {
        var path = Path.Combine(_dir, "part.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        // The 404 body goes to Text although a file target is set, so an error page can't be
        // appended to a half-finished download.
        using var r = Send(server.BaseUrl + "/missing", q => q.SaveBodyToFile(path, append: true));
        Assert.True(r.IsHttpError);
        Assert.Equal("no such file", r.Text);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void FileBody_IsNotBoundByTheMemoryLimit()
    {
        var path = Path.Combine(_dir, "big.bin");
        using var r = Send(server.BaseUrl + "/bytes/100000", q =>
        {
            // Ten bytes would fail this 100000-byte body if it were held in memory; a file target
            // is governed by MaxFileBodyBytes instead.
            q.MaxBodyBytes = 10;
            q.SaveBodyToFile(path);
        });
        Assert.Null(r.Error);
        Assert.Equal(100000, new FileInfo(path).Length);
    }

    [Fact]
    public void UnwritableTarget_IsAReportedFailure()
    {
        // The parent folder doesn't exist, so the file can't be created; the failure has to show
        // up on the request and not as an exception from Send.
        var path = Path.Combine(_dir, "no-such-folder", "x.bin");
        using var r = Send(server.BaseUrl + "/bytes/100", q => q.SaveBodyToFile(path));
        Assert.True(r.IsNetworkError);
        Assert.Equal(WebErrors.WriteFailed, r.Error);
        Assert.IsAssignableFrom<IOException>(r.WriteFailure);
        Assert.True(r.Completion.IsCompleted);
    }

    [Fact]
    public void AFullDisk_IsAWriteFailureWithItsCause()
    {
        var path = Path.Combine(_dir, "full.bin");
        // On Linux, writes to /dev/full fail with "no space left", which gives a full disk without
        // filling one. The link puts it at an ordinary path.
        File.CreateSymbolicLink(path, "/dev/full");
        using var r = Send(server.BaseUrl + "/bytes/100000", q => q.SaveBodyToFile(path));
        Assert.Equal(WebErrors.WriteFailed, r.Error);
        Assert.Equal(28, r.WriteFailure!.HResult & 0xFFFF); // ENOSPC
    }

    [Fact]
    public void AFileBodyPastItsBound_FailsAfterExactlyTheBound()
    {
        var path = Path.Combine(_dir, "bounded.bin");
        using var r = Send(server.BaseUrl + "/bytes/300000", q =>
        {
            q.MaxFileBodyBytes = 70_000;
            q.SaveBodyToFile(path);
        });
        Assert.Equal(WebErrors.BodyTooLarge, r.Error);
        Assert.Equal(70_000UL, r.DownloadedBytes);
        // The bytes up to the bound stay in the file after the failure, so its length agrees with
        // DownloadedBytes.
        Assert.Equal(WebTestServer.Pattern(300000)[..70_000], File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("file:///")] // the packaged-content address form: "file:///" + an absolute path
    public void FileUrl_ReadsTheFile(string prefix)
    {
        var path = Path.Combine(_dir, "list.json");
        File.WriteAllText(path, "{\"x\":1}");
        using var r = Send(prefix + path, _ => { });
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("{\"x\":1}", r.Text);
        Assert.Equal(7UL, r.DownloadedBytes);
    }

    [Fact]
    public void MissingFileUrl_CannotConnect()
    {
        using var r = Send("file://" + Path.Combine(_dir, "absent.json"), _ => { });
        Assert.True(r.IsNetworkError);
        Assert.Equal(WebErrors.CannotConnect, r.Error);
    }
}
