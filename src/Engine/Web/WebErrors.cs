/*
 * Turns exceptions and HTTP status codes into texts for the caller of a web request. Describe
 * first looks at how far the transfer had come, then at the HttpRequestError category, then at a
 * socket error anywhere in the chain of inner exceptions, and last at the exception's own message.
 * FromSocket answers null for codes it has no text for, which leaves the fallback to each caller.
 * Nothing here keeps state.
 */
using System.Net;
using System.Net.Sockets;

namespace VyxShell.Engine.Web;

/// <summary>
/// The fixed error texts of web requests and the mapping of client failures onto them.
/// The hot update maps these texts to its own error codes, so they must not change.
/// </summary>
public static class WebErrors
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string ReceiveFailed = "Failed to receive data";
    public const string Aborted = "Request aborted";
    public const string MalformedUrl = "Malformed URL";
    public const string UnsupportedProtocol = "Unsupported Protocol";
    public const string SslFailed = "Unable to complete SSL connection";
    public const string BodyTooLarge = "Response body too large";
    public const string InvalidResponse = "Received invalid response";
    public const string WriteFailed = "Failed writing received data to disk";

    /// <summary>"HTTP/1.1 404 Not Found" style text of an HTTP error status.</summary>
    public static string HttpStatusText(Version version, int code, string? reason)
    {
        // Servers may send no reason phrase. Then 404 gives "HTTP/1.1 404 Not Found", while a code
        // unknown to the enum, such as 599, gives "HTTP/1.1 599", the trailing space being
        // trimmed.
        if (string.IsNullOrWhiteSpace(reason))
            reason = DefaultReason(code);
        return $"HTTP/{version.Major}.{version.Minor} {code} {reason}".TrimEnd();
    }

    /// <summary>Maps a failure of the transfer to the error text. <paramref name="headersReceived"/>
    /// tells whether the failure happened while the body was streaming.</summary>
    internal static string Describe(Exception e, bool headersReceived)
    {
        // The "or" parts belong to the type pattern, so headersReceived applies to all three
        // types. Once the head has arrived, the finer causes below no longer matter.
        if (headersReceived && e is IOException or HttpRequestException or SocketException)
            return ReceiveFailed;

        if (e is HttpRequestException hre)
        {
            switch (hre.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError:
                case HttpRequestError.ConnectionError:
                case HttpRequestError.ProxyTunnelError:
                    // A connect attempt that timed out is reported as a timeout; without a socket
                    // error, or with an unmapped one, it is CannotConnect.
                    return FromSocket(FindSocketError(e)) ?? CannotConnect;
                case HttpRequestError.SecureConnectionError:
                    return SslFailed;
                case HttpRequestError.ResponseEnded:
                    return ReceiveFailed;
                case HttpRequestError.InvalidResponse:
                case HttpRequestError.HttpProtocolError:
                case HttpRequestError.ExtendedConnectNotSupported:
                case HttpRequestError.VersionNegotiationError:
                    return InvalidResponse;
            }
        }

        // Reached by HttpRequestError values not listed above and by other exception types. An
        // unmapped socket error counts as a receive failure here, not as a connect failure.
        var socket = FindSocketError(e);
        if (socket is not null)
            return FromSocket(socket) ?? ReceiveFailed;
        if (e is IOException)
            return ReceiveFailed;
        return string.IsNullOrEmpty(e.Message) ? "Unknown Error" : e.Message;
    }

    static string? FromSocket(SocketError? error) => error switch
    {
        SocketError.ConnectionRefused or SocketError.HostNotFound or SocketError.HostUnreachable
            or SocketError.NetworkUnreachable or SocketError.NetworkDown or SocketError.TryAgain
            or SocketError.NoData or SocketError.AddressNotAvailable => CannotConnect,
        SocketError.TimedOut => Timeout,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
            or SocketError.NotConnected => ReceiveFailed,
        _ => null,
    };

    static SocketError? FindSocketError(Exception? e)
    {
        // The socket error is usually wrapped, so the chain is walked from the outside in and the
        // first one found wins.
        for (; e is not null; e = e.InnerException)
            if (e is SocketException se)
                return se.SocketErrorCode;
        return null;
    }

    static string DefaultReason(int code)
    {
        if (!Enum.IsDefined(typeof(HttpStatusCode), code))
            return "";
        var name = ((HttpStatusCode)code).ToString();
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes before a capital that follows a non-capital: "NotFound" becomes "Not
            // Found", while "OK" stays whole.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
