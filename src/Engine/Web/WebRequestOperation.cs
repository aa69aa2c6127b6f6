namespace VyxShell.Engine.Web;

/// <summary>The running send of a <see cref="WebRequest"/>. A routine can yield it to wait until the
/// request is done; everything else is read from <see cref="Request"/>.</summary>
public sealed class WebRequestOperation : IWaitObject
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
    public float Progress => Request.DownloadProgress;
    public bool KeepWaiting => !Request.IsDone;
}
