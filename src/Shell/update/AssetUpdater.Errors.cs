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

    /// <summary>A transport failure maps its error text, anything else its response code. A body
    /// that could not be written locally is a local failure (<see cref="FileError"/>), and an error
    /// status decides before anything about the body (an error page may pass the body's bound).</summary>
    public static UpdateError OnError(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.WriteFailure is { } failure)
            return FileError(failure);
        if (request.ResponseCode >= 400)
            return OnError(request.ResponseCode);
        return request.IsNetworkError ? OnError(request.Error) : OnError(request.ResponseCode);
    }

    /// <summary>A local file operation failed: DiskNotEnough when the disk is full, else UnknownError.</summary>
    internal static UpdateError FileError(Exception e) => IsDiskFull(e) ? UpdateError.DiskNotEnough : UpdateError.UnknownError;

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
