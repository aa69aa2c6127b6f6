using System.Net;

namespace VyxShell.Engine.Web;

/// <summary>The one HttpClient every web request shares (connection pooling, DNS refresh).</summary>
internal static class WebClientPool
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Recycle pooled connections so DNS changes of the content server are picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        // Bodies are counted and stored as sent; a Range answer must stay byte-exact.
        AutomaticDecompression = DecompressionMethods.None,
        // Redirects are followed, but never from https down to http (the handler's rule).
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 32,
        UseCookies = false,
    })
    {
        // Each request enforces its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
