using VyxShell.Engine;
using VyxShell.Engine.Web;

namespace Framework;

public sealed partial class AssetUpdater
{
    // Indexed by code + 1005 for the URL-loading codes -1005..-1001.
    static readonly UpdateError[] UrlLoadingErrors =
    [
        UpdateError.KeepAliveFailure,
        UpdateError.ConnectFailure,
        UpdateError.UnknownError,
        UpdateError.UnknownError,
        UpdateError.Timeout,
    ];

    /// <summary>A transport failure maps its error text, anything else its response code.</summary>
    public static UpdateError OnError(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.IsNetworkError ? OnError(request.Error) : OnError(request.ResponseCode);
    }

    public static UpdateError OnError(string? error)
    {
        if (string.IsNullOrEmpty(error))
            return UpdateError.None;
        Log.Info("Error: " + error);
        return error switch
        {
            WebErrors.ReceiveFailed or WebErrors.CannotConnect => UpdateError.ConnectFailure,
            WebErrors.Timeout => UpdateError.Timeout,
            _ => UpdateError.UnknownError,
        };
    }

    public static UpdateError OnError(long code)
    {
        switch (code)
        {
            case 200:
            case 206:
            case 0:
                return UpdateError.None;
            case 404:
                return UpdateError.FileNotFound;
            case 416:
                return UpdateError.RangeNotSatisfiable;
            case -1009:
                return UpdateError.KeepAliveFailure;
        }
        if (code is >= -1005 and <= -1001)
            return UrlLoadingErrors[code + 1005];
        return UpdateError.UnknownError;
    }
}
