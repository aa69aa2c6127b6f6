/*
 * Runs the demo's battle scripts against a `GameServer` living in the test process. The first test
 * starts no server and only compares `DemoBattle` with the Lua rules, seed by seed. The second
 * writes the server's address into a temporary `remote_config.json`, boots the demo on it, waits
 * for the login, plays one battle to its confirmed result and stops the server during another. The
 * settings it replaces are process-wide, so they are set before the boot and put back in a
 * `finally` block.
 */
using Framework;
using VyxShell.DevServer.Game;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>
/// The demo's battle against an in-process dev game server: the server deals the seed and replays the
/// battle to check the reported result (its copy of the rules agrees with the scripts' on many seeds),
/// and a connection lost mid-fight lets the battle finish offline and say so.
/// </summary>
[Collection("AppInfo")]
public sealed class BattleOnlineTests
{
    /// <summary>
    /// The compiler fills `here` with this source file's path, so call it without an argument.
    /// Three folders up from tests/Shell.Tests/Boot is the repository root, which must exist where
    /// the tests run.
    /// </summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>
    /// Port 0 asks the system for a free port; the real one is read from `server.Port` after the
    /// start.
    /// </summary>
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

    /// <summary>
    /// Blocks until the asynchronous shutdown is done. The online test calls this twice on one
    /// server, in mid-fight and in its `finally`, so a repeated dispose has to be harmless.
    /// </summary>
    private static void Stop(GameServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static T State<T>(BootKit kit, string field) => kit.Lua<T>($"require('game.battle').state().{field}");

    [Fact]
    public void The_servers_rules_agree_with_the_scripts_on_winner_and_blows()
    {
        using var demo = new DemoContentTests.Demo(SystemLanguage.English, "start=lobby", "still=1");
        string[][] teams = [["Ember", "Grove", "Tide"], ["Volt", "Shade", "Frost"], ["Tide", "Frost", "Grove"], ["Ember", "Volt", "Shade"]];
        for (long seed = -3; seed < 60; seed++)
        {
            // Masking also gives 0 to 3 for negative seeds, where `%` would give a negative index:
            // -3 & 3 is 1.
            int k = (int)(seed & 3);
            // Flipping the lowest bit pairs team 0 with 1 and 2 with 3, each pair in both orders;
            // seed -3 plays team 1 against team 0.
            string[] a = teams[k], b = teams[k ^ 1];
            string lua = $"(function() local w, log = require('game.battlerules').simulate({seed}, {{'{string.Join("','", a)}'}}, {{'{string.Join("','", b)}'}}) return w .. ' ' .. #log end)()";
            var (w, n) = DemoBattle.Play(seed, a, b);
            // Compares the winner and the number of blows, for example "1 17", not the single
            // blows.
            Assert.Equal(demo.Kit.Lua<string>(lua), $"{w} {n}");
        }
        Assert.True(DemoBattle.ValidTeam(["Ember", "Grove", "Tide"]));
        Assert.False(DemoBattle.ValidTeam(["Ember", "Ember", "Tide"]));
        Assert.False(DemoBattle.ValidTeam(["Ember", "Grove", "Slime"]));
    }

    [Fact]
    public void Online_the_server_deals_the_seed_and_confirms_the_result_and_a_lost_connection_finishes_offline()
    {
        var server = StartServer();
        string builtin = Directory.CreateTempSubdirectory("vyx-battle-rc").FullName;
        File.WriteAllText(Path.Combine(builtin, "remote_config.json"), $$"""{ "game_server": "127.0.0.1:{{server.Port}}" }""");
        string oldBuiltin = BuiltinResources.Folder;
        BuiltinResources.Folder = builtin;
        // Drops what was cached from the previous folder, so that the boot reads the config
        // written above.
        BuiltinResources.ClearCache();
        Tool.SetLaunchArgs([new("start", "lobby"), new("battlespeed", "4")]);
        try
        {
            using var kit = new BootKit(DemoContentTests.CopyDemo).Scene();
            kit.Boot();
            // The battle may start only after the login, because it has to be online on the very
            // next check.
            kit.Content.StepUntil(() => kit.Lua<bool>("package.loaded['game.netclient'].state().loggedIn == true"));

            // `Lua<T>` puts "return" before its text, so comparing with nil turns a call made for
            // its effect into a boolean expression. The result is ignored.
            kit.Lua<bool>("require('game.battle').fromLobby(require('game.lobby')) == nil");
            Assert.True(State<bool>(kit, "online"));
            kit.Content.StepUntil(() => State<bool>(kit, "results"));
            var seeds = kit.Lines("Battle: the server's seed ");
            Assert.Single(seeds);
            // Waits for any other note and checks the wording afterwards, so a rejection fails
            // with its text instead of as a timeout.
            kit.Content.StepUntil(() => State<string>(kit, "note") != "Checking the result with the server…");
            Assert.Equal("The server confirmed the result", State<string>(kit, "note"));
            Assert.Single(kit.Lines("Battle: server check passed"));
            // the same report again: a seed counts once
            kit.Lua<bool>("rpc_server_BattleReport(require('game.battle').state().seed, require('game.battle').state().winner, #require('game.battle').state().log) == nil");
            kit.Content.StepUntil(() => State<string>(kit, "note") != "The server confirmed the result");
            Assert.Equal("The server rejected the result: no such battle", State<string>(kit, "note"));
            kit.Lua<bool>("require('game.battle').leave() == nil");

            // the server goes away mid-fight: the battle goes on alone and says so
            kit.Lua<bool>("require('game.battle').fromLobby(require('game.lobby')) == nil");
            // Three blows on the log make sure that the fight is under way when the server stops.
            kit.Content.StepUntil(() => kit.Lua<int>("#require('game.battle').state().log") >= 3);
            Stop(server);
            kit.Content.StepUntil(() => State<bool>(kit, "offline"));
            Assert.Equal("Connection lost: the battle finishes offline", State<string>(kit, "note"));
            kit.Content.StepUntil(() => State<bool>(kit, "results"));
            Assert.Equal("Connection lost: the battle finishes offline", State<string>(kit, "note"));
            kit.Lua<bool>("require('game.battle').leave() == nil");
            Assert.True(SceneObject.Find("Lobby")!.ActiveSelf);

            // the retries against the stopped server log their failures; nothing else may
            var problems = kit.Logs.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception)
                .Select(e => e.Message).Where(m => !m.StartsWith("NetSocket Error", StringComparison.Ordinal)).ToList();
            Assert.Empty(problems);
        }
        finally
        {
            // The kit is declared inside the `try`, so it is already disposed when these switches
            // go back.
            Tool.SetLaunchArgs([]);
            BuiltinResources.Folder = oldBuiltin;
            BuiltinResources.ClearCache();
            Directory.Delete(builtin, recursive: true);
            RemoteConfig.Clear();
            Stop(server);
        }
    }
}
