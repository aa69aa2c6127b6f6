/*
 * Runs the lobby chat end to end: a game server on a local port, a temporary remote_config.json
 * that names this port, and a client booted from the repository's content folder. The config
 * folder, the cleared cache and the launch arguments must be in place before Boot, because the
 * client starts from them. After that the test steps frames until the server or the chat panel
 * shows what it waits for, and the finally block puts the process-wide settings back.
 */
using Framework;
using Framework.UI;
using VyxShell.DevServer.Game;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.UI;

/// <summary>The demo lobby's rich chat against an in-process dev game server: lines go out and come in through it.</summary>
[Collection("AppInfo")]
public sealed class RichChatOnlineTests
{
    /// <summary>
    /// The compiler fills in this source file's path at the call, and three folders up from
    /// tests/Shell.Tests/UI is the repository root, so moving the file to another depth breaks it.
    /// </summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private static void CopyDemo(Resources.ContentKit kit)
    {
        string from = Path.Combine(Repo(), "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            kit.Source(Path.GetRelativePath(from, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    /// <summary>
    /// A missing step on the path gives an empty list, so this can be polled before the panel
    /// exists.
    /// </summary>
    private static List<VyxRichText> Lines() =>
        SceneObject.Find("Lobby")?.Transform.Find("ChatPanel/Lines/Content")?.SceneObject.Children
            .Select(c => c.GetComponent<VyxRichText>()!).Where(r => r is not null && !r.SceneObject.IsDestroyed).ToList() ?? [];

    // The kit's log capture belongs to this thread, so the test waits here rather than going on elsewhere.
    private static void Block(Task task) => task.GetAwaiter().GetResult();

    [Fact]
    public void Lines_of_other_players_arrive_through_the_server_and_sent_lines_come_back_from_it()
    {
        var server = new GameServer(new GameServerOptions
        {
            SchemaText = File.ReadAllText(Path.Combine(Repo(), "tools", "DevServer", "game.pto")),
        });
        server.Start();
        string builtin = Directory.CreateTempSubdirectory("vyx-richchat-rc").FullName;
        File.WriteAllText(Path.Combine(builtin, "remote_config.json"), $$"""{ "game_server": "127.0.0.1:{{server.Port}}" }""");
        string oldBuiltin = BuiltinResources.Folder;
        BuiltinResources.Folder = builtin;
        BuiltinResources.ClearCache();
        Tool.SetLaunchArgs([new("start", "lobby"), new("name", "Aria"), new("still", "1")]);
        try
        {
            using var kit = new BootKit(CopyDemo).Scene();
            kit.Boot();
            // Waits for both ends, as a session on the server does not prove that the client's Lua
            // state has the login too.
            kit.Content.StepUntil(() => server.Sessions.Any(s => s.PlayerName == "Aria") && kit.Lua<bool>("package.loaded['game.netclient'].state().loggedIn == true"));
            int before = Lines().Count;

            // another player's line, relayed by the server
            Block(server.BroadcastAsync("rpc_client_ChatMessage", "Mira", "gg #3 #C(FF0000FF)wp", 0L));
            kit.Content.StepUntil(() => Lines().Any(l => l.text.StartsWith("#c(card:Mira)", StringComparison.Ordinal) && l.text.EndsWith("gg #3 #C(FF0000FF)wp", StringComparison.Ordinal)));
            var mira = Lines().Last(l => l.text.Contains("gg #3", StringComparison.Ordinal));
            Assert.Contains(mira.Lines.SelectMany(l => l.assetDatas), a => a.assetPath.EndsWith("i003.prefab", StringComparison.Ordinal));

            // the player's own line goes to the server and is shown when it comes back
            var input = SceneObject.Find("Lobby")!.Transform.Find("ChatPanel/Input")!.SceneObject.GetComponent<InputField>()!;
            input.Text = "on my way #1";
            SceneObject.Find("Lobby")!.Transform.Find("ChatPanel/SendButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            // No frame has been stepped since the click, so a line found here would have been
            // added locally instead of coming back from the server.
            Assert.DoesNotContain(Lines(), l => l.text.EndsWith("on my way #1", StringComparison.Ordinal));
            kit.Content.StepUntil(() => Lines().Any(l => l.text.StartsWith("#c(card:Aria)", StringComparison.Ordinal) && l.text.EndsWith("on my way #1", StringComparison.Ordinal)));
            Assert.True(Lines().Count > before);
            Assert.Empty(kit.Logs.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message));
        }
        finally
        {
            // The kit's using scope ends with the try block, so the client is already disposed
            // when its config folder is deleted and the server stops.
            Tool.SetLaunchArgs([]);
            BuiltinResources.Folder = oldBuiltin;
            BuiltinResources.ClearCache();
            Directory.Delete(builtin, recursive: true);
            RemoteConfig.Clear();
            Block(server.DisposeAsync().AsTask());
        }
    }
}
