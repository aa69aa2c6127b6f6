/*
 * Exercises the modal that PlatformDialog draws itself when the platform is LinuxPlayer and no
 * native presenter is set. The constructor puts both conditions into static state and Dispose
 * restores the platform, so the class joins the AppInfo collection, whose test classes xUnit does
 * not run in parallel with each other. Tests show a dialog through the static front, then answer
 * it through the modal's buttons or answer methods, or render it and sample pixels.
 */
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>The shell-drawn desktop alert, reached through the platform dialog front on a desktop platform.</summary>
[Collection("AppInfo")]
public sealed class DesktopDialogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the platform as it was
    /// before the switch to LinuxPlayer.
    /// </summary>
    private readonly RuntimePlatform _platform = AppInfo.Current.Platform;
    private readonly BootKit _kit = new();

    public DesktopDialogTests()
    {
        AppInfo.Current.Platform = RuntimePlatform.LinuxPlayer;
        NativeDialogPackage.Presenter = null;
    }

    public void Dispose()
    {
        _kit.Dispose();
        AppInfo.Current.Platform = _platform;
    }

    /// <summary>
    /// Call after Show: the type is asserted here, but a missing modal comes back as null and fails
    /// only where the caller uses it.
    /// </summary>
    private static DesktopDialogModal Modal() => Assert.IsType<DesktopDialog>(PlatformDialog.Instance.dialog).Modal!;

    private void Frame() => _kit.World.Step(1f / 60f);

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void A_two_button_dialog_runs_the_pressed_answer_once_and_goes_away(bool positive, int yes, int no)
    {
        int a = 0, b = 0;
        PlatformDialog.SetButtonLabel("Repair", "Later");
        PlatformDialog.Show("Repair content", "Download again?", PlatformDialog.Type.OKCancel, () => a++, () => b++);
        var m = Modal();
        Assert.Equal(("Repair content", "Download again?"), (m.Title!.Text, m.Message!.Text));
        Assert.Equal("Repair", m.PositiveButton!.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("Later", m.NegativeButton!.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.True(m.PositiveButton.Transform.Position.X > m.NegativeButton.Transform.Position.X); // positive on the right
        // The dim layer has to be a raycast target to catch pointer input meant for what lies
        // behind the dialog.
        var dim = m.Transform.Find("Dim")!.SceneObject.GetComponent<Image>()!;
        Assert.True(dim.RaycastTarget);
        Assert.True(m.SceneObject.GetComponent<Canvas>()!.SortingOrder >= 1000);

        var button = positive ? m.PositiveButton : m.NegativeButton;
        button.Press();
        button.OnClick.Invoke(); // a second quick press
        Assert.Equal((yes, no), (a, b));
        // The front must drop the modal within the press itself; the object's removal is checked
        // only after a frame.
        Assert.Null(Assert.IsType<DesktopDialog>(PlatformDialog.Instance.dialog).Modal);
        Frame();
        Assert.True(m.IsGone || m.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_one_button_dialog_is_centred_and_escape_runs_its_only_action()
    {
        int a = 0, b = 0;
        PlatformDialog.SetButtonLabel("OK", null);
        PlatformDialog.Show("Closed", "The server is closed.", PlatformDialog.Type.SubmitOnly, () => a++, () => b++);
        var m = Modal();
        Assert.Null(m.NegativeButton);
        Assert.Equal(0f, ((RectTransform)m.PositiveButton!.Transform).AnchoredPosition.X);
        // No key event is simulated. With one button the negative answer falls back to the
        // positive action, so a becomes 1 and b stays 0.
        m.AnswerNegative();
        Assert.Equal((1, 0), (a, b));
    }

    [Fact]
    public void A_new_show_replaces_the_modal_and_dismiss_runs_nothing()
    {
        // All four callbacks raise this one counter, so a stray call from either dialog shows up.
        int a = 0;
        PlatformDialog.Show("One", "first", PlatformDialog.Type.OKCancel, () => a++, () => a++);
        var first = Modal();
        PlatformDialog.Show("Two", "second", PlatformDialog.Type.OKCancel, () => a++, () => a++);
        Assert.NotSame(first, Modal());
        first.AnswerPositive(); // the replaced modal no longer answers
        PlatformDialog.Dismiss();
        Assert.Null(Assert.IsType<DesktopDialog>(PlatformDialog.Instance.dialog).Modal);
        Assert.Equal(0, a);
    }

    [Fact]
    public void Renders_cleanly()
    {
        var backend = new HeadlessBackend(1334, 750) { Rasterize = true, CaptureFrames = true };
        RenderSystem.Attach(_kit.World, backend);
        try
        {
            // A culling mask of 0 draws no objects, leaving a plain background with a known green
            // of 0.5.
            var clear = new SceneObject("ScreenClear").AddComponent<Camera>();
            clear.CullingMask = 0;
            clear.BackgroundColor = new Color(0.3f, 0.5f, 0.4f, 1);
            PlatformDialog.SetButtonLabel("Download", "Later");
            PlatformDialog.Show("Repair content", "Some files look damaged. Download the game content again? This may take a few minutes.",
                PlatformDialog.Type.OKCancel, null, null);
            Frame();
            Frame();
            var png = backend.LastFrame!;
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "desktop-dialog.png"), png.EncodeToPng());
            var centre = png.GetPixel(667, 375);
            var corner = png.GetPixel(5, 5);
            // The limit works out at 0.30, so the undimmed 0.5 would fail.
            Assert.True(corner.G < 0.5f * 0.5f + 0.05f); // dimmed backdrop
            Assert.NotEqual(corner, centre);
        }
        finally
        {
            // Detaches even when an assertion fails, before Dispose tears down the world.
            RenderSystem.Detach(_kit.World);
        }
    }
}
