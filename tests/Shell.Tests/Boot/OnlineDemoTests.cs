using Framework;
using VyxShell.DevServer.Game;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>
/// The repository's demo content booted with a remote configuration naming an in-process dev game server:
/// it logs in, shows the answers, goes offline when the server is gone, comes back when it returns and
/// again after a reload.
/// </summary>
[Collection("AppInfo")]
public sealed class OnlineDemoTests
{
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private static void CopyDemo(Resources.ContentKit kit)
    {
        string from = Path.Combine(Repo(), "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            kit.Source(Path.GetRelativePath(from, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    private static GameServer StartServer(int port = 0)
    {
        var server = new GameServer(new GameServerOptions
        {
            Port = port,
            SchemaText = File.ReadAllText(Path.Combine(Repo(), "tools", "DevServer", "game.pto")),
        });
        server.Start();
        return server;
    }

    private static string Line(BootKit kit, int i) => kit.Lua<string>($"package.loaded['game.netclient'].line({i})");

    private static void StepUntil(BootKit kit, Func<bool> done)
    {
        try
        {
            kit.Content.StepUntil(done);
        }
        catch (Exception e)
        {
            // Say what the demo showed and logged, not only that it timed out.
            string lines = string.Join(" | ", Enumerable.Range(1, 5).Select(i => Line(kit, i)));
            string log = string.Join("\n", kit.Logs.Entries.TakeLast(40).Select(x => $"{x.Level}: {x.Message}"));
            throw new Xunit.Sdk.XunitException($"{e.Message}; panel: {lines}\nlog:\n{log}");
        }
    }

    [Fact]
    public void The_schema_in_the_content_is_the_dev_servers_schema()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(Repo(), "tools", "DevServer", "game.pto")),
            File.ReadAllText(Path.Combine(Repo(), "content", "Assets", "PatchResources", "Config", "game.pto")));
    }

    [Fact]
    public void The_demo_logs_in_shows_the_answers_and_logs_in_again_after_a_reload() => LogInAndReload(withServerLoss: false);

    [Fact]
    public void The_demo_goes_offline_when_the_server_is_gone_and_logs_in_again_when_it_is_back() => LogInAndReload(withServerLoss: true);

    // The log capture of the kit belongs to this thread, so the whole test stays on it: the server is
    // stopped by blocking, since an awaited stop that completes later (as on a busy machine) would go
    // on on another thread, whose log entries the capture never sees.
    private static void Stop(GameServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void LogInAndReload(bool withServerLoss)
    {
        var server = StartServer();
        int port = server.Port;
        // The boot reads "remote_config" from the built-in resources in its own state.
        string builtin = Directory.CreateTempSubdirectory("vyx-online-rc").FullName;
        File.WriteAllText(Path.Combine(builtin, "remote_config.json"), $$"""{ "game_server": "127.0.0.1:{{port}}" }""");
        string oldBuiltin = BuiltinResources.Folder;
        BuiltinResources.Folder = builtin;
        BuiltinResources.ClearCache();
        try
        {
            using var kit = new BootKit(CopyDemo).Scene();
            kit.Boot();
            StepUntil(kit, () => Line(kit, 5).StartsWith("Final blow: ", StringComparison.Ordinal) && Line(kit, 3).Length > 0);

            // a guest until the player names themselves: no name on the panel
            Assert.Equal("Online", Line(kit, 1));
            Assert.Contains(server.Sessions, s => s.PlayerName == "Player");
            Assert.Equal("Player: Hello, arena!", Line(kit, 3));
            Assert.Matches(@"^Victory in \d+ rounds · \d+ damage$", Line(kit, 4));
            Assert.Matches(@"^Final blow: hero\d+ hit slime king for \d+$", Line(kit, 5));
            StepUntil(kit, () => Line(kit, 2).StartsWith("Server time ", StringComparison.Ordinal));
            Assert.Matches(@"^Server time \d\d:\d\d UTC$", Line(kit, 2));

            // the chosen name signs the session in again and is what the panel shows
            kit.Lua<bool>("package.loaded['game.netclient'].setPlayer('Aria') == nil");
            StepUntil(kit, () => Line(kit, 1) == "Online as Aria" && Line(kit, 3) == "Aria: Hello, arena!");
            Assert.Contains(server.Sessions, s => s.PlayerName == "Aria");

            if (withServerLoss)
            {
                // the server goes away: offline, then back online once a server listens on the port again
                Stop(server);
                StepUntil(kit, () => Line(kit, 1).StartsWith("Offline · retrying in ", StringComparison.Ordinal));
                Assert.Contains(Line(kit, 2), new[] { "Connection lost", "The server closed the connection", "Connection timed out" });
                server = StartServer(port);
                StepUntil(kit, () => Line(kit, 1) == "Online as Aria");
                Assert.Contains(server.Sessions, s => s.PlayerName == "Aria");
            }

            // a reload closes the connection; the new boot pass connects and logs in again
            var before = server.Sessions.Single();
            Tool.ReloadGame();
            kit.Boot(20);
            StepUntil(kit, () => Line(kit, 1) == "Online" && Line(kit, 5).Length > 0);
            StepUntil(kit, () => before.IsClosed);
            Assert.Contains(server.Sessions, s => s != before && s.PlayerName == "Player");

            var problems = kit.Logs.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();
            Assert.Empty(problems);
        }
        finally
        {
            BuiltinResources.Folder = oldBuiltin;
            BuiltinResources.ClearCache();
            Directory.Delete(builtin, recursive: true);
            RemoteConfig.Clear();
            Stop(server);
        }
    }

    [Fact]
    public void Without_a_game_server_the_demo_stays_offline_with_the_networking_classes_at_hand()
    {
        RemoteConfig.Clear();
        using var kit = new BootKit(CopyDemo).Scene();
        kit.Boot();
        kit.Step(30);
        Assert.Equal("Offline demo", Line(kit, 1));
        Assert.Same(Game.Instance!.luaEngine!.LuaState, NetProtocol.ScriptState);
        Assert.Equal("table table table", kit.Lua<string>("type(Framework.NetworkManager) .. ' ' .. type(Framework.NetSocket) .. ' ' .. type(HttpRequest)"));
        Assert.Null(Game.Instance!.networkManager!.GetSocket(NetworkManager.DefaultSocketName)?.netProtocol.GetFunctionConfigByName("rpc_server_Login"));
    }

    [Theory]
    [InlineData("127.0.0.1:4000", "127.0.0.1", 4000)]
    [InlineData(" localhost:1 ", "localhost", 1)]
    [InlineData("[::1]:65535", "[::1]", 65535)]
    [InlineData("", "", 0)]
    [InlineData("127.0.0.1", "", 0)]
    [InlineData("127.0.0.1:0", "", 0)]
    [InlineData("127.0.0.1:65536", "", 0)]
    [InlineData("127.0.0.1:+80", "", 0)]
    [InlineData("::1:80", "", 0)]
    [InlineData("host name:80", "", 0)]
    [InlineData(":80", "", 0)]
    public void The_game_server_address_is_host_and_port(string text, string host, int port)
    {
        bool ok = ScriptRemoteConfig.TryParse(text, out var h, out var p);
        Assert.Equal(host.Length > 0, ok);
        Assert.Equal((host, port), (h, p));
    }
}
