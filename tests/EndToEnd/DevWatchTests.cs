/*
 * Plays a script author's session against a live App: start it with --watch on the copied sources,
 * save a good edit, then save a broken one, and follow the reaction through its output. Running
 * owns the child process and collects both streams in one queue while the test thread polls that
 * queue in WaitFor. Each step waits for the line that proves the previous one is done before it
 * touches the next file.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace VyxShell.EndToEnd;

/// <summary>The script author's loop: the App watching a copy of the demo sources rebuilds and reloads on save.</summary>
public sealed class DevWatchTests
{
    [Fact]
    public void A_saved_script_is_rebuilt_and_reloaded_in_place_and_a_broken_one_keeps_the_last_build()
    {
        using var demo = new DemoContent();
        string source = Path.Combine(demo.Root, "content");
        string main = Path.Combine(source, "Assets", "LuaBundle", "Main.lua");
        // The run length only has to outlast the waits, as disposing ends the App early. Being
        // declared after the demo, the App is disposed first, so it is gone before its folders are
        // deleted.
        using var app = Running.Start(["--headless", "--seconds", "170", "--verbose", .. demo.Folders,
            "--watch", source, "--watch-builder", BuilderDll]);

        app.WaitFor("Main: demo title screen (content v1)");
        // The save must come after this line; an edit made before watching starts might not be
        // seen as a change.
        app.WaitFor("dev: watching");
        File.WriteAllText(main, File.ReadAllText(main).Replace("(content v1)", "(content edited)", StringComparison.Ordinal));
        app.WaitFor("Main: demo title screen (content edited)");
        Assert.Contains(app.Lines, l => l.Contains("dev: content rebuilt (1 source files changed); reloading", StringComparison.Ordinal));
        Assert.False(Directory.Exists(demo.Packaged + ".dev-next"), "the new build was swapped in, not left beside it");

        // a syntax error: reported with its file and line, the running game and its build stay
        File.AppendAllText(Path.Combine(source, "Assets", "LuaBundle", "game", "titleui.lua"), "\nlocal broken = = 1\n");
        app.WaitFor("dev: the content build failed");
        app.WaitFor("game/titleui.lua:");
        Assert.True(File.Exists(Path.Combine(demo.Packaged, "assets", "asset_bundle_list.json")));
        // Still exactly one such line: the failed build did not make the main script run again.
        Assert.Single(app.Lines, l => l.Contains("(content edited)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--watch", "/nonexistent-vyx-folder")]
    [InlineData("--watch-builder", "x.dll")]
    public void Watching_needs_a_folder_a_builder_and_a_packaged_build(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--watch", r.Stderr);
    }

    private static string BuilderDll
    {
        get
        {
            string here = AppContext.BaseDirectory;
            // Beside the tests, or in the builder's own output under the same last two folder
            // names: tests in bin/Debug/net10.0 look in the builder's bin/Debug/net10.0.
            string[] candidates =
            [
                Path.Combine(here, "VyxShell.ContentBuilder.dll"),
                Path.Combine(DemoContent.RepoRoot, "tools", "ContentBuilder", "bin", new DirectoryInfo(here).Parent!.Name, new DirectoryInfo(here).Name, "VyxShell.ContentBuilder.dll"),
            ];
            foreach (var c in candidates)
                if (File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json"))) return c;
            throw new FileNotFoundException("the built content builder was not found; looked at: " + string.Join(", ", candidates));
        }
    }

    /// <summary>The App as a child process whose output is read line by line while it runs.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// Output callbacks add lines on other threads while the test reads, hence a concurrent
        /// queue. The order between stdout and stderr lines is not guaranteed.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        private Running(Process p) => _p = p;

        public IReadOnlyCollection<string> Lines => _lines;

        public static Running Start(string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(AppProcess.AppDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            var r = new Running(Process.Start(psi)!);
            // Data is null once the stream has ended, and that call adds no line.
            r._p.OutputDataReceived += (_, e) => { if (e.Data is { } l) r._lines.Enqueue(l); };
            r._p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) r._lines.Enqueue(l); };
            r._p.BeginOutputReadLine();
            r._p.BeginErrorReadLine();
            return r;
        }

        /// <summary>Waits until a line contains the text (a bound on a hung child, not a speed check).</summary>
        public void WaitFor(string text)
        {
            var clock = Stopwatch.StartNew();
            // Searches everything received so far and removes nothing, so a text that was already
            // printed returns at once. To wait for a new event, pass a text that has not appeared
            // before.
            while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                if (_p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(90))
                    Assert.Fail($"no line with \"{text}\" ({(_p.HasExited ? "the App exited" : "timed out")}); the output:\n" + string.Join('\n', _lines));
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            // Kills the whole tree, so that processes the App started do not outlive the test.
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
            _p.Dispose();
        }
    }
}
