namespace VyxShell.EndToEnd;

/// <summary>The lobby's arena picture under real X input: clicks on the fighters and ctrl + wheel over it.</summary>
public sealed partial class PlayThroughTests
{
    // The arena picture in the top-right corner of the banner (window pixels, y down): the fighters' bodies
    // at full zoom, and a point of its ground between them.
    private static readonly (int X, int Y) Ember = (810, 195);
    private static readonly (int X, int Y) Frost = (890, 195);
    private static readonly (int X, int Y) ArenaGround = (850, 225);

    [WindowFact]
    public void The_lobby_arena_answers_clicks_on_its_fighters_and_ctrl_wheel_zooms_it()
    {
        using var demo = new DemoContent();
        using var app = new RunningApp(["--verbose", "--language", "en", "--script-arg", "start=lobby", .. demo.Folders]);
        app.WaitFor("Lobby: open for Player");
        string window = Xdotool("search", "--sync", "--pid", app.Id.ToString()).Split('\n')[0].Trim();

        app.Click(window, Frost);
        app.WaitFor("Arena: Frost tapped");
        app.Click(window, Ember);
        app.WaitFor("Arena: Ember tapped");

        // each wheel step is a pinch of its own, 6 % closer, up to the limit of 1.25 times the widest view
        Xdotool("mousemove", "--window", window, ArenaGround.X.ToString(), ArenaGround.Y.ToString());
        Xdotool("keydown", "ctrl");
        try
        {
            for (int i = 0; i < 6; i++) Xdotool("click", "--delay", "80", "4");
            app.WaitFor("Arena: zoom 125%");
            for (int i = 0; i < 6; i++) Xdotool("click", "--delay", "80", "5");
            app.WaitFor("Arena: zoom 100%");
        }
        finally
        {
            Xdotool("keyup", "ctrl");
        }
        string all = app.Output;
        Assert.DoesNotContain("stack traceback", all);
        Assert.DoesNotContain("[Error]", all);
    }
}
