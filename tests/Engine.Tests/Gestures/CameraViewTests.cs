using System.Numerics;
using VyxShell.Engine.Tests.UI;

namespace VyxShell.Engine.Tests.Gestures;

/// <summary>Screen points over a UI picture of a camera's render texture, followed into the filmed scene.</summary>
[Collection(UiAllocationCollection.Name)]
public sealed class CameraViewTests
{
    // A 200 x 100 screen. The stage far below films a 400 x 200 texture (orthographic size 1: 4 x 2 world
    // units, 100 texture pixels per unit) shown by a RawImage at screen (20, 10) .. (120, 60).
    private sealed class Stage : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly RenderTexture Texture = new(400, 200);
        public readonly Camera Camera;
        public readonly RawImage View;
        public readonly ScreenRaycaster Raycaster;

        public Stage(string canvas = "overlay")
        {
            var stage = new SceneObject("Stage");
            stage.Transform.Position = new Vector3(0, -400, 0);
            var camGo = new SceneObject("StageCamera", stage);
            camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
            Camera = camGo.AddComponent<Camera>();
            Camera.OrthographicSize = 1;
            Camera.TargetTexture = Texture;

            Canvas c;
            float unit = 1;
            if (canvas == "camera")
            {
                var ui = new SceneObject("UICamera").AddComponent<Camera>();
                ui.CullingMask = 1 << Layers.UI;
                ui.Depth = 10;
                ui.ClearFlags = CameraClearFlags.Depth;
                ui.OrthographicSize = 50;
                ui.Transform.Position = new Vector3(500, 0, 0);
                c = Ui.Canvas(mode: RenderMode.ScreenSpaceCamera, camera: ui);
            }
            else
            {
                c = Ui.Canvas();
            }
            if (canvas == "scaled")
            {
                // the canvas is half the screen's size in its own units: everything in it is drawn twice as large
                var scaler = c.SceneObject.AddComponent<CanvasScaler>();
                scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
                scaler.ReferenceResolution = new Vector2(100, 50);
                unit = 0.5f;
            }
            View = UiFixture.Rect(c.SceneObject, "View", 20 * unit, 10 * unit, 100 * unit, 50 * unit).AddComponent<RawImage>();
            View.Texture = Texture;
            Raycaster = new ScreenRaycaster(Ui.World);
            Ui.Frame();
        }

        public SceneObject Figure(string name, float x, float y, float w = 0.5f, float h = 0.5f)
        {
            var go = new SceneObject(name);
            go.Transform.Position = new Vector3(x, -400 + y, 0);
            go.AddComponent<GestureCollider>().Size = new Vector2(w, h);
            return go;
        }

        public void Dispose() => Ui.Dispose();
    }

    public static TheoryData<string, float, float, string, string> Points() => new()
    {
        // canvas, screen point, uvRect, texture pixel or "-" when the point shows none
        { "overlay", 70, 35, "", "200,100" },
        { "overlay", 20, 10, "", "0,0" },
        { "overlay", 120, 60, "", "400,200" },
        { "overlay", 45, 47.5f, "", "100,150" },
        { "overlay", 19, 35, "", "-" },              // left of the image
        { "overlay", 70, 61, "", "-" },              // above it
        { "overlay", 70, 35, "0.5,0,0.5,1", "300,100" },  // the right half of the texture shown
        { "overlay", 20, 10, "0.25,0.5,0.5,0.5", "100,100" },
        { "overlay", 120, 35, "1,0,-1,1", "0,100" },  // mirrored
        { "overlay", 95, 35, "0,0,2,1", "-" },        // a clamped texture's stretched edge
        { "scaled", 70, 35, "", "200,100" },
        { "scaled", 45, 47.5f, "0.5,0,0.5,1", "250,150" },
        { "scaled", 121, 35, "", "-" },
        { "camera", 70, 35, "", "200,100" },
        { "camera", 45, 47.5f, "", "100,150" },
        { "camera", 10, 35, "", "-" },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_screen_point_maps_to_the_texture_pixel_the_picture_shows_there(string canvas, float x, float y, string uv, string expected)
    {
        using var s = new Stage(canvas);
        if (uv != "")
        {
            var p = uv.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            s.View.UvRect = new RectF(p[0], p[1], p[2], p[3]);
        }
        string got = CameraViews.ScreenPointToTexturePoint(s.View, new Vector2(x, y), out var pixel)
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{pixel.X:0.#},{pixel.Y:0.#}")
            : "-";
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_repeating_texture_wraps_and_no_texture_maps_nothing()
    {
        using var s = new Stage();
        s.Texture.WrapMode = TextureWrapMode.Repeat;
        s.View.UvRect = new RectF(0, 0, 2, 1);
        Assert.True(CameraViews.ScreenPointToTexturePoint(s.View, new Vector2(95, 35), out var pixel));
        Assert.Equal(new Vector2(200, 100), pixel); // three quarters across two copies: the middle of the second
        s.View.Texture = null;
        Assert.False(CameraViews.ScreenPointToTexturePoint(s.View, new Vector2(70, 35), out _));
    }

    [Fact]
    public void A_point_over_the_picture_hits_the_filmed_collider_and_the_picture_hides_what_is_behind_it()
    {
        using var s = new Stage();
        var left = s.Figure("Left", -1, 0);   // texture pixel (100, 100): screen (45, 35)
        s.Figure("Right", 1, 0.5f);           // texture pixel (300, 150): screen (95, 47.5)
        // a collider of the main scene right behind the picture (the screen camera looks at the origin)
        var main = new SceneObject("MainCamera").AddComponent<Camera>();
        main.SceneObject.Tag = Camera.MainCameraTag;
        main.OrthographicSize = 50;
        main.Transform.Position = new Vector3(100, 50, -10);
        var behind = new SceneObject("Behind");
        behind.Transform.Position = new Vector3(70, 35, 0);
        behind.AddComponent<GestureCollider>().Size = new Vector2(200, 200);

        Assert.Equal("Left", s.Raycaster.Raycast(new Vector2(45, 35))?.Name);
        Assert.Equal("Right", s.Raycaster.Raycast(new Vector2(95, 47.5f))?.Name);
        Assert.Null(s.Raycaster.Raycast(new Vector2(70, 20)));      // the picture's empty ground
        Assert.Equal("Behind", s.Raycaster.Raycast(new Vector2(150, 35))?.Name); // beside the picture

        s.View.UvRect = new RectF(0.5f, 0, 0.5f, 1);                 // zoomed to the right half: Right fills the middle
        Assert.Equal("Right", s.Raycaster.Raycast(new Vector2(70, 47.5f))?.Name);
        s.View.UvRect = new RectF(0, 0, 1, 1);

        left.Layer = Layers.NameToLayer("Ignore Raycast");
        s.Raycaster.IgnoreLayerMask = 1 << left.Layer;
        Assert.Null(s.Raycaster.Raycast(new Vector2(45, 35)));
        left.Layer = 0;

        // a panel in front of the picture, a picture that lets hits through, a camera that no longer films it:
        // the point is the main scene's again
        var popup = UiFixture.Image(s.Ui.Canvas("Popup", order: 5).SceneObject, "Panel", 30, 20, 30, 30);
        s.Ui.Frame();
        Assert.Equal("Behind", s.Raycaster.Raycast(new Vector2(45, 35))?.Name);
        popup.SceneObject.SetActive(false);
        Assert.Equal("Left", s.Raycaster.Raycast(new Vector2(45, 35))?.Name);
        s.View.RaycastTarget = false;
        Assert.Equal("Behind", s.Raycaster.Raycast(new Vector2(45, 35))?.Name);
        s.View.RaycastTarget = true;
        s.Camera.TargetTexture = null;
        Assert.Equal("Behind", s.Raycaster.Raycast(new Vector2(45, 35))?.Name);
        s.Camera.TargetTexture = s.Texture;
        s.Raycaster.FollowsCameraViews = false;
        Assert.Equal("Behind", s.Raycaster.Raycast(new Vector2(45, 35))?.Name);
    }

    [Fact]
    public void Of_two_cameras_filming_one_texture_the_one_drawn_last_answers_first()
    {
        using var s = new Stage();
        s.Figure("Far", -1.5f, 0);
        s.Figure("Near", -2, 0);
        s.Figure("Edge", 1, 0);
        var overlay = new SceneObject("Overlay", s.Camera.SceneObject.Parent).AddComponent<Camera>();
        overlay.Transform.LocalPosition = new Vector3(-2, 0, -10); // a unit further left (2 x 2 units seen)
        overlay.OrthographicSize = 1;
        overlay.TargetTexture = s.Texture;
        overlay.Rect = new RectF(0, 0, 0.5f, 1);                    // over the left half of the picture only
        overlay.Depth = 1;
        overlay.ClearFlags = CameraClearFlags.Depth;
        Assert.Equal("Near", s.Raycaster.Raycast(new Vector2(45, 35))?.Name);    // the overlay's middle
        Assert.Equal("Far", s.Raycaster.Raycast(new Vector2(32.5f, 35))?.Name);  // nothing of the overlay there: the camera below
        overlay.ClearFlags = CameraClearFlags.SolidColor;
        Assert.Null(s.Raycaster.Raycast(new Vector2(32.5f, 35)));                // now the overlay's background hides it
        Assert.Equal("Edge", s.Raycaster.Raycast(new Vector2(95, 35))?.Name);    // beside the overlay's rect
        overlay.Depth = -1;
        Assert.Equal("Far", s.Raycaster.Raycast(new Vector2(32.5f, 35))?.Name);
        Assert.Null(s.Raycaster.Raycast(new Vector2(45, 35)));                   // the stage camera draws over the overlay
    }

    [Fact]
    public void A_mouse_tap_on_the_picture_is_recognised_on_the_filmed_figure()
    {
        using var s = new Stage();
        s.Figure("Hero", 1, 0.5f);
        var heard = new RecordingListener();
        var recognizer = new GestureRecognizer(s.Raycaster, heard);
        float time = 0;
        void Frame(bool down)
        {
            s.Ui.Input.Mouse = new Vector2(95, 47.5f);
            s.Ui.Input.Buttons = down ? 1 : 0;
            s.Ui.Frame();
            recognizer.Update(Input.For(s.Ui.World), time += 1f / 60);
        }
        Frame(true);
        Frame(true);
        Frame(false);
        Assert.Contains("tap 95,48 Hero", heard.Events);
        Assert.Contains("down 0 95,48 Hero", heard.Events);
    }

    [Fact]
    public void Raycasting_through_the_picture_allocates_nothing()
    {
        using var s = new Stage();
        s.Figure("Hero", 1, 0.5f);
        Assert.Equal("Hero", s.Raycaster.Raycast(new Vector2(95, 47.5f))?.Name); // the first cast sets up its lists
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            s.Raycaster.Raycast(new Vector2(95, 47.5f));
            s.Raycaster.Raycast(new Vector2(150, 35));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
