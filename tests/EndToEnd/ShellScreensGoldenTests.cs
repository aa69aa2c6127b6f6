using System.Numerics;
using System.Runtime.CompilerServices;
using Framework;
using VyxShell.App;
using VyxShell.Engine;
using VyxShell.Engine.Raylib;

namespace VyxShell.EndToEnd;

/// <summary>
/// The shell's own screens (the start scene's confirmation dialog, the update panel, the desktop alert)
/// built in this process from the App's start scene, drawn in a real window and compared with committed
/// golden pictures; and their layout at the smallest and widest supported screens. The boot itself is
/// switched off ("Main Script" inactive) so each screen shows exactly the state the test puts it in.
/// VYX_UPDATE_GOLDEN=1 rewrites the goldens; a mismatch leaves the drawn picture in "golden-actual" beside
/// the test assembly and names it in the failure.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class ShellScreensGoldenTests : IDisposable
{
    const int DesignW = 1334, DesignH = 750;

    public ShellScreensGoldenTests()
    {
        ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly);
        BuiltinResources.Folder = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "BuiltinResources");
        NativeDialogPackage.Presenter = null;
    }

    public void Dispose() => NativeDialogPackage.Presenter = null;

    /// <summary>A screen of the shell in one of its states, set up on the start scene.</summary>
    public enum Screen
    {
        ConfirmTwoButtons,
        ConfirmOneButton,
        ConfirmLongMessage,
        UpdatePanel,
        DesktopDialog,
    }

    [WindowFact]
    public void The_two_button_confirmation_matches_its_golden() => MatchGolden(Screen.ConfirmTwoButtons, "confirm-two-buttons.png");

    [WindowFact]
    public void The_update_panel_mid_download_matches_its_golden() => MatchGolden(Screen.UpdatePanel, "update-panel.png");

    [WindowFact]
    public void The_desktop_dialog_matches_its_golden() => MatchGolden(Screen.DesktopDialog, "desktop-dialog.png");

    /// <summary>
    /// At each supported screen shape the screen builds without warnings, every part of it lies on screen, texts sit inside their panel,
    /// buttons keep a finger-sized height and a gap between them, and the confirm (primary) button is on the right.
    /// </summary>
    [Theory]
    [InlineData(Screen.ConfirmTwoButtons, 1024, 768)]
    [InlineData(Screen.ConfirmTwoButtons, 1334, 750)]
    [InlineData(Screen.ConfirmTwoButtons, 2340, 1080)]
    [InlineData(Screen.ConfirmOneButton, 1024, 768)]
    [InlineData(Screen.ConfirmLongMessage, 1024, 768)]
    [InlineData(Screen.ConfirmLongMessage, 2340, 1080)]
    [InlineData(Screen.UpdatePanel, 1024, 768)]
    [InlineData(Screen.UpdatePanel, 2340, 1080)]
    [InlineData(Screen.DesktopDialog, 1024, 768)]
    [InlineData(Screen.DesktopDialog, 2340, 1080)]
    public void Screens_stay_whole_and_usable_from_the_smallest_to_the_widest_screen(Screen screen, int width, int height)
    {
        var backend = new HeadlessBackend(width, height);
        using var log = Log.Capture();
        using var world = NewWorld(backend, null, width, height);
        var parts = Show(world, screen);
        world.Step(1f / 60);
        world.Step(1f / 60);
        // a misspelt field or a missing part in the start scene is only a warning, and a lost look
        Assert.Empty(log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));

        var bounds = new RectF(0, 0, width, height);
        var panel = ScreenRect(parts.Panel);
        Assert.True(Inside(panel, bounds), $"{screen} panel {panel} leaves the {width}x{height} screen");
        Assert.True(panel.Width >= 0.4f * Math.Min(width, DesignW * height / (float)DesignH), $"{screen} panel {panel} is too small to read");
        foreach (var label in parts.Labels)
        {
            var r = ScreenRect(label.SceneObject);
            Assert.True(Inside(r, panel), $"{label.SceneObject.Name} {r} sticks out of the panel {panel}");
            Assert.True(label.IsActiveAndEnabled && (label.Text.Length == 0 || label.LineCount >= 1), $"{label.SceneObject.Name} shows nothing");
            Assert.True(label.PreferredHeight <= label.RectTransform!.Rect.Height + 0.5f,
                $"{label.SceneObject.Name}: {label.PreferredHeight} units of text in a {label.RectTransform.Rect.Height} box");
        }
        var buttons = parts.Buttons.Select(b => ScreenRect(b.SceneObject)).ToArray();
        float scale = Math.Min(width / (float)DesignW, height / (float)DesignH);
        foreach (var b in buttons)
        {
            Assert.True(Inside(b, panel), $"button {b} sticks out of the panel {panel}");
            Assert.True(b.Height >= 48 * scale - 0.5f, $"button {b} is shorter than 48 design units");
        }
        if (buttons.Length == 2)
        {
            Assert.True(buttons[0].XMax + 16 * scale <= buttons[1].X, $"buttons {buttons[0]} and {buttons[1]} touch");
            Assert.True(ScreenRect(parts.Primary!.SceneObject).X > ScreenRect(parts.Secondary!.SceneObject).X, "the primary button is on the right");
        }
    }

    /// <summary>
    /// A pointer press and release on a button runs that button's action once and closes the screen; a
    /// press on the backdrop outside the panel does nothing (nothing on top of the buttons takes the press).
    /// </summary>
    [Theory]
    [InlineData(Screen.ConfirmTwoButtons, true)]
    [InlineData(Screen.ConfirmTwoButtons, false)]
    [InlineData(Screen.ConfirmOneButton, true)]
    [InlineData(Screen.DesktopDialog, true)]
    [InlineData(Screen.DesktopDialog, false)]
    public void A_click_on_a_button_answers_once_and_closes_the_screen(Screen screen, bool primary)
    {
        var pointer = new Pointer();
        using var world = NewWorld(new HeadlessBackend(DesignW, DesignH), pointer, DesignW, DesignH);
        var parts = Show(world, screen);
        int primaryRuns = 0, secondaryRuns = 0;
        Func<bool> open;
        if (screen == Screen.DesktopDialog)
        {
            var front = PlatformDialog.Instance;
            PlatformDialog.Show("Tips", "Repair?", PlatformDialog.Type.OKCancel, () => primaryRuns++, () => secondaryRuns++);
            var modal = ((DesktopDialog)front.dialog!).Modal!;
            parts = parts with { Primary = modal.PositiveButton, Secondary = modal.NegativeButton };
            open = () => !modal.IsGone;
        }
        else
        {
            var dialog = world.RootObjects.First(o => o.Name == "CSConfirm").GetComponent<CSConfirm>()!;
            dialog.confirmAction = () => primaryRuns++;
            dialog.cancelAction = () => secondaryRuns++;
            open = () => dialog.SceneObject.ActiveSelf;
        }
        world.Step(1f / 60);

        pointer.Click(world, new Vector2(40, 40)); // the backdrop, outside the panel
        Assert.True(open(), "a click beside the panel closed the screen");
        Assert.Equal((0, 0), (primaryRuns, secondaryRuns));

        var target = primary ? parts.Primary! : parts.Secondary!;
        pointer.Click(world, ScreenRect(target.SceneObject).Center);
        Assert.Equal(primary ? (1, 0) : (0, 1), (primaryRuns, secondaryRuns));
        Assert.False(open(), "the screen is still open after its answer");
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.42f, "42%")]
    [InlineData(0.999f, "99%")] // not done yet, so not 100%
    [InlineData(1f, "100%")]
    [InlineData(1.5f, "100%")]
    [InlineData(-0.2f, "0%")]
    [InlineData(float.NaN, "0%")]
    public void The_percentage_follows_the_bar_and_reads_100_only_when_done(float value, string expected) =>
        Assert.Equal(expected, ProcessBarView.PercentText(value));

    /// <summary>The code-made sprites: transparent outside the rounded corner, opaque inside, sliced at the corner.</summary>
    [Fact]
    public void Skin_sprites_round_their_corners_and_slice_at_them()
    {
        var rounded = ShellSkin.Rounded(12);
        var t = rounded.Texture;
        Assert.Equal(new Vector4(24, 24, 24, 24), rounded.Border); // drawn at twice the canvas size
        Assert.Equal(0, t.GetPixel32(0, 0).A);
        Assert.Equal(255, t.GetPixel32(t.Width / 2, t.Height / 2).A);
        Assert.Equal(255, t.GetPixel32(t.Width / 2, 0).A); // straight edges reach the border of the texture
        Assert.Same(rounded, ShellSkin.Rounded(12));

        var shadow = ShellSkin.Shadow(12, 20);
        var s = shadow.Texture;
        byte centre = s.GetPixel32(s.Width / 2, s.Height / 2).A, inner = s.GetPixel32(s.Width / 2, 40).A, edge = s.GetPixel32(s.Width / 2, 0).A;
        Assert.True(centre == 255 && inner < centre && edge < inner && edge <= 8, $"shadow alpha from the centre out: {centre}, {inner}, {edge}");
    }

    // ---- the screens

    /// <summary>A mouse the test moves and presses; each state is read by the next frame.</summary>
    sealed class Pointer : IInputSource
    {
        Vector2 _position;
        int _buttons;

        public void Poll(InputFrame frame)
        {
            frame.MousePosition = _position;
            frame.MouseButtons = _buttons;
        }

        public void Click(World world, Vector2 at)
        {
            _position = at;
            world.Step(1f / 60);
            _buttons = 1;
            world.Step(1f / 60);
            _buttons = 0;
            world.Step(1f / 60);
            world.Step(1f / 60); // deferred destroys
        }
    }

    sealed record Parts(SceneObject Panel, TextLabel[] Labels, Button[] Buttons, Button? Primary, Button? Secondary);

    static World NewWorld(IRenderBackend backend, IInputSource? input, int width, int height)
    {
        var world = new World();
        RenderSystem.Attach(world, backend);
        InputPhase.Attach(world, input);
        AppInfo.Current.ScreenWidth = width;
        AppInfo.Current.ScreenHeight = height;
        var template = BuiltinResources.Load<ObjectTemplate>(StartScene.TemplateName) ?? throw new InvalidOperationException("no start scene");
        var container = template.Instantiate();
        container.Transform.Find("Main Script")!.SceneObject.SetActive(false); // no boot: the test sets the state
        StartScene.Unpack(container);
        return world;
    }

    static T Component<T>(SceneObject root, string path) where T : Component =>
        root.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    static Parts Show(World world, Screen screen)
    {
        var roots = world.RootObjects;
        SceneObject Root(string name) => roots.First(o => o.Name == name);
        switch (screen)
        {
            case Screen.ConfirmTwoButtons or Screen.ConfirmOneButton or Screen.ConfirmLongMessage:
            {
                var dialogObject = Root("CSConfirm");
                var dialog = dialogObject.GetComponent<CSConfirm>()!;
                if (screen == Screen.ConfirmTwoButtons)
                {
                    dialog.SetButtonLabel("Next time", "Update now");
                    dialog.Show("Discover new content",
                        "We need to download 48.25MB game resources , but it is detected that you are not connected to wifi.\nDo you want to use Zavez data to continue downloading?",
                        null, null);
                    var buttons = new[] { dialog.doubleCancelButton!, dialog.doubleConfirmButton! };
                    return new Parts(Component<RectTransform>(dialogObject, "Panel").SceneObject,
                        [dialog.title!, dialog.content!, dialog.doubleCancelText!, dialog.doubleConfirmText!], buttons, dialog.doubleConfirmButton, dialog.doubleCancelButton);
                }
                if (screen == Screen.ConfirmLongMessage)
                {
                    dialog.SetButtonLabel("Thử lại", "Thoát");
                    dialog.Show("Lỗi kết nối", string.Join(" ", Enumerable.Repeat(
                        "Kết nối mạng đã hết thời gian chờ. Vui lòng kiểm tra kết nối mạng của bạn và thử lại.", 4)), null, null);
                    Assert.True(dialog.content!.FontSize < 22 && dialog.content.FontSize >= CSConfirm.MinContentSize, $"message size {dialog.content.FontSize}");
                    return new Parts(Component<RectTransform>(dialogObject, "Panel").SceneObject,
                        [dialog.title!, dialog.content!, dialog.doubleCancelText!, dialog.doubleConfirmText!],
                        [dialog.doubleCancelButton!, dialog.doubleConfirmButton!], dialog.doubleConfirmButton, dialog.doubleCancelButton);
                }
                dialog.SetButtonLabel("Retry", "");
                dialog.Show("Tips", "The network connection timed out. Please check your network connection and try again.", null, null);
                return new Parts(Component<RectTransform>(dialogObject, "Panel").SceneObject,
                    [dialog.title!, dialog.content!, dialog.singleConfirmText!], [dialog.singleConfirmButton!], dialog.singleConfirmButton, null);
            }
            case Screen.UpdatePanel:
            {
                // the boot's placement: a clone of the template filling the scaled default canvas
                var canvasObject = new SceneObject("Default", null, rect: true) { Layer = Layers.UI };
                canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
                var scaler = canvasObject.AddComponent<CanvasScaler>();
                scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
                scaler.ReferenceResolution = new Vector2(DesignW, DesignH);
                scaler.MatchWidthOrHeight = MachineGame.MatchWidthOrHeightFor(AppInfo.Current.ScreenWidth, AppInfo.Current.ScreenHeight);
                var panel = Instantiator.Instantiate(Root("login_canvas").Transform.Find("CelProcessBarStatic")!.SceneObject);
                panel.Name = "CelProcessBar";
                panel.SetParent(canvasObject, worldPositionStays: false);
                var rt = (RectTransform)panel.Transform;
                rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
                rt.LocalPosition = Vector3.Zero;
                rt.LocalScale = Vector3.One;

                // mid-download against a paused server: 42% of 30 MB received, nothing in the last interval
                var info = UpdateInfo.Instance;
                info.totalSize = 30L << 20;
                info.totalSizeUpdated = (long)((30L << 20) * 0.40);
                info.bundleSizeUpdated = (long)((30L << 20) * 0.02);
                var message = panel.GetComponent<AssetUpdateMessage>()!;
                message.downloadSpeed = 0;
                message.ShowUpdateMessage();
                var content = panel.Transform.Find("Content")!.SceneObject;
                var labels = content.GetComponentsInChildren<TextLabel>().ToArray();
                Assert.Contains(labels, l => l.Text == "42%");
                Assert.Contains(labels, l => l.Text.StartsWith("Downloading", StringComparison.Ordinal) && l.Text.Contains("17.40MB"));
                return new Parts(content, labels, [], null, null);
            }
            default:
            {
                var front = PlatformDialog.Instance;
                Assert.IsType<DesktopDialog>(front.dialog);
                PlatformDialog.SetButtonLabel("Exit", "Confirm");
                PlatformDialog.Show("Tips", "Confirm to download some resources again to repair the game?", PlatformDialog.Type.OKCancel, null, null);
                var modal = ((DesktopDialog)front.dialog!).Modal!;
                return new Parts(modal.Transform.Find("Border")!.SceneObject, [modal.Title!, modal.Message!],
                    [modal.NegativeButton!, modal.PositiveButton!], modal.PositiveButton, modal.NegativeButton);
            }
        }
    }

    static RectF ScreenRect(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var camera = RectTransformUtility.CameraFor(rt);
        var a = RectTransformUtility.WorldToScreenPoint(camera, c[0]);
        var b = RectTransformUtility.WorldToScreenPoint(camera, c[2]);
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.X, b.X) - x0, MathF.Max(a.Y, b.Y) - y0);
    }

    static bool Inside(RectF r, RectF outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    // ---- goldens

    static string GoldenPath(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", name);

    /// <summary>Draws the screen in a real window of the design size and compares the last frame with the golden.</summary>
    static void MatchGolden(Screen screen, string name)
    {
        Texture2D frame;
        using (var platform = RaylibPlatform.Open(DesignW, DesignH, "VyxShell", 60))
        {
            Assert.Equal((DesignW, DesignH), (platform.Backend.ScreenWidth, platform.Backend.ScreenHeight));
            using var world = NewWorld(platform.Backend, null, DesignW, DesignH);
            Show(world, screen);
            for (int i = 0; i < 3; i++)
            {
                platform.Backend.CaptureFrames = i == 2;
                world.Step(1f / 60);
            }
            frame = platform.Backend.LastFrame ?? throw new InvalidOperationException("no frame was captured");
        }
        GoldenPicture.Match(frame, GoldenPath(name));
    }
}
