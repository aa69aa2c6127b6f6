using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>
/// Where an effect (a particle system) draws against a canvas that covers the screen with an opaque image:
/// in the world it is under the canvas; in the canvas's tree on its layer it takes part in the canvas's sort
/// by sorting order (graphics draw at order 0); beside a camera canvas, on the UI layer, it sorts against the
/// canvas as a whole (the canvas's own sorting order). The particle starts drawing a frame after the canvas
/// first drew, as an effect spawned over a screen does.
/// </summary>
public class CanvasEffectOrderTests
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0);

    public enum Place { World, InCanvas, BesideCanvas }

    public static TheoryData<string, RenderMode, Place, int, bool> Cases => new()
    {
        { "world effect under a camera canvas", RenderMode.ScreenSpaceCamera, Place.World, 100, false },
        { "in a camera canvas, order above its graphics", RenderMode.ScreenSpaceCamera, Place.InCanvas, 1, true },
        { "in a camera canvas, order below its graphics", RenderMode.ScreenSpaceCamera, Place.InCanvas, -1, false },
        { "beside a camera canvas, order above the canvas", RenderMode.ScreenSpaceCamera, Place.BesideCanvas, 3, true },
        { "beside a camera canvas, order below the canvas", RenderMode.ScreenSpaceCamera, Place.BesideCanvas, 1, false },
        { "world effect under an overlay canvas", RenderMode.ScreenSpaceOverlay, Place.World, 100, false },
        { "in an overlay canvas, order above its graphics", RenderMode.ScreenSpaceOverlay, Place.InCanvas, 1, true },
        { "in an overlay canvas, order below its graphics", RenderMode.ScreenSpaceOverlay, Place.InCanvas, -1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_effect_draws_over_a_canvas_by_where_it_is_and_its_order(string what, RenderMode mode, Place place, int order, bool onTop)
    {
        using var fx = new UiFixture(200, 100, rasterize: true);
        var worldCam = new SceneObject("WorldCamera").AddComponent<Camera>();
        worldCam.Transform.Position = new Vector3(0, 0, -10);
        worldCam.CullingMask = 1 << Layers.Default;
        worldCam.ClearFlags = CameraClearFlags.Depth;
        var uiCam = new SceneObject("UICamera").AddComponent<Camera>();
        uiCam.Transform.Position = new Vector3(0, 0, -10);
        uiCam.CullingMask = 1 << Layers.UI;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.Depth = 100;
        var canvas = fx.Canvas(order: 2, mode: mode, camera: mode == RenderMode.ScreenSpaceCamera ? uiCam : null);
        var image = UiFixture.Image(canvas.SceneObject, "Cover", 0, 0, 200, 100, Red);
        ((RectTransform)image.Transform).Stretch();

        var o = new SceneObject("Effect", place == Place.InCanvas ? canvas.SceneObject : null);
        o.Layer = place == Place.World ? Layers.Default : Layers.UI;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = new ParticleCurve(100);
        ps.Main.StartSpeed = new ParticleCurve(0);
        ps.Main.StartColor = new ParticleColor(Color.Green);
        ps.Shape.Enabled = false;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Emission.RateOverTime = new ParticleCurve(0);
        var r = o.GetComponent<ParticleSystemRenderer>()!; // the system brings its renderer
        r.SortingOrder = order;
        fx.World.Step(1f / 60f); // the canvas lays itself out, its graphics alone in the picture
        var centre = canvas.Transform.Position;
        o.Transform.Position = centre;
        ps.Main.StartSize = new ParticleCurve(mode == RenderMode.ScreenSpaceOverlay ? 40f : 40f * canvas.Transform.LossyScale.Y);
        ps.Play();
        ps.Emit(1);
        fx.World.Step(1f / 60f);

        Assert.True((onTop ? Green : Red) == fx.Backend.ScreenPixel(100, 50), $"{what}: {fx.Backend.ScreenPixel(100, 50)}");
        Assert.Equal(Red, fx.Backend.ScreenPixel(5, 5)); // the image still covers the rest
    }
}
