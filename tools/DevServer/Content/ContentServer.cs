/*
 * Runs a small Kestrel application whose single handler, HandleAsync, takes a request through
 * method check, fault lookup, optional delay, path resolution, range parsing and body. Bodies go
 * out through SendFileAsync when no fault rule or throttle applies, and otherwise through
 * SendSlowly, which paces, stalls or cuts them. The fault table, the request log and the global
 * throttle are shared by concurrent requests and can be used while the server runs. Instances come
 * from StartAsync, and DisposeAsync ends requests that are still held open.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace VyxShell.DevServer.Content;

/// <summary>
/// The development content server: serves the files of a content-server tree over HTTP on
/// 127.0.0.1 (GET only). Supports single "bytes=N-" / "bytes=N-M" range requests (206 with
/// Content-Range, 416 when unsatisfiable), per-path fault rules (<see cref="Faults"/>), a global
/// throttle, and a log of every answer (<see cref="Requests"/>). Paths that leave the root, and
/// anything but regular files, are 404. No listings, no compression, no caching headers but no-store.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>
    /// Upper bound for one read and write in SendSlowly, and the size of the repeated block in
    /// WritePage.
    /// </summary>
    const int ChunkSize = 64 * 1024;

    readonly WebApplication _app;
    /// <summary>
    /// Linked into the token of each GET request, so that cancelling it wakes fault delays,
    /// throttle pauses and endless stalls.
    /// </summary>
    readonly CancellationTokenSource _stopping = new();

    ContentServer(string root, WebApplication app)
    {
        Root = root;
        _app = app;
    }

    /// <summary>The served folder (full path, no trailing separator).</summary>
    public string Root { get; }

    /// <summary>
    /// Stays 0 until StartAsync has bound the socket, so BaseUrl is usable only after that.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public FaultTable Faults { get; } = new();

    public RequestLog Requests { get; } = new();

    /// <summary>Bytes per second for every body without a throttle rule of its own; null for full speed.</summary>
    public long? Throttle { get; set; }

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(full))
            throw new DirectoryNotFoundException($"content root '{full}' does not exist");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.AddServerHeader = false;
            // Throttled and stalled bodies are the point here.
            o.Limits.MinResponseDataRate = null;
        });
        var app = builder.Build();
        // Created before the application starts because its instance method is the request
        // handler.
        var server = new ContentServer(full, app);
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // Read back from the bound address, since with port 0 the system picks the number during
        // the start.
        server.Port = new Uri(app.Urls.First()).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Must come before StopAsync, which waits for running requests: a stalled one ends only
        // when its client leaves or this token fires. The source is disposed last because handlers
        // link to its token.
        _stopping.Cancel();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    async Task HandleAsync(HttpContext ctx)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        string rel = (request.Path.Value ?? "").TrimStart('/');
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        response.Headers.CacheControl = "no-store";
        if (!HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            Requests.Add(new RequestRecord(rel, range, 405, 0, false, false));
            return;
        }

        // Taking the rule spends one of its uses, even if the file then turns out to be missing.
        // Requests refused above with 405 spend none.
        var fault = Faults.Take(rel);
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        var token = aborted.Token;
        if (fault?.FirstByteDelayMs is int delay && delay > 0)
        {
            try
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Status 0 in the log means that the request ended during the delay, before an
                // answer was chosen.
                Requests.Add(new RequestRecord(rel, range, 0, 0, true, false));
                return;
            }
        }

        // Resolved ahead of the status fault because a forced 416 reports the file's length, or 0
        // if there is no file. A status fault therefore also works for paths that do not exist.
        var file = Resolve(rel);
        if (fault?.Status is int status)
        {
            response.StatusCode = status;
            if (status == StatusCodes.Status416RangeNotSatisfiable)
                response.Headers.ContentRange = $"bytes */{file?.Length ?? 0}";
            long pageBytes = 0;
            try
            {
                if (fault.ErrorBodyBytes is long page)
                    pageBytes = await WritePage(response, page, token).ConfigureAwait(false);
                else
                    await WriteText(response, "fault " + status).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
                // The client went away (it may stop reading a long error page).
            }
            Requests.Add(new RequestRecord(rel, range, status, pageBytes, true, false));
            return;
        }
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            await WriteText(response, "not found").ConfigureAwait(false);
            Requests.Add(new RequestRecord(rel, range, 404, 0, fault is not null, false));
            return;
        }

        long length = file.Length;
        long offset = 0, count = length;
        int code = StatusCodes.Status200OK;
        // With IgnoreRange the header is still logged, but the answer stays 200 with the whole
        // file.
        if (range is not null && !(fault?.IgnoreRange ?? false))
        {
            // Ignore has no case here and keeps the 200 defaults. For a 1000-byte file,
            // "bytes=100-" gives offset 100, count 900 and "bytes 100-999/1000".
            switch (ByteRange.Parse(range, length, out long from, out long to))
            {
                case ByteRange.Result.Satisfiable:
                    code = StatusCodes.Status206PartialContent;
                    offset = from;
                    count = to - from + 1;
                    response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
                    break;
                case ByteRange.Result.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = $"bytes */{length}";
                    Requests.Add(new RequestRecord(rel, range, 416, 0, fault is not null, false));
                    return;
            }
        }
        response.StatusCode = code;
        // The full count is announced even if a fault will stop the body early; that is how the
        // client can tell that the body is incomplete.
        response.ContentLength = count;
        response.ContentType = rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
        response.Headers.AcceptRanges = "bytes";

        long sent = 0;
        bool stalled = false;
        // Only file bodies count as in flight; the 405, 404, 416 and forced-status answers above
        // return before this point.
        Requests.Enter();
        try
        {
            // A rule's own rate wins over the global one. A rule without a rate, such as
            // ignore-range alone, still goes through SendSlowly, unpaced if no global throttle is
            // set.
            long? throttle = fault?.ThrottleBytesPerSecond ?? Throttle;
            if (fault is null && throttle is null)
            {
                await response.SendFileAsync(file.FullName, offset, count, token).ConfigureAwait(false);
                sent = count;
            }
            else
            {
                (sent, stalled) = await SendSlowly(ctx, file.FullName, offset, count, fault, throttle, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            // Recorded before it leaves the in-flight count: a reader that waits for no request in
            // flight sees every record.
            Requests.Add(new RequestRecord(rel, range, code, sent, fault is not null, stalled));
            Requests.Leave();
        }
    }

    async Task<(long Sent, bool Stalled)> SendSlowly(HttpContext ctx, string path, long offset, long count,
        FaultRule? fault, long? throttle, CancellationToken token)
    {
        var body = ctx.Response.Body;
        // Fixes status and headers before the first body byte; with a stall or cut at 0, the flush
        // in the loop has just the head to send.
        await ctx.Response.StartAsync(token).ConfigureAwait(false);
        // About a twentieth of a second's worth of data, within 1024 to 65536 bytes: 100000 bytes
        // per second gives chunks of 5000, while 1000 per second is raised to 1024, roughly one
        // chunk a second.
        int chunk = throttle is long rate ? (int)Math.Clamp(rate / 20, 1024, ChunkSize) : ChunkSize;
        var buffer = new byte[chunk];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        // Buffer size 1 turns off the stream's own buffering, as the reads already use a chunk
        // buffer. The sharing flags let others rewrite or delete the file during a slow send.
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        fs.Seek(offset, SeekOrigin.Begin);
        while (true)
        {
            // Tested before the cut and before completion: at equal limits the stall wins, and a
            // stall at exactly the body length holds the connection after the last byte. A limit
            // beyond the length is never reached.
            if (fault?.StallAfterBytes is long stallAt && sent >= stallAt)
            {
                await body.FlushAsync(token).ConfigureAwait(false);
                Requests.StallBegins();
                try
                {
                    // Ends only by cancellation, which is swallowed so that the method can still
                    // return the byte count with the stalled mark.
                    await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
                finally
                {
                    Requests.StallEnds();
                }
                ctx.Abort();
                return (sent, true);
            }
            if (fault?.CutAfterBytes is long cutAt && sent >= cutAt)
            {
                // Pushes out what was written so far, because the abort drops the connection
                // without completing the response.
                await body.FlushAsync(token).ConfigureAwait(false);
                ctx.Abort();
                return (sent, false);
            }
            if (sent >= count)
                return (sent, false);
            // Reads are shortened to land exactly on a limit: with cut at 300 and a 1000-byte
            // body, the first read asks for at most 300. The checks above have returned once a
            // limit is met, so at least 1 byte is requested.
            long limit = count - sent;
            if (fault?.StallAfterBytes is long s)
                limit = Math.Min(limit, s - sent);
            if (fault?.CutAfterBytes is long c)
                limit = Math.Min(limit, c - sent);
            int n = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(limit, chunk)), token).ConfigureAwait(false);
            // The file has become shorter since its length was taken.
            if (n == 0)
                return (sent, false);
            await body.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            sent += n;
            if (throttle is long bps)
            {
                await body.FlushAsync(token).ConfigureAwait(false);
                // Measured from the start of the body, not per chunk, so that late wake-ups are
                // made up for instead of adding up. At 100000 bytes per second, 5000 bytes are due
                // at 0.05 s; if 0.01 s has passed, the wait is 0.04 s.
                double due = sent / (double)bps;
                double ahead = due - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001)
                    await Task.Delay(TimeSpan.FromSeconds(ahead), token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>An HTML error page of <paramref name="bytes"/> bytes; returns the bytes sent.</summary>
    static async Task<long> WritePage(HttpResponse response, long bytes, CancellationToken token)
    {
        response.ContentType = "text/html";
        response.ContentLength = bytes;
        // The line is 16 ASCII characters, so the block is exactly ChunkSize bytes; the last write
        // may cut it anywhere.
        var chunk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("<p>not here</p>\n", ChunkSize / 16)));
        long sent = 0;
        while (sent < bytes)
        {
            int n = (int)Math.Min(chunk.Length, bytes - sent);
            await response.Body.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
            sent += n;
        }
        return sent;
    }

    static Task WriteText(HttpResponse response, string text)
    {
        response.ContentType = "text/plain";
        return response.WriteAsync(text);
    }

    /// <summary>The regular file at <paramref name="rel"/> inside the root, or null.</summary>
    FileInfo? Resolve(string rel)
    {
        if (rel.Length == 0 || rel.Length > 1024)
            return null;
        foreach (char ch in rel)
        {
            // Refused on every platform, since Windows reads these as separators, drive or stream
            // marks.
            if (ch is '\\' or ':' or '\0')
                return null;
        }
        foreach (var segment in rel.Split('/'))
        {
            // An empty segment also rules out doubled and trailing slashes, so "full//a" and
            // "full/" are not found.
            if (segment is "" or "." or "..")
                return null;
        }
        string full = Path.GetFullPath(Path.Combine(Root, rel));
        // The separator matters: without it, a root "/srv/content" would also accept
        // "/srv/content2/x".
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        var info = new FileInfo(full);
        // A file that is itself a symbolic link is treated as missing.
        if (!info.Exists || info.Attributes.HasFlag(FileAttributes.Directory) || info.LinkTarget is not null)
            return null;
        return info;
    }
}
