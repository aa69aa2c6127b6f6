/*
 * Runs the development server as a separate dotnet process and checks it from outside. One test
 * reads the port from its first output line and logs in through a NetSocket driven by Lua
 * handlers. The other passes bad options and checks the exit code and the usage text.
 */
using System.Diagnostics;
using Framework;

namespace VyxShell.Shell.Tests.Net;

/// <summary>The development server as a process: options, the port line, a login over a real connection.</summary>
[Collection("Net")]
public sealed class DevServerProcessTests : IDisposable
{
    private readonly NetHarness h = new();
    private Process? process;

    public void Dispose()
    {
        // Covers a test that never started a process and one whose process has already ended. The
        // whole tree is killed so that no child outlives the test.
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process?.Dispose();
        h.Dispose();
    }

    private Process Start(string args)
    {
        // Output can only be redirected with UseShellExecute off.
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "VyxShell.DevServer.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return process = Process.Start(psi)!;
    }

    [Fact]
    public void The_game_server_prints_its_port_and_answers_a_login()
    {
        // Port 0 lets the system choose a free port, so the printed line is the only way to learn
        // it.
        var p = Start("--game-port 0 --quiet");
        string line = h.Await(p.StandardOutput.ReadLineAsync())!;
        Assert.StartsWith("game server listening on 127.0.0.1:", line);
        int port = int.Parse(line[(line.LastIndexOf(':') + 1)..]);

        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        h.Lua.DoString("""
            function Framework.NetSocket.OnConnected(s) rpc_server_Login("Ada") end
            function rpc_client_LoginResult(ok, player, message) Record(ok, player.name, player.level, message) end
            """);
        sock.Connect("127.0.0.1", port);
        Assert.True(h.StepUntil(() => h.Events().Length > 0));
        // Record joins its arguments with spaces: ok as 1, the name, level 1 and the message.
        Assert.Equal(["1 Ada 1 Welcome, Ada!"], h.Events());
    }

    [Theory]
    [InlineData("--game-port 70000")]
    [InlineData("--bogus")]
    [InlineData("--split")]
    public void Bad_options_fail_with_usage(string args)
    {
        var p = Start(args);
        Assert.True(p.WaitForExit(30_000));
        // Exit code 2 separates bad usage from a crash, and the usage text is expected on standard
        // error.
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--game-port", p.StandardError.ReadToEnd());
    }
}
