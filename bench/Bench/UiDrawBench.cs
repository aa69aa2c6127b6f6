using BenchmarkDotNet.Attributes;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// The draw pass over one canvas of <see cref="Graphics"/> graphics (images in panels of 100 and one label
/// per ten images, all on screen): a frame's render with nothing changed, and with one label's text
/// changed (its rebuild included), against rebuilding every mesh of the same canvas (the baseline). A
/// draw that keeps its batches costs a small part of the rebuild and stays flat when nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBench
{
    private World _world = null!;
    private RenderSystem _render = null!;
    private Graphic[] _all = null!;
    private TextLabel _label = null!;
    private int _n;

    [Params(2200, 8800)]
    public int Graphics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_world, var canvas) = UiBenchScene.Create();
        _render = RenderSystem.For(_world)!;
        var sprite = Sprite.Create(new Texture2D(16, 16) { Name = "cell" });
        var graphics = new List<Graphic>();
        int panels = Graphics / 110;
        for (int p = 0; p < panels; p++)
        {
            var panel = UiBenchScene.Rect(canvas.SceneObject, "Panel" + p, p % 5 * 260, p / 5 % 4 * 180, 250, 170);
            for (int i = 0; i < 100; i++)
            {
                var img = UiBenchScene.Rect(panel, "I" + i, i % 10 * 25, i / 10 * 17, 24, 16).AddComponent<Image>();
                img.Sprite = sprite;
                img.Type = i % 3 == 0 ? ImageType.Sliced : ImageType.Simple;
                graphics.Add(img);
            }
        }
        for (int i = 0; i < panels * 10; i++)
        {
            var l = UiBenchScene.Rect(canvas.SceneObject, "L" + i, i % 10 * 130, i / 10 % 20 * 36, 128, 34).AddComponent<TextLabel>();
            l.Text = $"Label number {i}";
            l.FontSize = 18;
            graphics.Add(l);
            if (i == 0) _label = l;
        }
        _all = graphics.ToArray();
        for (int i = 0; i < 3; i++) _world.Step(1 / 60f);
        // both texts of the changing label are in the atlas before measuring
        _label.Text = "Score 1";
        _world.Step(1 / 60f);
        _label.Text = "Score 0";
        _world.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public int MeshRebuild()
    {
        foreach (var g in _all) g.SetVerticesDirty();
        return Canvas.RebuildChangedGraphics(_world);
    }

    [Benchmark]
    public void DrawUnchanged() => _render.RenderFrame(_world);

    [Benchmark]
    public void DrawOneLabelChanged()
    {
        _label.Text = (_n++ & 1) == 0 ? "Score 1" : "Score 0";
        _render.RenderFrame(_world);
    }
}
