/*
 * Checks captured images by size and by a few pixels. The constructor builds a two-camera scene: a
 * back camera that clears to red and skips one layer, and a front camera that draws only that
 * layer, which holds a green square. A capture is only requested by the call; its callback runs
 * during the following step of the kit, so the tests request, step, and then look at the image.
 * They set the image back to null between captures so that an old one can't pass for a new one.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>Screen and camera captures of a known scene, compared by pixels, on the headless renderer.</summary>
[Collection("AppInfo")]
public sealed class CaptureTests : IDisposable
{
    private const int W = 64, H = 48, Layer = 8;
    private readonly PlatformKit _kit = new(null, W, H);
    private readonly Screenshots _shots;
    private readonly Camera _back;
    private readonly Camera _front;
    private readonly SpriteRenderer _square;

    public CaptureTests()
    {
        _shots = new SceneObject("Screenshots").AddComponent<Screenshots>();
        _back = new SceneObject("Back").AddComponent<Camera>();
        _back.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        // The two masks are complements: the back camera sees all layers except 8 and the front
        // one nothing but 8, so a pixel's colour tells which camera drew it.
        _back.CullingMask = ~(1 << Layer);
        _front = new SceneObject("Front").AddComponent<Camera>();
        _front.Depth = 1;
        // Clearing depth alone keeps the red already in the buffer; clearing colour too would wipe
        // out the back camera's picture.
        _front.ClearFlags = CameraClearFlags.Depth;
        _front.CullingMask = 1 << Layer;
        var tex = new Texture2D(4, 4);
        tex.Pixels.Fill(new Color32(255, 255, 255, 255));
        tex.Apply();
        var go = new SceneObject("Square") { Layer = Layer };
        go.Transform.LocalScale = new Vector3(4, 4, 1);
        _square = go.AddComponent<SpriteRenderer>();
        _square.Sprite = Sprite.Create(tex, 4);
        _square.Color = new Color(0f, 1f, 0f, 1f);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Allows a difference of up to 7 per channel, which leaves room for rounding and JPEG loss:
    /// 250 passes for 255, 247 does not. Alpha is not compared.
    /// </summary>
    private static bool Is(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8;

    [Fact]
    public void The_second_camera_draws_over_the_first_in_one_buffer_and_the_rect_is_truncated()
    {
        Texture2D? image = null;
        _shots.CaptureCamera([_back, _front], new RectF(0, 0, W, H), t => image = t);
        _kit.Step();
        Assert.NotNull(image);
        Assert.Equal((W, H), (image.Width, image.Height));
        Assert.True(Is(image.GetPixel32(W / 2, H / 2), 0, 255, 0), image.GetPixel32(W / 2, H / 2).ToString()); // the square, from the front camera
        Assert.True(Is(image.GetPixel32(2, 2), 255, 0, 0)); // the back camera's clear colour around it
        // The capture must not leave the camera drawing into its temporary target.
        Assert.Null(_back.TargetTexture);

        image = null;
        // Fractions are cut off, not rounded: a width of 20.7 gives 20 pixels and a height of 10.2
        // gives 10.
        _shots.CaptureCamera([_back], new RectF(10.9f, 5.5f, 20.7f, 10.2f), t => image = t);
        _kit.Step();
        Assert.Equal((20, 10), (image!.Width, image.Height));
        Assert.True(Is(image.GetPixel32(0, 0), 255, 0, 0)); // only the back camera: no square
        Assert.True(Is(image.GetPixel32(19, 9), 255, 0, 0));
    }

    [Fact]
    public void A_screen_capture_requested_mid_frame_holds_what_the_frame_drew_later()
    {
        var changer = new SceneObject("Changer").AddComponent<LateColour>();
        // The square is green when the capture is requested and turns blue in the late update of
        // the same frame, so a blue centre proves that the image is taken after drawing.
        changer.Target = _square;
        Texture2D? image = null;
        Tool.VoidDelegateXArgs cb = args => image = (Texture2D)args[0];
        _shots.CaptureScreen(new RectF(0, 0, 100.7f, 50.2f), cb); // clipped to the 64 x 48 screen
        _kit.Step();
        Assert.NotNull(image);
        Assert.Equal((W, H), (image.Width, image.Height));
        Assert.True(Is(image.GetPixel32(W / 2, H / 2), 0, 0, 255), image.GetPixel32(W / 2, H / 2).ToString());
        // Frame capturing must be off again once the request has been served.
        Assert.False(_kit.Backend.CaptureFrames);

        // a rectangle of the screen, origin bottom left; one that misses the screen calls nothing
        image = null;
        // Only the part on the screen is kept: -10 + 15.5 = 5.5 gives 5 columns and -10 + 12.9 =
        // 2.9 gives 2 rows.
        _shots.CaptureScreen(new RectF(-10, -10, 15.5f, 12.9f), t => image = t);
        _kit.Step();
        Assert.Equal((5, 2), (image!.Width, image.Height));
        image = null;
        // Starts at x = 69, beyond the 64 pixel width; the NaN rectangle below must be turned down
        // in the same way, without a callback.
        _shots.CaptureScreen(new RectF(W + 5, 0, 10, 10), t => image = t);
        _shots.CaptureScreen(new RectF(float.NaN, 0, 10, 10), t => image = t);
        _kit.Step();
        Assert.Null(image);
        Assert.True(_kit.Logs.Contains(LogLevel.Warning, "nothing captured"));
    }

    [Fact]
    public void Scripts_capture_through_the_Screenshots_object()
    {
        Texture2D? image = null;
        Tool.CaptureCameraByRect(_back, new RectF(0, 0, 8, 4), args => image = (Texture2D)args[0]);
        _kit.Step();
        Assert.Equal((8, 4), (image!.Width, image.Height));
        image = null;
        // Without a rectangle the image takes the full 64 x 48 size.
        Tool.CaptureCamera(_back, args => image = (Texture2D)args[0]);
        _kit.Step();
        Assert.Equal((W, H), (image!.Width, image.Height));
        var jpeg = image.EncodeToJpg();
        Assert.True(Is(Texture2D.Decode(jpeg)!.GetPixel32(5, 5), 255, 0, 0));

        var go = new SceneObject("Pic");
        Tool.AddRawImgURLComponent(go);
        // Adding the component again must not make a second one, and a null object is accepted
        // quietly.
        Tool.AddRawImgURLComponent(go);
        Tool.AddRawImgURLComponent(null);
        Assert.Single(go.GetComponents<Framework.UI.RawImgURL>());
    }

    /// <summary>Recolours the square after the updates of the frame in which the capture was asked for.</summary>
    private sealed class LateColour : Behaviour
    {
        public SpriteRenderer? Target;

        /// <summary>
        /// Runs after the ordinary updates, hence after a request made before the step, but before
        /// the frame is drawn.
        /// </summary>
        protected override void OnLateUpdate()
        {
            if (Target is not null) Target.Color = new Color(0f, 0f, 1f, 1f);
        }
    }
}
