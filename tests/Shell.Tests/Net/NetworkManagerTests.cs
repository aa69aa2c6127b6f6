/*
 * Checks how NetworkManager keeps its named sockets and runs its HTTP requests, against a small
 * local web server. HttpFixture starts that server once for the class, while each test builds its
 * own harness, world and manager. A request lives on a child object of the manager; stepping the
 * world moves it along until one of its two callbacks runs, after which the object goes away.
 * Tests collect callback results in a list, so both a missing and a repeated call show up.
 */
using System.Net;
using Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using LogLevel = VyxShell.Engine.LogLevel;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 for the HTTP requests of the network manager.</summary>
public sealed class HttpFixture : IAsyncLifetime
{
    private WebApplication? app;

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync;
        // BaseUrl is therefore read last.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.MapGet("/hello", () => Results.Text("hello wörld", "text/plain; charset=utf-8"));
        // Sends a body along with the 404, so the test shows that the status decides for failure
        // even when there is text to return.
        app.MapGet("/missing", (HttpContext ctx) =>
        {
            ctx.Response.StatusCode = 404;
            return ctx.Response.WriteAsync("error page");
        });
        // A header sent with an empty value would answer "X-Test=", so "none" means the header was
        // not sent at all.
        app.MapGet("/header", (HttpContext ctx) =>
            Results.Text(ctx.Request.Headers.TryGetValue("X-Test", out var v) ? "X-Test=" + v : "none"));
        // Holds the answer back until the client drops the connection, which cancels the delay and
        // lets the handler end.
        app.MapGet("/stall", async (HttpContext ctx) => await Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        await app.StartAsync();
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        if (app is not null)
            await app.DisposeAsync();
    }
}

[Collection("Net")]
public sealed class NetworkManagerTests : IDisposable, IClassFixture<HttpFixture>
{
    private readonly NetHarness h = new();
    private readonly NetworkManager manager;
    private readonly string url;

    public NetworkManagerTests(HttpFixture http)
    {
        url = http.BaseUrl;
        // The harness field already exists here, so the object lands in its world. The step lets
        // the component start, and starting is what creates the default socket.
        manager = new SceneObject("Net").AddComponent<NetworkManager>();
        h.Step();
    }

    public void Dispose()
    {
        // The timeout is static and one test lowers it to 1, so it is put back for the tests that
        // follow.
        HttpRequest.TimeoutSeconds = 15;
        h.Dispose();
    }

    [Fact]
    public void After_start_the_manager_holds_the_default_connection_only()
    {
        var s = manager.GetSocket(NetworkManager.DefaultSocketName);
        Assert.NotNull(s);
        Assert.Same(manager.SceneObject, s.SceneObject.Parent);
        Assert.Equal("SocketDefault", s.Name);
        Assert.Single(manager.SceneObject.Children);
        // The default socket has an empty script namespace, whereas a socket made by CreateSocket
        // uses its name as the namespace.
        Assert.Equal("", s.netProtocol.GetNameSpace());
    }

    [Fact]
    public void Names_are_unique_and_removal_ends_the_connection()
    {
        var chat = manager.CreateSocket("Chat");
        Assert.Equal("Chat", chat.netProtocol.GetNameSpace());
        Assert.Throws<InvalidOperationException>(() => manager.CreateSocket("Chat"));
        Assert.Same(chat, manager.GetSocket("Chat"));
        int id = chat.id;
        Assert.Same(chat, NetSocket.GetSocket(id));

        manager.RemoveSocket("Chat");
        // The name is free at once, but the object and its registration are checked only after a
        // step, when destruction has taken effect. Removing a name twice, or one that was never
        // used, does nothing.
        Assert.Null(manager.GetSocket("Chat"));
        h.Step();
        Assert.True(chat.IsGone);
        Assert.False(NetSocket.IsRegistered(id));
        manager.RemoveSocket("Chat");
        manager.RemoveSocket("never");
        Assert.NotNull(manager.CreateSocket("Chat"));
    }

    /// <summary>
    /// Both callbacks write to one list, so it shows which ran and how often. Only a null headName
    /// picks the plain method; an empty one still goes through OpenHttpRequestWithHead.
    /// </summary>
    private (List<string> Results, HttpRequest Request) Open(string path, string? headName = null, string? headValue = null)
    {
        var results = new List<string>();
        var request = headName is null
            ? manager.OpenHttpRequest("GET", url + path, t => results.Add("ok:" + t), () => results.Add("fail"))
            : manager.OpenHttpRequestWithHead("GET", url + path, t => results.Add("ok:" + t), () => results.Add("fail"), headName, headValue!);
        return (results, request);
    }

    private static bool RequestObjectExists() => SceneObject.Find("Net/HttpRequest") is not null;

    /// <summary>
    /// An empty header name or value means that no header is sent and the request still succeeds. A
    /// name with a space is not a valid header name and ends in the failure callback.
    /// </summary>
    [Theory]
    [InlineData("/hello", null, null, "ok:hello wörld")]
    [InlineData("/missing", null, null, "fail")]
    [InlineData("/header", "X-Test", "v1", "ok:X-Test=v1")]
    [InlineData("/header", "X-Test", "", "ok:none")]
    [InlineData("/header", "", "v1", "ok:none")]
    [InlineData("/header", "Bad Name", "v", "fail")]
    public void Requests_call_exactly_one_callback_and_then_their_object_is_gone(string path, string? name, string? value, string expected)
    {
        using var log = Log.Capture();
        var (results, request) = Open(path, name, value);
        // A request may already be finished when Open returns, so a destroyed request is accepted
        // in place of a living object.
        Assert.True(RequestObjectExists() || request.IsDestroyed);
        Assert.True(h.StepUntil(() => results.Count > 0));
        // One more step lets the destruction take effect, and would also expose a second callback.
        h.Step();
        Assert.Equal([expected], results);
        Assert.True(request.IsGone);
        Assert.False(RequestObjectExists());
        Assert.Equal(expected == "fail", log.Contains(LogLevel.Error, "HttpRequest Error!:"));
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_gives_the_failure_callback()
    {
        // Must be set before the request is opened, so that the stalled answer is given up after
        // one second.
        HttpRequest.TimeoutSeconds = 1;
        var (results, _) = Open("/stall");
        Assert.True(h.StepUntil(() => results.Count > 0));
        Assert.Equal(["fail"], results);
    }

    [Fact]
    public void A_request_destroyed_before_the_answer_calls_nothing()
    {
        var (results, request) = Open("/stall");
        SceneObject.Destroy(request.SceneObject);
        h.Step();
        for (int i = 0; i < 20; i++)
            h.Step();
        Assert.Empty(results);
        Assert.True(request.IsGone);
    }

    [Fact]
    public void Scripts_reach_the_manager_and_its_requests()
    {
        h.Lua.Call("Hold", "mgr", manager);
        h.Lua.DoString($"""
            req = mgr:OpenHttpRequest("GET", "{url}/hello", function(text) Record("ok", text) end, function() Record("fail") end)
            Record(mgr:GetSocket("SocketDefault") ~= nil and "socket" or "none")
            """);
        Assert.True(h.StepUntil(() => h.Events().Length == 2));
        // "socket" comes first because the script records it while still running; the answer
        // arrives during a later step.
        Assert.Equal(["socket", "ok hello wörld"], h.Events());
    }
}
