/*
 * Checks what booting creates: the Main component with its Game object and script engine, and the
 * UI root with its camera and named canvases. The first test adds Main by hand and steps once,
 * using log lines to prove the order; the second boots the kit's scene and queries the UI root.
 */
using Framework;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

[Collection("AppInfo")]
public sealed class MainAndUIRootTests
{
    [Fact]
    public void Main_starts_the_scripts_at_once_without_the_state_machine()
    {
        using var kit = new BootKit();
        kit.Content.Build();
        ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
        var entry = new SceneObject("Main Script").AddComponent<Main>();
        // Awake and the main script run inside AddComponent, while the start message must wait for
        // the first step.
        Assert.True(kit.Logs.Contains("Main cs awake!"));
        Assert.True(kit.Logs.Contains("fixture: Main")); // inside the creation handler
        Assert.False(kit.Logs.Contains("Main cs start!"));
        kit.Step();
        Assert.True(kit.Logs.Contains("Main cs start!"));
        Assert.Empty(kit.Lines("SwitchState"));
        Assert.True(SceneObject.Find("Game")!.Persistent);
        Assert.Same(Game.Instance!.luaEngine, Game.Instance.SceneObject.GetComponent<LuaEngine>());
        Assert.NotNull(Game.Instance.SceneObject.GetComponent<FPS>()); // Tool.fpsValue counts from the boot on
        Assert.NotNull(entry);
    }

    [Fact]
    public void The_UI_root_makes_its_camera_and_canvases_by_name()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        var ui = Game.Instance!.uiRoot!;
        var camera = ui.GetUICamera()!;
        Assert.Equal("UICamera", camera.SceneObject.Name);
        Assert.Same(ui.SceneObject, camera.SceneObject.Parent);
        Assert.Equal((CameraClearFlags.Depth, true, 1 << Layers.UI), (camera.ClearFlags, camera.Orthographic, camera.CullingMask));

        var def = ui.GetUICanvas(UIRoot.UICanvasDefault)!;
        Assert.Equal("CanvasDefault", def.Name);
        Assert.Equal(Layers.UI, def.Layer);
        var canvas = def.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.ScreenSpaceCamera, 0), (canvas.RenderMode, canvas.SortingOrder));
        Assert.Same(camera, canvas.WorldCamera);

        var top = ui.CreateUICanvas("Top", 5);
        // Asking for an existing name returns the same canvas and ignores the new order, so it
        // stays at 5, not 9.
        Assert.Same(top, ui.CreateUICanvas("Top", 9));
        Assert.Equal(("CanvasTop", 5), (top.Name, top.GetComponent<Canvas>()!.SortingOrder));
        // A failed lookup must not create the canvas as a side effect.
        Assert.Null(ui.GetUICanvas("Missing"));
        Assert.Null(SceneObject.Find("CanvasMissing"));

        // The tag is static, so it is restored even if an assertion fails.
        var saved = UIRoot.UICullingMaskTag;
        try
        {
            UIRoot.UICullingMaskTag = "Scene";
            // The tag is read when a canvas is created, so only canvases made after the change get
            // the Scene layer.
            Assert.Equal(Layers.Scene, ui.CreateUICanvas("Late", 1).Layer);
            Assert.Equal(1 << Layers.UI, camera.CullingMask); // the camera keeps the mask it was made with
        }
        finally
        {
            UIRoot.UICullingMaskTag = saved;
        }
    }
}
