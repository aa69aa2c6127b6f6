using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace VyxShell.Engine.Tests.Web;

/// <summary>A Kestrel server on 127.0.0.1 with the answers the web request tests need.</summary>
public sealed class WebTestServer : IAsyncLifetime
{
    WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Deterministic body bytes: byte i is (i * 7 + 3) mod 251.</summary>
    public static byte[] Pattern(int length)
    {
        var b = new byte[length];
        for (int i = 0; i < length; i++)
            b[i] = (byte)((i * 7 + 3) % 251);
        return b;
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/hello", () => Results.Text("hello wörld", "text/plain; charset=utf-8"));
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":1}")], "application/json"));
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Pattern(n), "application/octet-stream"));
        app.MapGet("/range/{n:int}", (int n) => Results.Bytes(Pattern(n), "application/octet-stream", enableRangeProcessing: true));
        app.MapGet("/chunked/{n:int}", async (HttpContext ctx, int n) =>
        {
            // No Content-Length: the body arrives chunked in pieces.
            var data = Pattern(n);
            for (int at = 0; at < n; at += 100)
            {
                await ctx.Response.Body.WriteAsync(data.AsMemory(at, Math.Min(100, n - at)));
                await ctx.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/missing", (HttpContext ctx) =>
        {
            ctx.Response.StatusCode = 404;
            return ctx.Response.WriteAsync("no such file");
        });
        app.MapGet("/teapot", () => Results.StatusCode(418));
        app.MapGet("/echo", (HttpContext ctx) =>
            Results.Text($"{ctx.Request.Headers["X-Test"]}|{ctx.Request.Headers["X-Other"]}"));
        app.MapGet("/stall", async (HttpContext ctx) => await Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        app.MapGet("/half", async (HttpContext ctx) =>
        {
            // Announces 2000 bytes, sends the first 1000, then holds the connection open.
            ctx.Response.ContentLength = 2000;
            await ctx.Response.Body.WriteAsync(Pattern(2000).AsMemory(0, 1000));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        app.MapGet("/redirect", () => Results.Redirect("/hello"));

        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    /// <summary>A port on 127.0.0.1 that refuses connections: bound by the returned socket but not
    /// listening, so no other test can take it while the caller holds the socket.</summary>
    public static Socket ClosedPort(out int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return s;
    }
}
