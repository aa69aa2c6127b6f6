/*
 * Carries out one GET or local file read and reports its outcome. RunAsync picks the reader by URL
 * scheme; both readers publish the head, obtain a sink from BeginBody, copy the body with
 * PumpAsync and then call Finish. Failures travel as exceptions up to RunAsync, which turns them
 * into an error text. The sink is created and written under _lock after checking _done, so an
 * aborted request gets no further data.
 */
using System.Buffers;
using System.Net;

namespace VyxShell.Engine.Web;

// The background half of a web request: runs on the thread pool, writes only the guarded fields.
public sealed partial class WebRequest
{
    const int ChunkSize = 64 * 1024;

    /// <summary>
    /// MaxBodyBytes bounds bodies kept in memory, MaxFileBodyBytes those written to a file.
    /// </summary>
    sealed record TransferPlan(
        string Url, List<KeyValuePair<string, string>> Headers, int TimeoutSeconds,
        long MaxBodyBytes, string? FilePath, bool FileAppend, long MaxFileBodyBytes);

    bool _headersReceived; // transfer task only

    async Task RunAsync(TransferPlan plan)
    {
        // The time-out covers the whole transfer including the body, and zero or less means none.
        // Linking lets one token stand for both abort and time-out.
        using var timeout = plan.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(plan.TimeoutSeconds)) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked?.Token ?? _abort.Token;
        // Cancellation can surface as different exception types, so the first two handlers test
        // the tokens instead. Abort comes first and wins when both have fired.
        try
        {
            // A bare path such as "/data/a.txt" can parse as an absolute file URI; it is refused
            // unless the text itself starts with "file:".
            if (!Uri.TryCreate(plan.Url, UriKind.Absolute, out var uri)
                || (uri.IsFile && !plan.Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
            {
                Finish(WebErrors.MalformedUrl, network: true, http: false);
                return;
            }
            if (uri.IsFile)
                await ReadFileAsync(FilePathOf(plan.Url), plan, token).ConfigureAwait(false);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                await ReadHttpAsync(uri, plan, token).ConfigureAwait(false);
            else
                Finish(WebErrors.UnsupportedProtocol, network: true, http: false);
        }
        catch (Exception) when (_abort.IsCancellationRequested)
        {
            // Abort has already finished the request.
        }
        catch (Exception) when (timeout?.IsCancellationRequested == true)
        {
            Finish(WebErrors.Timeout, network: true, http: false);
        }
        catch (BodyTooLargeException)
        {
            Finish(WebErrors.BodyTooLarge, network: true, http: false);
        }
        catch (SinkWriteException e)
        {
            // The wrapper only marks the failure as local; the inner exception holds the real
            // cause.
            FinishWriteFailure(e.InnerException ?? e);
        }
        catch (Exception e)
        {
            Finish(WebErrors.Describe(e, _headersReceived), network: true, http: false);
        }
    }

    async Task ReadHttpAsync(Uri uri, TransferPlan plan, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        // Values are passed on unparsed. A name that does not belong on a request, such as
        // Content-Type, is refused by returning false and so left out.
        foreach (var (name, value) in plan.Headers)
            message.Headers.TryAddWithoutValidation(name, value);

        // Returns as soon as the headers are in, so the body is streamed through the bounded pump
        // rather than buffered by the client.
        using var response = await WebClientPool.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        _headersReceived = true;

        int code = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers)
            headers[h.Key] = string.Join(", ", h.Value);
        // The client keeps content headers such as Content-Length in a separate collection; both
        // are merged into one.
        foreach (var h in response.Content.Headers)
            headers[h.Key] = string.Join(", ", h.Value);
        long? length = response.Content.Headers.ContentLength;
        PublishHead(code, headers, length);

        bool success = code is >= 200 and < 300;
        // Only a 2xx body may reach the target file, so an error page cannot overwrite it.
        // Appending needs a 206: a server that ignores the range answers 200 with the full body,
        // and the file is then started anew.
        var sink = BeginBody(plan, toFile: success, append: code == (int)HttpStatusCode.PartialContent, length);
        if (sink is null)
            return;

        await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await PumpAsync(body, sink, sink is FileBodySink ? plan.MaxFileBodyBytes : long.MaxValue, token).ConfigureAwait(false);

        // A 3xx that was not followed finishes without an error text.
        bool httpError = code >= 400;
        Finish(httpError ? WebErrors.HttpStatusText(response.Version, code, response.ReasonPhrase) : null,
            network: false, http: httpError);
    }

    async Task ReadFileAsync(string path, TransferPlan plan, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that is missing or may not be read looks to the caller like an unreachable
            // host.
            Finish(WebErrors.CannotConnect, network: true, http: false);
            return;
        }
        await using (file)
        {
            _headersReceived = true;
            long length = file.Length;
            // A local file gets a made-up 200 head, so callers handle both kinds of request alike.
            PublishHead((int)HttpStatusCode.OK,
                new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                length);
            var sink = BeginBody(plan, toFile: true, append: false, length);
            if (sink is null)
                return;
            await PumpAsync(file, sink, plan.MaxFileBodyBytes, token).ConfigureAwait(false);
        }
        Finish(null, network: false, http: false);
    }

    /// <summary>The local path of a file: URL. Any number of slashes may follow "file:" ("file:///" +
    /// an absolute path is the packaged-content form); percent escapes are decoded.</summary>
    internal static string FilePathOf(string url)
    {
        var rest = url["file:".Length..].TrimStart('/');
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            rest = rest["localhost/".Length..];
        rest = Uri.UnescapeDataString(rest);
        if (OperatingSystem.IsWindows() && rest.Length >= 2 && rest[1] == ':')
            return rest;
        return "/" + rest;
    }

    void PublishHead(int code, Dictionary<string, string> headers, long? length)
    {
        _responseHeaders = headers;
        if (length is not null)
            Interlocked.Exchange(ref _expectedLength, length.Value);
        // The code is written last, so a thread that has seen it also finds the headers and length
        // in place.
        Interlocked.Exchange(ref _responseCode, code);
    }

    /// <summary>Creates the body's sink; null when the request was aborted meanwhile.</summary>
    BodySink? BeginBody(TransferPlan plan, bool toFile, bool append, long? length)
    {
        lock (_lock)
        {
            if (_done)
                return null;
            if (toFile && plan.FilePath is not null)
            {
                var file = new FileBodySink(plan.FilePath, plan.FileAppend && append);
                // Stored before Open, so the sink is already on record if creating the file
                // throws.
                _sink = file;
                file.Open();
                return file;
            }
            // An unknown length compares as false and passes; the memory sink then enforces the
            // limit as data arrives.
            if (length > plan.MaxBodyBytes)
                throw new BodyTooLargeException();
            return _sink = new MemoryBodySink(plan.MaxBodyBytes, length);
        }
    }

    async Task PumpAsync(Stream body, BodySink sink, long bound, CancellationToken token)
    {
        long total = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                // The rented array may be longer than asked for, so the read is cut to ChunkSize.
                int n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                if (n == 0)
                    return;
                // Compares with the room left, which cannot overflow even for a bound of
                // long.MaxValue. With a bound of 100,000 and 65,536 bytes stored, another 65,536
                // is over: 34,464 are written and then the request fails. A body of exactly the
                // bound passes.
                bool over = n > bound - total;
                if (over)
                    n = (int)(bound - total); // the bytes up to the bound are kept, the rest fails the request
                total += n;
                lock (_lock)
                {
                    if (_done)
                        return;
                    sink.Write(buffer.AsSpan(0, n));
                    // Counted after the write, so progress does not include bytes the sink failed
                    // to take.
                    Interlocked.Add(ref _downloaded, n);
                }
                if (over)
                    throw new BodyTooLargeException();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
