namespace VyxShell.EndToEnd;

/// <summary>Enter tapped quicker than a frame still ends the edit of a text field.</summary>
public sealed partial class PlayThroughTests
{
    [WindowFact]
    public void Enter_tapped_in_the_empty_name_field_is_answered_every_time()
    {
        using var demo = new DemoContent();
        using var app = new RunningApp(["--verbose", "--language", "en", "--script-arg", "start=login", .. demo.Folders]);
        app.WaitFor("Login: open");
        string window = Xdotool("search", "--sync", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
        for (int n = 1; n <= 5; n++)
        {
            app.Click(window, NameField);
            Xdotool("key", "--delay", "0", "Return"); // press and release back to back
            app.WaitFor("Login: refused (Please enter a name)", count: n);
        }
    }
}
