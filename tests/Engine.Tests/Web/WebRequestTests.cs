/*
 * Exercises WebRequest over real loopback connections: success, HTTP errors, timeouts, cut
 * connections, headers, abort, disposal, size limits and use from a scene routine. Most tests go
 * through Send, which configures, starts and waits for a request, and then assert on the finished
 * object. Tests that need a request still in flight start it themselves and use routes that never
 * complete, such as /stall and /half. The outcomes are kept apart throughout: IsHttpError means a
 * status such as 404 arrived, IsNetworkError means the exchange itself failed, and Error is null
 * on success.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VyxShell.Engine.Web;
using WebRequest = VyxShell.Engine.Web.WebRequest;

namespace VyxShell.Engine.Tests.Web;

public sealed class WebRequestTests(WebTestServer server) : IClassFixture<WebTestServer>
{
    /// <summary>
    /// Upper limit for waits, far above the one-second timeouts under test, so reaching it means a
    /// hang and not a slow machine.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Applies setup before the request starts, because SetRequestHeader throws once it is running.
    /// It blocks the test thread until IsDone and hands over a finished request that the caller
    /// disposes.
    /// </summary>
    static WebRequest Send(string url, Action<WebRequest>? setup = null)
    {
        var r = WebRequest.Get(url);
        setup?.Invoke(r);
        r.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, Bound), "request did not finish");
        return r;
    }

    [Fact]
    public void Success_DeliversBytesTextCodeAndHeaders()
    {
        using var bin = Send(server.BaseUrl + "/bytes/300000");
        Assert.False(bin.IsNetworkError);
        Assert.False(bin.IsHttpError);
        Assert.Null(bin.Error);
        Assert.Equal(200, bin.ResponseCode);
        Assert.Equal(300000UL, bin.DownloadedBytes);
        Assert.Equal(1f, bin.DownloadProgress);
        Assert.Equal(WebTestServer.Pattern(300000), bin.Data);
        // Repeated reads of Data must give the same array, not a new copy of 300000 bytes each
        // time.
        Assert.Same(bin.Data, bin.Data);
        Assert.Equal("application/octet-stream", bin.GetResponseHeader("content-type"));
        Assert.Equal("300000", bin.ResponseHeaders["Content-Length"]);

        using var text = Send(server.BaseUrl + "/hello");
        Assert.Equal("hello wörld", text.Text);

        using var bom = Send(server.BaseUrl + "/bom");
        // The route sends the bytes EF BB BF before the JSON; Text must drop that byte order mark,
        // or a JSON parser would meet an extra character first.
        Assert.Equal("{\"a\":1}", bom.Text);
    }

    [Fact]
    public void ChunkedBodyWithoutLength_IsReadWhole()
    {
        // The route writes ten pieces of 100 bytes and a last one of 50, so the reader has to go
        // on until the stream ends, with no length to rely on.
        using var r = Send(server.BaseUrl + "/chunked/1050");
        Assert.Null(r.Error);
        Assert.Equal(WebTestServer.Pattern(1050), r.Data);
        Assert.Equal(1050UL, r.DownloadedBytes);
    }

    [Fact]
    public void RedirectIsFollowed()
    {
        using var r = Send(server.BaseUrl + "/redirect");
        // The redirect's own status isn't reported; the code and body are those of /hello, where
        // it leads.
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("hello wörld", r.Text);
    }

    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found", "no such file")]
    [InlineData("/teapot", 418, "HTTP/1.1 418 I'm a teapot", "")]
    public void HttpErrorStatus_SetsHttpErrorCodeAndText(string path, long code, string error, string body)
    {
        // For an error status, Error holds the status line while Text still gives the body, which
        // may be empty, as with /teapot.
        using var r = Send(server.BaseUrl + path);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(code, r.ResponseCode);
        Assert.Equal(error, r.Error);
        Assert.Equal(body, r.Text);
    }

    [Fact]
    public void StalledServer_TimesOut()
    {
        // Timeout is in seconds. The route never sends headers, so this covers the wait for the
        // response to begin.
        using var r = Send(server.BaseUrl + "/stall", q => q.Timeout = 1);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal(WebErrors.Timeout, r.Error);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void TimeoutAlsoCoversABodyThatStopsFlowing()
    {
        // Headers and 1000 of the 2000 announced bytes arrive before the flow stops. The time
        // limit must go on running after the headers, and the status and partial data must survive
        // the failure.
        using var r = Send(server.BaseUrl + "/half", q => q.Timeout = 1);
        Assert.Equal("Request timeout", r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(1000, r.Data.Length);
    }

    [Fact]
    public void ClosedPort_CannotConnect()
    {
        // The returned socket is bound but not listening, so connecting is refused. It must stay
        // undisposed until the request ends, or another process could take the port.
        using var closed = WebTestServer.ClosedPort(out int port);
        using var r = Send($"http://127.0.0.1:{port}/x");
        Assert.True(r.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", r.Error);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public async Task ConnectionCutMidBody_FailsToReceiveAndKeepsWhatArrived()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var seen = new StringBuilder();
            var buf = new byte[1024];
            // Collects the request up to the blank line that ends its headers, as one read may
            // return only part of it. A read of 0 means the client has closed, and the loop would
            // otherwise spin forever.
            while (!seen.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n"));
            await stream.WriteAsync(WebTestServer.Pattern(700));
            await stream.FlushAsync();
            // Ends the connection after 700 of the 5000 announced bytes, so the client sees a body
            // shorter than its Content-Length.
            client.Client.Shutdown(SocketShutdown.Both);
        });

        using var r = Send($"http://127.0.0.1:{port}/cut");
        // Awaiting the server task brings any exception from it into the test, where it would
        // otherwise go unseen.
        await serve;
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal("Failed to receive data", r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(700UL, r.DownloadedBytes);
        Assert.Equal(WebTestServer.Pattern(700), r.Data);
    }

    [Fact]
    public void RangeRequest_Answers206AsSuccess()
    {
        // Starting at offset 1200 of 5000 leaves 3800 bytes, and a 206 counts as success just as a
        // 200 does.
        using var r = Send(server.BaseUrl + "/range/5000", q => q.SetRequestHeader("Range", "bytes=1200-"));
        Assert.Equal(206, r.ResponseCode);
        Assert.False(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Null(r.Error);
        Assert.Equal(WebTestServer.Pattern(5000)[1200..], r.Data);
        Assert.Equal(3800UL, r.DownloadedBytes);
    }

    [Fact]
    public void ExtraHeaders_AreSent_AndASecondSetReplacesTheFirst()
    {
        using var r = Send(server.BaseUrl + "/echo", q =>
        {
            // Header names are matched without regard to case, so the second call replaces the
            // first value. Had both been sent, the echo would show "first" as well as "abc".
            q.SetRequestHeader("X-Test", "first");
            q.SetRequestHeader("x-test", "abc");
            q.SetRequestHeader("X-Other", "v 2");
        });
        Assert.Equal("abc|v 2", r.Text);
    }

    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Test", "a\r\nInjected: 1")]
    [InlineData("X Space", "v")]
    [InlineData("", "v")]
    [InlineData("Content-Type", "text/plain")]
    public void InvalidHeaders_AreRefused(string name, string value)
    {
        // The cases are line breaks in a name or a value, which could start a header of their own,
        // a space in a name, an empty name, and Content-Type. Refusal comes at the call itself,
        // before anything is sent.
        using var r = WebRequest.Get(server.BaseUrl + "/echo");
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Fact]
    public void Abort_StopsAtOnce_KeepsDeliveredBytes()
    {
        using var r = WebRequest.Get(server.BaseUrl + "/half");
        var op = r.SendWebRequest();
        // The server sends exactly 1000 bytes and then holds the connection, so this count is a
        // stable point at which the request is surely still running.
        Assert.True(SpinWait.SpinUntil(() => r.DownloadedBytes == 1000, Bound));
        Assert.False(r.IsDone);
        Assert.True(op.KeepWaiting);
        // 1000 received of 2000 announced gives 0.5.
        Assert.Equal(0.5f, r.DownloadProgress);
        Assert.Equal(1000, r.Data.Length); // readable while running

        r.Abort();
        // Checked without waiting: Abort must leave the request done by the time it returns, and
        // the operation must agree.
        Assert.True(r.IsDone);
        Assert.False(op.KeepWaiting);
        Assert.True(r.IsNetworkError);
        Assert.Equal(WebErrors.Aborted, r.Error);
        Assert.Equal(WebTestServer.Pattern(1000), r.Data);
        r.Abort(); // a second abort changes nothing
        Assert.Equal(WebErrors.Aborted, r.Error);
    }

    [Fact]
    public void Dispose_AbortsAndReleases_SendTwiceThrows()
    {
        // This route never answers, so the request is still running when the second send and the
        // late header are tried.
        var r = WebRequest.Get(server.BaseUrl + "/stall");
        r.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-Test", "late"));
        r.Dispose();
        Assert.True(r.IsDone);
        // Disposal drops the body, unlike Abort, which keeps the bytes that had arrived.
        Assert.Empty(r.Data);
        Assert.Throws<ObjectDisposedException>(() => WebRequestAfterDispose());

        // Uses its own request that was disposed before being sent, so the exception comes from
        // the disposed state and not from sending twice. The address is never contacted.
        static void WebRequestAfterDispose()
        {
            var q = WebRequest.Get("http://127.0.0.1:1/");
            q.Dispose();
            q.SendWebRequest();
        }
    }

    [Theory]
    [InlineData("/bytes/1000", 999, null)]    // announced length over the bound: refused before reading
    [InlineData("/chunked/1000", 999, null)]  // no length: stopped when the bound is passed
    [InlineData("/bytes/1000", 1000, 1000)]   // exactly the bound is fine
    public void MemoryBodyIsBounded(string path, long limit, int? expected)
    {
        // A null expected length marks the cases that must fail. The bound is inclusive: 1000
        // bytes pass with a limit of 1000 and fail with 999.
        using var r = Send(server.BaseUrl + path, q => q.MaxBodyBytes = limit);
        if (expected is null)
        {
            Assert.True(r.IsNetworkError);
            Assert.Equal(WebErrors.BodyTooLarge, r.Error);
        }
        else
        {
            Assert.Null(r.Error);
            Assert.Equal(expected, r.Data.Length);
        }
    }

    [Theory]
    [InlineData("not a url", WebErrors.MalformedUrl)]
    [InlineData("/etc/hostname", WebErrors.MalformedUrl)]
    [InlineData("ftp://127.0.0.1/x", WebErrors.UnsupportedProtocol)]
    public void UnusableUrls_FailAsNetworkErrors(string url, string error)
    {
        using var r = Send(url);
        Assert.True(r.IsNetworkError);
        Assert.Equal(error, r.Error);
    }

    [Fact]
    public void RoutineYieldingTheOperation_ResumesOnceDone()
    {
        using var world = new World();
        var obj = new SceneObject("fetch");
        var fetcher = obj.AddComponent<Fetcher>();
        fetcher.Url = server.BaseUrl + "/hello";
        // The condition itself steps the world, since the routine only advances through Step;
        // waiting without stepping would never finish.
        bool finished = SpinWait.SpinUntil(() =>
        {
            world.Step(1f / 60);
            return fetcher.Result is not null;
        }, Bound);
        Assert.True(finished);
        Assert.Equal("hello wörld", fetcher.Result);
        // Strictly greater, so the routine must really have been suspended at the yield and
        // resumed in a later frame.
        Assert.True(fetcher.ResumedOnFrame > fetcher.SentOnFrame);
    }

    /// <summary>
    /// Fetches Url from a routine and records the frames before and after the yield. Url has to be
    /// set before the first world step, when OnStart begins the routine.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Result;
        public int SentOnFrame, ResumedOnFrame;

        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            // The using spans the yield, so the request lives until the routine ends; Text is
            // copied into Result before disposal empties it.
            using var r = WebRequest.Get(Url);
            SentOnFrame = World.Current!.Time.FrameCount;
            yield return r.SendWebRequest();
            ResumedOnFrame = World.Current!.Time.FrameCount;
            Result = r.Text;
        }
    }
}
