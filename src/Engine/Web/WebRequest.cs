using System.Text;

namespace VyxShell.Engine.Web;

/// <summary>
/// An HTTP GET (or a read of a file: URL) sent in the background and polled once per frame.
/// Supports: a whole-request time-out in seconds, extra request headers, bytes delivered so far,
/// the body in memory (bounded by <see cref="MaxBodyBytes"/>) or streamed into a file (optionally
/// appended, for resuming with a Range request), response code and headers, abort.
/// Not supported: other methods, request bodies, cookies, automatic decompression.
/// The transfer task only writes fields guarded for cross-thread reads; every member here is meant
/// for the main thread and never blocks it.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>Default bound of a body kept in memory (256 MiB).</summary>
    public static long DefaultMaxBodyBytes { get; set; } = 256L << 20;

    readonly object _lock = new();
    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource _abort = new();
    readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _timeout;
    string? _filePath;
    bool _fileAppend;

    // Written by the transfer task, read by the main thread.
    volatile bool _done;
    volatile bool _sent;
    long _downloaded;
    long _expectedLength = -1;
    long _responseCode;
    volatile IReadOnlyDictionary<string, string> _responseHeaders = EmptyHeaders;
    string? _error;
    bool _networkError;
    bool _httpError;
    Exception? _writeFailure;

    // Guarded by _lock.
    BodySink? _sink;
    byte[]? _data;
    string? _text;
    bool _disposed;

    static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    WebRequest(string url)
    {
        Url = url;
        MaxBodyBytes = DefaultMaxBodyBytes;
    }

    /// <summary>Creates a GET request for <paramref name="url"/> (http, https or file). Not sent yet.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public string Url { get; }
    public string Method => "GET";

    /// <summary>Time-out of the whole request in seconds, counted from the send; 0 means none.</summary>
    public int Timeout
    {
        get => _timeout;
        set => _timeout = value < 0 ? 0 : value;
    }

    /// <summary>Bound of a body kept in memory; a longer body fails the request. Not applied to bodies streamed to a file.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Bound of a body streamed to a file; a longer body fails the request with
    /// <see cref="WebErrors.BodyTooLarge"/> after at most this many bytes reached the file.</summary>
    public long MaxFileBodyBytes { get; set; } = long.MaxValue;

    /// <summary>Sets (or replaces) a request header. Throws on a name that is not an HTTP token, on a
    /// value with line breaks, on headers a GET cannot carry, and once the request is sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (!IsToken(name))
            throw new ArgumentException($"Invalid header name '{name}'", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"Invalid value for header '{name}'", nameof(value));
        using var probe = new HttpRequestMessage();
        if (!probe.Headers.TryAddWithoutValidation(name, value))
            throw new ArgumentException($"Header '{name}' cannot be set on a request", nameof(name));
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>Streams a successful (2xx) body into <paramref name="path"/> instead of memory. With
    /// <paramref name="append"/> a 206 answer is appended to the file; any other success replaces it,
    /// because it carries the whole resource. Error bodies never touch the file.</summary>
    public void SaveBodyToFile(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfSent();
        _filePath = path;
        _fileAppend = append;
    }

    public string? BodyFilePath => _filePath;

    /// <summary>Starts the request in the background. May be called once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        _sent = true;
        var op = new WebRequestOperation(this);
        if (_done)
            return op; // aborted before it was sent
        var headers = new List<KeyValuePair<string, string>>(_requestHeaders);
        var plan = new TransferPlan(Url, headers, _timeout, MaxBodyBytes, _filePath, _fileAppend, MaxFileBodyBytes);
        _ = Task.Run(() => RunAsync(plan));
        return op;
    }

    public bool IsSent => _sent;
    public bool IsDone => _done;

    /// <summary>Completes (never faults) once the request is done, for waiting off the main thread.</summary>
    public Task Completion => _completion.Task;

    /// <summary>The local failure that ended a body streamed to a file (a full disk, a folder that
    /// cannot be written); null otherwise. Its error text is <see cref="WebErrors.WriteFailed"/>.</summary>
    public Exception? WriteFailure => _done ? _writeFailure : null;

    /// <summary>Body bytes received so far (of this answer only, not of earlier partial downloads).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>0..1 by the announced length; 0 while the length is unknown; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done)
                return 1f;
            long expected = Interlocked.Read(ref _expectedLength);
            if (expected <= 0)
                return 0f;
            return (float)Math.Clamp((double)Interlocked.Read(ref _downloaded) / expected, 0, 1);
        }
    }

    /// <summary>HTTP status of the answer; 0 until headers arrived or when none came.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Transport failure (no connection, time-out, cut connection, abort, local write failure).</summary>
    public bool IsNetworkError => _done && _networkError;

    /// <summary>The answer came with a status of 400 or above.</summary>
    public bool IsHttpError => _done && _httpError;

    /// <summary>Error text; null while running and on success.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>Body received into memory (so far, while running or after an abort). For a body streamed
    /// to a file this is empty, except for the body of an HTTP error. Once done the same array is returned
    /// on every call; do not modify it.</summary>
    public byte[] Data
    {
        get
        {
            lock (_lock)
            {
                if (_data is not null)
                    return _data;
                var bytes = _sink?.ToArray() ?? [];
                if (_done)
                    _data = bytes;
                return bytes;
            }
        }
    }

    /// <summary><see cref="Data"/> decoded as UTF-8 (a leading byte order mark is dropped).</summary>
    public string Text
    {
        get
        {
            lock (_lock)
            {
                if (_text is not null)
                    return _text;
            }
            var bytes = Data;
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                span = span[3..];
            var text = Encoding.UTF8.GetString(span);
            lock (_lock)
            {
                if (_done)
                    _text = text;
            }
            return text;
        }
    }

    /// <summary>Stops the transfer at once. What arrived so far stays readable; the request is done
    /// with a network error "Request aborted". Does nothing once done.</summary>
    public void Abort()
    {
        if (!Finish(WebErrors.Aborted, network: true, http: false))
            return;
        try { _abort.Cancel(); }
        catch (AggregateException) { } // a failing cancellation callback of the client must not reach the caller
    }

    /// <summary>Aborts a running transfer and drops the body.</summary>
    public void Dispose()
    {
        Abort();
        lock (_lock)
        {
            _disposed = true;
            _sink = null;
            _data = [];
            _text = "";
        }
    }

    /// <summary>Marks the request done with the given outcome; false when it already was.</summary>
    bool Finish(string? error, bool network, bool http)
    {
        lock (_lock)
        {
            if (_done)
                return false;
            _error = error;
            _networkError = network;
            _httpError = http;
            _sink?.Close();
            _done = true; // volatile write publishes the fields above
        }
        _completion.TrySetResult();
        return true;
    }

    bool FinishWriteFailure(Exception failure)
    {
        lock (_lock)
        {
            if (_done)
                return false;
            _writeFailure = failure;
        }
        return Finish(WebErrors.WriteFailed, network: true, http: false);
    }

    void ThrowIfSent()
    {
        if (_sent)
            throw new InvalidOperationException("The web request has already been sent");
    }

    static bool IsToken(string s)
    {
        if (s.Length == 0)
            return false;
        foreach (char c in s)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok)
                return false;
        }
        return true;
    }
}
