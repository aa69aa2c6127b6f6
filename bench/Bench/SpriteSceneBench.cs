using System.Numerics;
using BenchmarkDotNet.Attributes;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// A steady scene of 1000 sprites (4 textures, 7 sorting orders, a sorting group, two cameras) on
/// the recording headless backend. Reports managed bytes allocated per frame (must be 0) and the
/// cost of a whole frame relative to the render pass alone.
/// </summary>
[MemoryDiagnoser]
public class SpriteSceneBench
{
    private World _world = null!;
    private RenderSystem _render = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var backend = new HeadlessBackend(1334, 750);
        _render = RenderSystem.Attach(_world, backend);
        InputPhase.Attach(_world, null);
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 3.75f;
        var ui = new SceneObject("ui camera");
        var uiCam = ui.AddComponent<Camera>();
        uiCam.Depth = 1;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = Layers.Mask("UI");
        var textures = new Texture2D[4];
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = new Texture2D(32, 32) { Name = "t" + i };
            textures[i].Pixels.Fill(new Color32((byte)(i * 60), 128, 200));
        }
        var group = new SceneObject("group");
        group.AddComponent<SortingGroup>().SortingOrder = 3;
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("sprite", i % 10 == 0 ? group : null);
            o.Transform.Position = new Vector3(i % 40 * 0.3f - 6, i / 40 * 0.3f - 3.5f, 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(textures[i % 4], 100);
            sr.SortingOrder = i % 7;
            if (i % 50 == 0) o.Layer = Layers.UI;
        }
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void RenderPass() => _render.RenderFrame(_world);

    [Benchmark]
    public void WholeFrame() => _world.Step(1f / 60f);
}
