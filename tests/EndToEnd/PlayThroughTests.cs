using System.Diagnostics;
using System.Text;
using VyxShell.Engine;
using Xunit.Abstractions;

namespace VyxShell.EndToEnd;

/// <summary>
/// A player's whole round in a real window, every step a real click or key from the X server (xdotool):
/// the title's start button, a name typed into the login field and Enter, the lobby's BATTLE button, a
/// fast seeded battle to its results, "Back to lobby", and the lobby again. Each screen is checked by the
/// lines the demo logs; the lobby and the results are pictured with F12 and the buttons looked for where
/// the clicks land.
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed partial class PlayThroughTests(ITestOutputHelper log)
{
    // Button centres in window pixels (x right, y down) of the 1334x750 design layout.
    private static readonly (int X, int Y) Start = (667, 652);       // title: 320x68 at 64 above the bottom
    private static readonly (int X, int Y) NameField = (667, 416);   // login card 540x360 at -40; field 150 below its top
    private static readonly (int X, int Y) Battle = (782, 694);      // lobby: 380x76, right edge at centre+305, 18 up
    private static readonly (int X, int Y) BackToLobby = (667, 509); // results card 520x380 centred; button 26 up

    [WindowFact]
    public void Title_login_lobby_battle_results_and_back_by_real_clicks_and_keys()
    {
        using var demo = new DemoContent();
        using var app = new RunningApp([
            "--verbose", "--language", "en", "--script-arg", "seed=7", "--script-arg", "battlespeed=8", .. demo.Folders]);
        var clock = Stopwatch.StartNew();
        void Step(string what) => log.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  {what}");

        app.WaitFor("Main: demo title screen");
        string window = Xdotool("search", "--sync", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
        Step("title");

        app.Click(window, Start);
        app.WaitFor("Title: start pressed");
        app.WaitFor("Login: open");
        Step("login");

        // The field is empty (no name= argument): a click focuses it, the name is typed, Enter plays.
        app.Click(window, NameField);
        Xdotool("type", "--delay", "60", "Aria");
        Xdotool("key", "Return");
        app.WaitFor("Login: playing as Aria");
        app.WaitFor("Lobby: open for Aria (English)");
        Step("lobby");

        var lobby = app.Share(window);
        AssertNotBlank(lobby);
        AssertOrange(lobby, Battle, "the lobby's BATTLE button");

        app.Click(window, Battle);
        app.WaitFor("Battle: open, seed 7");
        Step("battle");
        string over = app.WaitFor("Battle: over, ");
        string outcome = over.Contains("victory", StringComparison.Ordinal) ? "victory" : "defeat";
        app.WaitFor("Battle: results, " + outcome);
        Step("results (" + outcome + ")");

        var results = app.Share(window);
        AssertNotBlank(results);
        AssertOrange(results, BackToLobby, "the results' Back to lobby button");
        // the dim over the battle leaves the corners dark, and the card stands out brighter than the dim
        var corner = results.GetPixel32(40, 40);
        Assert.True(corner.R + corner.G + corner.B < 3 * 110, $"results: the corner is not dimmed ({corner})");

        app.Click(window, BackToLobby);
        app.WaitFor("Battle: back to the lobby");
        Step("back in the lobby");

        // The lobby is shown again: its BATTLE button is back where it was, and a second battle starts from it.
        var again = app.Share(window);
        AssertOrange(again, Battle, "the BATTLE button after the battle");
        app.Click(window, Battle);
        app.WaitFor("Battle: open, seed 7", count: 2);
        Step("a second battle opened");

        string all = app.Output;
        Assert.DoesNotContain("stack traceback", all);
        Assert.DoesNotContain("[Error]", all);
    }

    private static void AssertNotBlank(Texture2D shot)
    {
        Assert.Equal((1334, 750), (shot.Width, shot.Height));
        var seen = new HashSet<uint>();
        var px = shot.GetPixels32();
        for (int i = 0; i < px.Length; i += 97) seen.Add((uint)(px[i].R << 16 | px[i].G << 8 | px[i].B));
        Assert.True(seen.Count > 200, $"the picture looks blank: {seen.Count} distinct colours in a sample");
    }

    /// <summary>The demo's buttons are orange: most pixels around the centre (away from the caption) are red over green over blue.</summary>
    private static void AssertOrange(Texture2D shot, (int X, int Y) at, string what)
    {
        int orange = 0, total = 0;
        foreach (int dx in new[] { -100, -80, 80, 100 })
            foreach (int dy in new[] { -20, 0, 20 })
            {
                var c = shot.GetPixel32(at.X + dx, shot.Height - 1 - (at.Y + dy));
                total++;
                if (c.R > 150 && c.R > c.G + 40 && c.G > c.B) orange++;
            }
        Assert.True(orange * 4 >= total * 3, $"{what}: {orange} of {total} pixels around ({at.X}, {at.Y}) are orange");
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {stderr}");
        return stdout;
    }

    /// <summary>The App in its window, its output gathered line by line.</summary>
    private sealed class RunningApp : IDisposable
    {
        private readonly Process _p;
        private readonly List<string> _lines = [];
        private readonly List<string> _pictures = [];

        public RunningApp(string[] args, IReadOnlyDictionary<string, string>? environment = null)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(AppProcess.AppDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public int Id => _p.Id;

        public string Output
        {
            get { lock (_lines) return string.Join('\n', _lines); }
        }

        /// <summary>Waits for the count-th line containing text and returns it; a bound on a stuck App, not a speed check.</summary>
        public string WaitFor(string text, int count = 1)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                lock (_lines)
                {
                    var hits = _lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
                    if (hits.Count >= count) return hits[count - 1];
                }
                if (_p.HasExited) _p.WaitForExit(); // drain the output before reporting
                if (_p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
                    Assert.Fail($"no line \"{text}\" (x{count}) {(_p.HasExited ? "before the App exited" : "within 60 s")}; its output:\n{Output}");
                Thread.Sleep(30);
            }
        }

        public void Click(string window, (int X, int Y) at)
        {
            // The App polls input once a frame: the pointer rests on the target for a few frames before the
            // press, and the press is taken in before the next input comes.
            Xdotool("windowraise", window);
            Xdotool("mousemove", "--window", window, at.X.ToString(), at.Y.ToString());
            Thread.Sleep(FewFrames);
            Xdotool("click", "1");
            Thread.Sleep(FewFrames);
        }

        private const int FewFrames = 100; // ms, six frames at 60 fps

        /// <summary>F12 pictures the screen; the demo logs where the picture went.</summary>
        public Texture2D Share(string window)
        {
            int before;
            lock (_lines) before = _lines.Count(l => l.Contains("Share: picture saved at ", StringComparison.Ordinal));
            Xdotool("windowraise", window);
            Xdotool("key", "F12");
            string line = WaitFor("Share: picture saved at ", before + 1);
            string path = line[(line.IndexOf("Share: picture saved at ", StringComparison.Ordinal) + "Share: picture saved at ".Length)..].Trim();
            _pictures.Add(path);
            var tex = Texture2D.Decode(File.ReadAllBytes(path));
            Assert.NotNull(tex);
            return tex;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
            _p.Dispose();
            foreach (var path in _pictures)
                if (File.Exists(path)) File.Delete(path);
        }
    }
}
