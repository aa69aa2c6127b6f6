/*
 * Checks the widgets from the Lua side, with the shell's bindings registered in a new script state
 * for each test. The tests define Lua functions, pass C# components into them, and then read
 * script globals back to see what the callbacks did. Widget behaviour runs in the WidgetKit world,
 * which moves only when a test steps it.
 */
using Framework;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.UI;

/// <summary>The widgets as the scripts reach them: registered names, operations and callbacks given as script functions.</summary>
public sealed class WidgetScriptTests : IDisposable
{
    private readonly WidgetKit _kit = new();
    private readonly LuaState _lua = new();

    public WidgetScriptTests() => ShellBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _kit.Dispose();
    }

    /// <summary>
    /// A name that is not registered would read as nil in Lua, so type() would return "nil" instead
    /// of "table".
    /// </summary>
    [Theory]
    [InlineData("UILoopTellMe")]
    [InlineData("ListData")]
    [InlineData("UITimer")]
    [InlineData("UIPanelPopup")]
    [InlineData("UISpriteChange")]
    [InlineData("BackupImage")]
    [InlineData("ToggleActivator")]
    [InlineData("TransitionModeEnum")]
    [InlineData("PageView")]
    [InlineData("ProgressBar")]
    [InlineData("SpriteItem")]
    [InlineData("Empty4Raycast")]
    public void Each_widget_is_registered_under_its_name(string name) =>
        Assert.Equal("table", _lua.DoString<string>($"return type(Framework.UI.{name})"));

    [Fact]
    public void Scripts_drive_the_widgets_and_their_callbacks_run_as_script_functions()
    {
        var tellMe = TellMeTemplate.Make(maxCount: 10);
        var popup = new SceneObject("Popup").AddComponent<UIPanelPopup>();
        var bar = new SceneObject("Bar");
        bar.AddComponent<SpriteRenderer>();
        var progress = bar.AddComponent<ProgressBar>();
        _lua.DoString("""
            entered, fade = 0, Framework.UI.TransitionModeEnum.Fade
            function drive(tellMe, popup, progress)
              tellMe:AddText("TxtC_Content", "from a script", 2)
              length = tellMe:GetTellMeDataLength()
              popup.onEnterEnd = function() entered = entered + 1 end
              progress:SetPercent(0.25, true)
              progress.ShowIndex = 4
            end
            """);
        _lua.Call("drive", tellMe, popup, progress);
        Assert.Equal(2, _lua.DoString<int>("return length"));
        Assert.Equal(1, _lua.DoString<int>("return fade"));
        // Raising the callback from C# takes the popup's own animation out of the test: entered
        // goes from 0 to 1 only if the script function was stored as a callable delegate.
        popup.OnEnterEnd();
        Assert.Equal(1, _lua.DoString<int>("return entered"));
        // The script assigned 4 to ShowIndex, but 0 is expected back, while the percentage is kept
        // as given.
        Assert.Equal((0.25f, 0), (progress.m_percentDark, progress.ShowIndex));

        // Twenty frames of 0.05 s give the text one second to appear in its copy.
        _kit.Frame(0.05f, 20);
        Assert.Equal("from a script", TellMeTemplate.TextOf(TellMeTemplate.Copies(tellMe)[1]));
    }

    [Fact]
    public void A_script_page_listener_hears_each_page_change()
    {
        var view = WidgetKit.Rect(_kit.Canvas, "View", 0, 0, 100, 100);
        // The content is 300 wide in a view of 100, which makes three pages with indexes 0 to 2.
        var content = WidgetKit.Rect(view, "Content", 0, 0, 300, 100);
        view.AddComponent<ScrollRect>().Content = (RectTransform)content.Transform;
        var pages = view.AddComponent<PageView>();
        pages.page = 3;
        _kit.Frame();
        _lua.DoString("""
            heard = {}
            function listen(pages) pages.OnPageChanged = function(i) heard[#heard + 1] = i end end
            """);
        _lua.Call("listen", pages);
        // No frame runs between or after the jumps, so the listener must be called before each one
        // returns. Indexes reach the script unchanged, starting at 0.
        pages.pageToWithOutToggle(2);
        pages.pageToWithOutToggle(0);
        Assert.Equal("2,0", _lua.DoString<string>("return table.concat(heard, ',')"));
    }
}
