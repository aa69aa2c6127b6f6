/*
 * Starts a real content server over a temporary folder for each test and talks to it through
 * HttpClient. Most tests request one known file of 10,000 bytes and compare status, headers and
 * body. Fault tests first set a rule on the server, then read its request log to see what was
 * sent. The last tests only parse fault specs and command-line options, without a request.
 */
using System.Net;
using System.Net.Http.Headers;
using VyxShell.DevServer.Content;

namespace VyxShell.Shell.Tests.Update;

/// <summary>The content server itself: ranges, refusals, faults, the command line.</summary>
public sealed class ContentServerTests : IAsyncLifetime
{
    readonly string _root = Directory.CreateTempSubdirectory("vyx-content-server-").FullName;
    readonly byte[] _file = UpdateKit.Bytes(10_000, 4);
    /// <summary>
    /// InitializeAsync sets this before xUnit runs a test, so test bodies can rely on it.
    /// </summary>
    ContentServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "full", "android", "assets"));
        File.WriteAllBytes(Path.Combine(_root, "full", "android", "assets", "x_ab.abc"), _file);
        // This file lies beside the root, not in it, so a path that escaped could reach it. Its
        // name is built from the unique root name, which keeps runs apart, and DisposeAsync must
        // delete it separately.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-secret.txt"), "secret");
        _server = await ContentServer.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
        File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-secret.txt"));
    }

    async Task<HttpResponseMessage> Get(string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        // The range is sent as written, without being parsed by the client's header classes.
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        return await _http.SendAsync(request);
    }

    /// <summary>
    /// The numbers after the status give the expected slice of the file. A suffix range counts from
    /// the end: -100 starts at 10000 - 100 = 9900. A start of 10000 is one past the last byte, so
    /// it gets 416, while several ranges or another unit get the whole file.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 10_000, null)]
    [InlineData("bytes=4000-", 206, 4000, 6000, "bytes 4000-9999/10000")]
    [InlineData("bytes=10-19", 206, 10, 10, "bytes 10-19/10000")]
    [InlineData("bytes=-100", 206, 9900, 100, "bytes 9900-9999/10000")]
    [InlineData("bytes=10000-", 416, 0, 0, "bytes */10000")]
    [InlineData("bytes=0-1,5-6", 200, 0, 10_000, null)]
    [InlineData("items=3-", 200, 0, 10_000, null)]
    public async Task RangeRequests(string? range, int status, int from, int length, string? contentRange)
    {
        // The query takes no part in finding the file.
        using var r = await Get("full/android/assets/x_ab.abc?123.5", range);
        Assert.Equal(status, (int)r.StatusCode);
        var body = await r.Content.ReadAsByteArrayAsync();
        if (status != 416)
            Assert.Equal(_file.AsSpan(from, length).ToArray(), body);
        Assert.Equal(contentRange, r.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// The separators are percent-encoded because the client's Uri class would resolve plain ".."
    /// segments before sending. A folder, and a file name with a trailing slash, are not found
    /// either.
    /// </summary>
    [Theory]
    [InlineData("full/android/assets/missing")]
    [InlineData("full/android/assets")]
    [InlineData("full/android/assets/x_ab.abc/")]
    [InlineData("..%2F" + "x")]
    [InlineData("full/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("full%5C..%5C..%5Cx")]
    public async Task AnythingButAFileInsideTheRoot_IsNotFound(string path)
    {
        using var r = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.DoesNotContain("secret", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task FaultsApplyPerPattern_ForTheirNumberOfUses()
    {
        // The star also matches across a slash, here "android/assets". Two uses cover the first
        // two requests, and the third gets the file again.
        _server.Faults.Set("full/*/x_ab.*", new FaultRule { Status = 404, Uses = 2 });
        Assert.Equal(HttpStatusCode.NotFound, (await Get("full/android/assets/x_ab.abc")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("full/android/assets/x_ab.abc")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Get("full/android/assets/x_ab.abc")).StatusCode);

        _server.Faults.Set("full/android/assets/x_ab.abc", new FaultRule { IgnoreRange = true, Uses = 1 });
        using var ignored = await Get("full/android/assets/x_ab.abc", "bytes=100-");
        Assert.Equal(HttpStatusCode.OK, ignored.StatusCode);
        Assert.Equal(_file, await ignored.Content.ReadAsByteArrayAsync());

        _server.Faults.Set("full/android/assets/x_ab.abc", new FaultRule { CutAfterBytes = 3000, Uses = 1 });
        // SendAsync buffers the whole body by default, so the broken connection already surfaces
        // inside Get.
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () => await (await Get("full/android/assets/x_ab.abc")).Content.ReadAsByteArrayAsync());
        // The client can notice the cut before the server has finished its record, so the byte
        // count is read only when no request is in flight.
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.InFlight == 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(3000, _server.Requests.Matching("*x_ab.abc").Last().BytesSent);
    }

    [Fact]
    public async Task AStall_SendsItsBytesAndHoldsTheConnectionUntilTheClientLeaves()
    {
        _server.Faults.Set("*", new FaultRule { StallAfterBytes = 1234, Uses = 1 });
        using var cts = new CancellationTokenSource();
        var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "full/android/assets/x_ab.abc");
        // Returning after the headers is essential: by default the send would wait for the rest of
        // a body that does not come.
        var r = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        var stream = await r.Content.ReadAsStreamAsync(cts.Token);
        var buffer = new byte[20_000];
        int got = 0;
        // One read may return only part of what was sent, so reads are added up. The buffer is
        // larger than the stall point, so surplus bytes in a read would fail the equality below.
        while (got < 1234)
            got += await stream.ReadAsync(buffer.AsMemory(got), cts.Token);
        Assert.Equal(1234, got);
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Stalling == 1, TimeSpan.FromSeconds(10)));
        await stream.DisposeAsync(); // the client goes away: the connection closes
        r.Dispose();
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Stalling == 0 && _server.Requests.InFlight == 0, TimeSpan.FromSeconds(10)));
        Assert.True(_server.Requests.Matching("*x_ab.abc").Single().Stalled);
    }

    /// <summary>
    /// Parts are separated by commas, with a space allowed, and a bare number is a status. Settings
    /// the spec does not mention stay null.
    /// </summary>
    [Theory]
    [InlineData("stall:100,uses:2", 100L, null, null, 2)]
    [InlineData("404", null, 404, null, null)]
    [InlineData("throttle:5000, slow-first-byte:20", null, null, 5000L, null)]
    public void FaultSpecs_Parse(string spec, long? stall, int? status, long? throttle, int? uses)
    {
        var rule = FaultRule.Parse(spec);
        Assert.Equal((stall, status, throttle, uses), (rule.StallAfterBytes, rule.Status, rule.ThrottleBytesPerSecond, rule.Uses));
    }

    /// <summary>
    /// A missing number, a negative one and an unknown word each throw.
    /// </summary>
    [Theory]
    [InlineData("stall")]
    [InlineData("stall:-1")]
    [InlineData("teleport")]
    public void BadFaultSpecs_AreErrors(string spec) => Assert.Throws<ArgumentException>(() => FaultRule.Parse(spec));

    [Fact]
    public void CommandLine_TakesItsOptionsAndLeavesTheRest()
    {
        var o = ContentServerOptions.Extract(
            ["--game-port", "0", "--content-root", "/srv/c", "--http-port", "8123", "--fault", "*.json=404", "--throttle", "1000"], out var rest);
        // Options the server does not know are handed back in their order, with their values, for
        // another parser.
        Assert.Equal(["--game-port", "0"], rest);
        Assert.Equal(("/srv/c", 8123, 1000L), (o.Root, o.Port, o.Throttle));
        Assert.Equal(404, Assert.Single(o.Faults).Rule.Status);
        // The port option was accepted above together with a content root. Alone it is an error.
        Assert.Throws<ArgumentException>(() => ContentServerOptions.Extract(["--http-port", "1"], out _));
    }
}
