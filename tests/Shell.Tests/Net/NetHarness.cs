using System.Diagnostics;
using Framework;
using VyxShell.DevServer.Game;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.Net;

/// <summary>
/// A world with a started Lua state that the networking classes use as the script host, and helpers to
/// step frames until something the network delivers has happened (with a deadline, never a fixed wait).
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public const int DeadlineMs = 10_000;

    public NetHarness()
    {
        World = new World();
        Lua = new LuaState();
        Lua.Classes.Register(typeof(NetSocket), "Framework.NetSocket");
        Lua.Classes.Register(typeof(NetworkManager), "Framework.NetworkManager");
        Lua.Classes.Register(typeof(HttpRequest), "HttpRequest");
        Lua.Start();
        NetProtocol.ScriptState = Lua;
        Lua.DoString("""
            events = {}
            function Record(...) events[#events + 1] = table.concat({ ... }, " ") end
            function Hold(name, v) _G[name] = v end
            """);
    }

    public World World { get; }

    public LuaState Lua { get; }

    public int Top => LuaApi.lua_gettop(Lua.L);

    public void Step() => World.Step(1f / 60f);

    /// <summary>Steps frames until the condition holds; false when the deadline passed first.</summary>
    public bool StepUntil(Func<bool> condition, int deadlineMs = DeadlineMs)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > deadlineMs)
                return false;
            Step();
            if (!condition())
                Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames until the task completes (the server side of a test runs on the pool).</summary>
    public T Await<T>(Task<T> task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "timed out waiting for the server");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "timed out waiting for the server");
        task.GetAwaiter().GetResult();
    }

    /// <summary>A connection on a new object, handed to the scripts as the global <paramref name="global"/>.</summary>
    public T NewSocket<T>(string name = "SocketDefault", string? global = "sock") where T : NetSocket, new()
    {
        var socket = new SceneObject(name).AddComponent<T>();
        if (global is not null)
            Lua.Call("Hold", global, socket);
        return socket;
    }

    public NetSocket NewSocket(string name = "SocketDefault", string? global = "sock") => NewSocket<NetSocket>(name, global);

    /// <summary>The events the script handlers recorded so far.</summary>
    public string[] Events() => Lua.DoString<string[]>("return events");

    public GameServer StartServer(string? schema = null, bool ipv6 = false, bool demo = true, Action<GameServerOptions>? configure = null)
    {
        var o = new GameServerOptions { SchemaText = schema ?? Schemas.Demo, IPv6 = ipv6, DemoHandlers = demo };
        configure?.Invoke(o);
        var server = new GameServer(o);
        server.Start();
        servers.Add(server);
        return server;
    }

    private readonly List<GameServer> servers = new();

    public void Dispose()
    {
        World.Dispose();
        foreach (var s in servers)
            s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        NetProtocol.ScriptState = null;
        Lua.Dispose();
    }
}

/// <summary>Schema texts of the tests.</summary>
internal static class Schemas
{
    public static string Demo { get; } = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "game.pto"));
}

/// <summary>A connection that records every received body (a copy) instead of dispatching it.</summary>
internal class RecordingSocket : NetSocket
{
    public readonly List<(byte[] Body, int Capacity, int Frame)> Received = new();

    public override void OnReceivePackage(NetPackage package)
    {
        var body = new byte[package.GetSize()];
        System.Runtime.InteropServices.Marshal.Copy(package.buff, body, 0, body.Length);
        Received.Add((body, package.capacity, World.Time.FrameCount));
        base.OnReceivePackage(package);
    }
}
