/*
 * Plays the demo through button clicks, taps and wheel turns, then checks the outcome in the
 * scene, in Lua state and on disk. Each test builds its own Demo, advances it frame by frame, and
 * ends by asserting that the demo collected no problems. Where real pointer input matters, a
 * Pointer is attached to the world's input phase, and the test changes its fields between steps.
 * Tests that share a picture point the process-wide DesktopSdk.Shared at a folder under the
 * persistent data path and put null back in a finally block.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;
using Demo = VyxShell.Shell.Tests.Boot.DemoContentTests.Demo;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>The demo's use of the platform services: guest login, the daily reminder, sharing, taps and pinches on the title and on the lobby's arena picture.</summary>
[Collection("AppInfo")]
public sealed class PlatformDemoTests
{
    /// <summary>
    /// Input state persists until the test changes it: a button set down stays down in later
    /// frames, and a nonzero Wheel scrolls again on each poll. A test must therefore set Wheel back
    /// to 0 to end a scroll.
    /// </summary>
    private sealed class Pointer : IInputSource
    {
        public Vector2 At;
        public bool Down, Ctrl;
        public float Wheel;

        public void Poll(InputFrame frame)
        {
            frame.MousePosition = At;
            frame.SetMouseButton(MouseButton.Left, Down);
            frame.SetKey(KeyCode.LeftControl, Ctrl);
            frame.ScrollDelta = new Vector2(0, Wheel);
        }
    }

    /// <summary>
    /// Follows one guest from login to the daily reward, checking both the visible result and the
    /// file behind it at each end.
    /// </summary>
    [Fact]
    public void Guest_login_opens_the_lobby_as_the_stable_guest_and_the_claimed_reward_schedules_a_reminder()
    {
        using var demo = new Demo(SystemLanguage.English, "start=login", "still=1");
        var panel = SceneObject.Find("LoginPanel")!;
        demo.Click(panel, "GuestButton");
        // Stepping gives the login time to write its id file and open the lobby, which the next
        // lines read.
        demo.Kit.Step(3);
        string id = File.ReadAllText(Path.Combine(AppInfo.Current.PersistentDataPath, "sdk", "guest_open_id"));
        // The displayed name is built from the first four characters of the saved id, in upper
        // case: an id starting "ab12" shows as "GuestAB12".
        Assert.Equal("Guest" + id[..4].ToUpperInvariant(), Demo.Label(demo.Lobby, "TopBar/PlayerName").Text);

        demo.Click(demo.Lobby, "Center/DailyButton");
        demo.Click(SceneObject.Find("DailyPopup")!, "Card/ClaimButton");
        // The cast ties this test to the desktop notification service, whose Schedules list can be
        // inspected directly.
        var schedules = ((DesktopNotifications)PushManager.Instance!.Service!).Schedules;
        var reminder = Assert.Single(schedules);
        Assert.Equal(("VYX ARENA", "Your next daily reward is ready"), (reminder.Title, reminder.Text));
        // The window is six minutes either side of 24 hours, which absorbs the time that passes
        // between the claim and this check.
        Assert.InRange((reminder.FireUtc - DateTime.UtcNow).TotalHours, 23.9, 24.1);
        // The reminder must also be in the saved file, so a schedule held only in memory fails
        // here.
        Assert.Contains("Your next daily reward is ready", File.ReadAllText(Path.Combine(AppInfo.Current.PersistentDataPath, DesktopNotifications.FileName)));
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void The_title_cards_jump_when_tapped_the_wheel_zooms_and_a_share_saves_the_screen()
    {
        using var demo = new Demo(SystemLanguage.English, "still=1");
        string pictures = Path.Combine(AppInfo.Current.PersistentDataPath, "pictures");
        // DesktopSdk.Shared outlives the test, so the try block starts right after this assignment
        // and its finally undoes it.
        DesktopSdk.Shared.PicturesFolder = pictures;
        try
        {
            var pointer = new Pointer();
            InputPhase.Attach(demo.Kit.World, pointer);
            var cam = Camera.Main!;
            // Lua lists count from 1, so this is the third card. The first card serves below as
            // the control that must not react.
            var card = demo.Kit.Lua<SceneObject>("require('game.heroes').cards()[3].go");
            var at = cam.WorldToScreenPoint(card.Transform.Position);
            pointer.At = new Vector2(at.X, at.Y);
            // The tap is a press held for two frames and a release seen in a third, with the
            // pointer kept still.
            pointer.Down = true;
            demo.Kit.Step(2);
            pointer.Down = false;
            demo.Kit.Step();
            Assert.True(demo.Kit.Lua<bool>("require('game.heroes').cards()[3].jumpAt ~= nil"));
            Assert.False(demo.Kit.Lua<bool>("require('game.heroes').cards()[1].jumpAt ~= nil"));

            float size = cam.OrthographicSize;
            // Ctrl plus the wheel stands in for a pinch. Both values stay set, so the zoom goes on
            // in the steps that follow.
            pointer.Ctrl = true;
            pointer.Wheel = 1;
            demo.Kit.Step();
            Assert.True(cam.OrthographicSize < size);
            // The wheel is still turning, so these frames push the camera against its inner limit
            // of 0.7 times the start size: a size of 5 would stop at 3.5.
            demo.Kit.Step(40);
            Assert.Equal(size * 0.7f, cam.OrthographicSize, 3); // zoomed in as far as it goes
            // Sixty frames outwards end exactly at the start size, which shows that the start size
            // is also the outer limit.
            pointer.Wheel = -1;
            demo.Kit.Step(60);
            Assert.Equal(size, cam.OrthographicSize, 3);

            // A render system that is already attached is kept; otherwise a headless one supplies
            // the screen to be photographed.
            if (RenderSystem.For(demo.Kit.World) is null) RenderSystem.Attach(demo.Kit.World, new HeadlessBackend(1334, 750));
            // The Lua helper evaluates an expression, so the statement is wrapped in a function
            // that is called at once and returns true.
            demo.Kit.Lua<bool>("(function() require('game.platform').share() return true end)()");
            demo.Kit.Step(3);
            Assert.Single(Directory.GetFiles(pictures, "VYX_ARENA-*.jpg"));
            // Removing the folder lets the next Assert.Single count the lobby's picture alone, and
            // also requires the second share to create the folder again.
            Directory.Delete(pictures, recursive: true);
            // the lobby's Share button does the same
            demo.Kit.Lua<bool>("(function() require('game.titleui').close() require('game.heroes').close() require('game.lobby').open('Aria') return true end)()");
            demo.Click(demo.Lobby, "ShareButton");
            demo.Kit.Step(2);
            var saved = Assert.Single(Directory.GetFiles(pictures, "VYX_ARENA-*.jpg"));
            Assert.NotNull(Texture2D.Decode(File.ReadAllBytes(saved)));
            // The first share may have logged a line with this prefix too, so the newest one is
            // compared with the second file.
            Assert.Equal("Share: picture saved at " + saved, demo.Kit.Lines("Share: picture saved at")[^1]);
            Assert.Empty(demo.Problems());
        }
        finally
        {
            DesktopSdk.Shared.PicturesFolder = null;
        }
    }

    /// <summary>
    /// Covers the gallery's own share button, including its caption and the pixel size of the saved
    /// picture.
    /// </summary>
    [Fact]
    public void The_hero_gallery_shares_a_picture_of_the_screen()
    {
        using var demo = new Demo(SystemLanguage.English, "start=gallery", "still=1");
        string pictures = Path.Combine(AppInfo.Current.PersistentDataPath, "pictures");
        DesktopSdk.Shared.PicturesFolder = pictures;
        try
        {
            if (RenderSystem.For(demo.Kit.World) is null) RenderSystem.Attach(demo.Kit.World, new HeadlessBackend(1334, 750));
            var gallery = SceneObject.Find("Gallery")!;
            Assert.Equal("SHARE", Demo.Label(gallery, "Heroes/ShareButton/Text").Text);
            demo.Click(gallery, "Heroes/ShareButton");
            demo.Kit.Step(2);
            var saved = Assert.Single(Directory.GetFiles(pictures, "VYX_ARENA-*.jpg"));
            // A file that cannot be decoded gives the default pair (0, 0), so it fails as a size
            // mismatch and not as a null reference.
            Assert.Equal((1334, 750), Texture2D.Decode(File.ReadAllBytes(saved)) is { } t ? (t.Width, t.Height) : default);
            Assert.Empty(demo.Problems());
        }
        finally
        {
            DesktopSdk.Shared.PicturesFolder = null;
        }
    }

    /// <summary>
    /// The arena is drawn by its own camera into a picture in the lobby, so input has to be
    /// translated from screen to picture to arena. The test checks hits, repeated hits, misses and
    /// which of the two cameras a pinch moves.
    /// </summary>
    [Fact]
    public void A_tap_on_a_fighter_in_the_lobby_arena_picture_makes_it_hop_and_a_pinch_over_the_picture_zooms_the_arena()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby");
        var pointer = new Pointer();
        InputPhase.Attach(demo.Kit.World, pointer);
        var view = (RectTransform)SceneObject.Find("ArenaView")!.Transform;
        var arenaCam = SceneObject.Find("ArenaCamera")!.GetComponent<Camera>()!;
        // OfType drops the children that have no Character, so index 1 means the second fighter
        // and not the second child.
        var frost = SceneObject.Find("ArenaStage")!.Children.Select(c => c.GetComponent<GameBase.Character>()).OfType<GameBase.Character>().ElementAt(1);
        var screenCam = Camera.Main!;
        // where a point of the arena shows on the screen: the camera's viewport over the picture's rect
        Vector2 OnScreen(Vector3 world)
        {
            var v = arenaCam.WorldToViewportPoint(world);
            var r = view.Rect;
            // The viewport range 0 to 1 is stretched over the picture's local rect: with XMin -200
            // and width 400, a viewport X of 0.75 lands at local X 100. That point then goes
            // through the picture's transform and the camera that shows it.
            var at = view.TransformPoint(new Vector3(r.XMin + v.X * r.Width, r.YMin + v.Y * r.Height, 0));
            return RectTransformUtility.WorldToScreenPoint(RectTransformUtility.CameraFor(view), at);
        }
        void Tap(Vector2 at)
        {
            pointer.At = at;
            pointer.Down = true;
            demo.Kit.Step(2);
            pointer.Down = false;
            demo.Kit.Step();
        }
        // Gives null when the bubble or its label is not found, which is how the test recognises
        // that no bubble is showing.
        string? Bubble() => view.Find("TapBubble/Text")?.SceneObject.GetComponent<TextLabel>()?.Text;

        // The aim point lies 0.6 above the fighter's position and is taken once, before the hop,
        // so both taps go to the same place in the arena.
        var body = frost.Transform.Position + new Vector3(0, 0.6f, 0);
        Tap(OnScreen(body));
        Assert.Equal("Frost!", Bubble());
        demo.Kit.Step(12);
        Assert.True(frost.height > 0.1f, $"Frost is {frost.height} above the ground");
        // The second tap comes while Frost is still in the air, and has to count as a repeat.
        Tap(OnScreen(body));
        Assert.Equal("Frost x2", Bubble());
        // Long enough for the hop to end and the bubble to disappear, so the miss below starts
        // from a clean state.
        demo.Kit.Step(90);
        Assert.Null(Bubble());
        Assert.Equal(0f, frost.height, 3);
        Tap(OnScreen(new Vector3(arenaCam.Transform.Position.X, body.Y, 0))); // between the fighters
        Assert.Null(Bubble());

        // ctrl + wheel over the picture: the arena camera eases in to its limit and out again; the lobby's camera stays
        float wide = arenaCam.OrthographicSize, lobbySize = screenCam.OrthographicSize;
        pointer.At = OnScreen(new Vector3(arenaCam.Transform.Position.X, frost.Transform.Position.Y + 0.3f, 0));
        pointer.Ctrl = true;
        pointer.Wheel = 1;
        demo.Kit.Step(2);
        pointer.Wheel = 0;
        float after = arenaCam.OrthographicSize;
        // After two frames the size must lie strictly between the limit and the start. With a
        // start of 5 that is between 4.001 and 4.999, so a jump straight to the limit would fail.
        Assert.InRange(after, wide * 0.8f + 1e-3f, wide - 1e-3f);
        demo.Kit.Step(3);
        Assert.True(arenaCam.OrthographicSize < after, "the zoom eases on after the wheel stopped");
        pointer.Wheel = 1;
        demo.Kit.Step(60);
        Assert.Equal(wide * 0.8f, arenaCam.OrthographicSize, 3);
        // Compared without tolerance, because a pinch over the picture must not touch the lobby's
        // camera at all.
        Assert.Equal(lobbySize, screenCam.OrthographicSize);
        pointer.Wheel = -1;
        demo.Kit.Step(60);
        Assert.Equal(wide, arenaCam.OrthographicSize, 3);
        // a new pinch over the chat zooms the lobby's camera, not the arena's
        pointer.Wheel = 0;
        // A frame without wheel movement, taken before the pointer moves, separates the next pinch
        // from the last one. Ctrl remains held throughout.
        demo.Kit.Step();
        pointer.At = new Vector2(1150, 300);
        pointer.Wheel = 1;
        demo.Kit.Step(3);
        Assert.Equal(wide, arenaCam.OrthographicSize, 3);
        Assert.True(screenCam.OrthographicSize < lobbySize);
        Assert.Empty(demo.Problems());
    }
}
