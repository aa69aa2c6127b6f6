using VyxShell.Engine;

namespace VyxShell.EndToEnd;

/// <summary>
/// The lobby's EN / VI / 中文 buttons on the path a player takes: the title's start button, the login's
/// PLAY, then in the lobby after the first news notice has expired (its label is destroyed while still
/// bound for translation), every language in turn. A driver script added to a copy of the demo presses
/// the real buttons and reports, after each switch, how many bound labels on screen are not in the new
/// language. Each run ends in one language and saves its picture (screenshots/ beside the test assembly).
/// </summary>
public sealed class LanguageSwitchTests
{
    private static readonly string Output = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // Steps on game time; every press goes through the button's own click path (Button.Press).
    private const string Driver = """
        local i18n = require "game.i18n"
        local login = require "game.login"
        local target = Tool.GetLaunchArg("drive")
        local ORDER = { English = { "Vietnamese", "ChineseSimplified", "English" },
                        Vietnamese = { "ChineseSimplified", "English", "Vietnamese" },
                        ChineseSimplified = { "Vietnamese", "English", "ChineseSimplified" } }
        local BUTTON = { English = "En", Vietnamese = "Vi", ChineseSimplified = "Zh" }
        local d = { t = 0, step = "title", at = 1.0, notice = nil, switches = ORDER[target] }

        local function press(name)
          local go = SceneObject.Find(name)
          local b = go and ComponentLookup.Get(go, "Button")
          if not b then print("Drive: no button " .. name) return false end
          b:Press()
          return true
        end

        local function firstNotice()
          local lane = SceneObject.Find("Nego_TellMe")
          if not lane then return nil end
          local t = lane.Transform
          for i = 0, t.ChildCount - 1 do
            local c = t:GetChild(i).SceneObject
            if c.ActiveSelf then return c end -- the template itself stays inactive
          end
        end

        local function tick(_, dt)
          d.t = d.t + dt
          if d.t < d.at then return end
          if d.step == "title" then
            if press("StartButton") then d.step, d.at = "login", d.t + 0.3 end
          elseif d.step == "login" then
            if login.isOpen() and press("PlayButton") then d.step, d.at = "notice", d.t + 0.5 end
          elseif d.step == "notice" then
            d.notice = d.notice or firstNotice()
            if d.notice and d.notice.IsDestroyed then
              print("Drive: a news notice expired")
              d.step, d.at = "switch", d.t + 0.3
            end
          elseif d.step == "switch" then
            local key = table.remove(d.switches, 1)
            if not key then
              d.step = "done"
              print("Drive: done in " .. i18n.language())
              return
            end
            press(BUTTON[key])
            local stale, total = i18n.stale()
            print(string.format("Drive: switched to %s, %d of %d bound labels stale", i18n.language(), stale, total))
            d.at = d.t + 0.4
          end
        end
        UpdateBeat:Add(tick, d)
        """;

    private static (Texture2D Shot, string Stdout) Run(string target, string file)
    {
        using var demo = new DemoContent(content =>
        {
            string lua = Path.Combine(content, "Assets", "LuaBundle");
            File.WriteAllText(Path.Combine(lua, "game", "drive.lua"), Driver);
            File.AppendAllText(Path.Combine(lua, "Main.lua"), "\nlocal main = Main\nfunction Main() main() require 'game.drive' end\n");
        });
        Directory.CreateDirectory(Output);
        var shot = Path.Combine(Output, file);
        var r = AppProcess.Run([
            "--frames", "1000", "--screenshot", shot, "--verbose", "--language", "en",
            "--script-arg", "name=Aria", "--script-arg", "drive=" + target, .. demo.Folders]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var tex = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(tex);
        return (tex, r.Stdout);
    }

    [WindowTheory]
    [InlineData("Vietnamese", "switch-vi.png")]
    [InlineData("ChineseSimplified", "switch-zh.png")]
    [InlineData("English", "switch-en.png")]
    public void Language_buttons_translate_the_whole_lobby_after_title_login_and_expired_notices(string target, string file)
    {
        var (shot, stdout) = Run(target, file);
        Assert.Contains("Login: playing as Aria", stdout);
        Assert.Contains("Lobby: open for Aria", stdout);
        Assert.True(stdout.Contains("Drive: a news notice expired"), stdout);
        var switches = stdout.Split('\n').Where(l => l.StartsWith("Drive: switched to ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, switches.Count);
        foreach (var line in switches) Assert.Contains(", 0 of ", line);
        Assert.Contains($"Drive: done in {target}", stdout);
        Assert.DoesNotContain("has been destroyed", stdout);
        Assert.DoesNotContain("stack traceback", stdout);
        Assert.Equal((1334, 750), (shot.Width, shot.Height));
    }
}

/// <summary>A theory that needs a display, skipped without one like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run, as test.sh does)";
    }
}
