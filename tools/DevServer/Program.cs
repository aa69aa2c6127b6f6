/*
 * Turns the command line into up to two running servers and keeps the process alive until a stop
 * signal arrives. A game port asks for the game server and a content root for the content server.
 * Main stores each started server in ServerParts, which shuts it down when Main returns. The exit
 * code is 2 for bad or missing arguments, 1 for a start that fails with an expected error, and 0
 * for help or a normal stop.
 */
using VyxShell.DevServer.Content;
using VyxShell.DevServer.Game;

namespace VyxShell.DevServer;

/// <summary>
/// The development server: the game server (TCP) for now; the content server (HTTP) joins it here with
/// options of its own. Runs until Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        ContentServerOptions content;
        try
        {
            // Extract replaces args through its out parameter, so it has to run before Parse,
            // which reads what is left.
            content = ContentServerOptions.Extract(args, out args);
            options = DevServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DevServerOptions.Usage + ContentServerOptions.Usage);
            return 2;
        }
        // Port 0 is not null, so it still counts as asking for a game server.
        if (options.Help || (options.GamePort is null && content.Root is null))
        {
            Console.WriteLine(DevServerOptions.Usage + ContentServerOptions.Usage);
            return options.Help ? 0 : 2;
        }

        // Declared ahead of the starts so that a game server already running is disposed when the
        // content server fails and Main returns 1.
        await using var parts = new ServerParts();
        try
        {
            if (options.GamePort is not null)
                parts.Game = StartGameServer(options);
            if (content.Root is not null)
                parts.Content = await content.StartAsync(Console.Out);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or FormatException)
        {
            Console.Error.WriteLine($"dev server: {e.Message}");
            return 1;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once and skip the disposal.
            e.Cancel = true;
            stop.Cancel();
        };
        // SIGTERM ends the wait like Ctrl+C, so the servers shut down before Main returns.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                stop.Cancel();
            });
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    private static GameServer StartGameServer(DevServerOptions options)
    {
        // The default schema sits beside the binaries, not in the working directory. A missing
        // file throws an IOException, which Main turns into exit code 1.
        string path = options.SchemaPath ?? Path.Combine(AppContext.BaseDirectory, "game.pto");
        string schema = File.ReadAllText(path);
        var server = new GameServer(options.ToGameServerOptions(schema)) { ConsoleLog = !options.Quiet };
        server.Start();
        // The first line names the port, for scripts that start the server with port 0.
        Console.WriteLine($"game server listening on 127.0.0.1:{server.Port}");
        Console.Out.Flush();
        return server;
    }

    private sealed class ServerParts : IAsyncDisposable
    {
        public GameServer? Game { get; set; }

        public ContentServer? Content { get; set; }

        public async ValueTask DisposeAsync()
        {
            // A server that was not started is null and is skipped.
            if (Game is not null)
                await Game.DisposeAsync();
            if (Content is not null)
                await Content.DisposeAsync();
        }
    }
}
