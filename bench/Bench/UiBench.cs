using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>Builds the benchmark canvases: one overlay canvas at 1334 x 750 on the recording headless backend.</summary>
internal static class UiBenchScene
{
    public static (World World, Canvas Canvas) Create()
    {
        var world = new World();
        RenderSystem.Attach(world, new HeadlessBackend(1334, 750) { RecordVertices = false });
        InputPhase.Attach(world, null);
        var root = new SceneObject("Canvas", null, rect: true) { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        return (world, canvas);
    }

    public static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }
}

/// <summary>
/// A canvas of 2000 images (in 20 panels) and 200 labels. Rebuild: the meshes rebuilt before a draw when
/// one label's text changed, against every graphic being dirty (the baseline, a full rebuild); the ratio
/// is what dirty tracking saves (what remains is the look over all 2200 graphics for changes; OneLabelOnly is the
/// label's own rebuild). Frame: a whole frame (updates, layout, rebuild, draw) with one label changing, against
/// a frame where everything is dirty; Layout and Draw are parts of a frame.
/// </summary>
[MemoryDiagnoser]
public class UiRebuildBench
{
    private World _world = null!;
    private Canvas _canvas = null!;
    private RenderSystem _render = null!;
    private Graphic[] _all = null!;
    private TextLabel[] _labels = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        (_world, var canvas) = UiBenchScene.Create();
        _canvas = canvas;
        _render = RenderSystem.For(_world)!;
        var sprite = Sprite.Create(new Texture2D(16, 16) { Name = "cell" });
        var graphics = new List<Graphic>();
        for (int p = 0; p < 20; p++)
        {
            var panel = UiBenchScene.Rect(canvas.SceneObject, "Panel" + p, p % 5 * 260, p / 5 * 180, 250, 170);
            for (int i = 0; i < 100; i++)
            {
                var img = UiBenchScene.Rect(panel, "I" + i, i % 10 * 25, i / 10 * 17, 24, 16).AddComponent<Image>();
                img.Sprite = sprite;
                img.Type = i % 3 == 0 ? ImageType.Sliced : ImageType.Simple;
                graphics.Add(img);
            }
        }
        _labels = new TextLabel[200];
        for (int i = 0; i < _labels.Length; i++)
        {
            var l = UiBenchScene.Rect(canvas.SceneObject, "L" + i, i % 10 * 130, i / 10 * 36, 128, 34).AddComponent<TextLabel>();
            l.Text = $"Label number {i}";
            l.FontSize = 18;
            _labels[i] = l;
            graphics.Add(l);
        }
        _all = graphics.ToArray();
        for (int i = 0; i < 3; i++) _world.Step(1 / 60f);
        // both texts of the changing label are in the atlas before measuring
        _labels[0].Text = "Score 1";
        _world.Step(1 / 60f);
        _labels[0].Text = "Score 0";
        _world.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void ChangeOneLabel() => _labels[0].Text = (_n++ & 1) == 0 ? "Score 1" : "Score 0";

    private void DirtyAll()
    {
        foreach (var g in _all) g.SetVerticesDirty();
    }

    [Benchmark(Baseline = true)]
    public int FullRebuild()
    {
        DirtyAll();
        return Canvas.RebuildChangedGraphics(_world);
    }

    [Benchmark]
    public int OneLabelRebuild()
    {
        ChangeOneLabel();
        return Canvas.RebuildChangedGraphics(_world);
    }

    /// <summary>The one label's own rebuild, without looking at the others.</summary>
    [Benchmark]
    public void OneLabelOnly()
    {
        ChangeOneLabel();
        _labels[0].Rebuild();
    }

    /// <summary>Parts of a frame: the canvas laying out its 2220 rects, and drawing the kept meshes.</summary>
    [Benchmark]
    public void Layout() => _canvas.Layout();

    [Benchmark]
    public void Draw() => _render.RenderFrame(_world);

    [Benchmark]
    public void FrameAllDirty()
    {
        DirtyAll();
        _world.Step(1 / 60f);
    }

    [Benchmark]
    public void FrameOneLabel()
    {
        ChangeOneLabel();
        _world.Step(1 / 60f);
    }
}

/// <summary>
/// The pointer-over-UI question asked every frame (what the scripts' IsOverUI does): a raycast into every
/// element of 2000 images and 200 labels plus the event system's own answer. Must allocate nothing;
/// the baseline is the event system's cached answer alone.
/// </summary>
[MemoryDiagnoser]
public class UiRaycastBench
{
    private World _world = null!;
    private EventSystem _events = null!;
    private PointerEventData _data = null!;
    private readonly List<RaycastResult> _results = new(64);

    [GlobalSetup]
    public void Setup()
    {
        (_world, var canvas) = UiBenchScene.Create();
        for (int p = 0; p < 20; p++)
        {
            var panel = UiBenchScene.Rect(canvas.SceneObject, "Panel" + p, p % 5 * 260, p / 5 * 180, 250, 170);
            panel.AddComponent<Image>();
            for (int i = 0; i < 100; i++) UiBenchScene.Rect(panel, "I" + i, i % 10 * 25, i / 10 * 17, 24, 16).AddComponent<Image>();
            for (int i = 0; i < 10; i++) UiBenchScene.Rect(panel, "L" + i, 0, i * 17, 250, 16).AddComponent<TextLabel>().Text = "row " + i;
        }
        _world.Step(1 / 60f);
        _events = EventSystem.For(_world)!;
        _data = new PointerEventData(_events) { Position = new Vector2(600, 300) };
        for (int i = 0; i < 10; i++) _world.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public bool PointerOverCached() => _events.IsPointerOverGameObject();

    [Benchmark]
    public bool RaycastAll()
    {
        _events.RaycastAll(_data, _results);
        return _results.Count > 0 || _events.IsPointerOverGameObject();
    }
}

/// <summary>
/// Glyph requests for 5000 distinct CJK characters (U+4E00 on) at 24 px into a fresh font: the time to
/// rasterize and pack them (the fallback font draws them when DejaVu lacks them), against asking again for
/// glyphs already in the atlas (the baseline). The atlas size reached is printed once.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class GlyphBench
{
    private byte[] _ttf = null!;
    private string _text = null!;
    private Font _warm = null!;
    private Font? _cold;

    [GlobalSetup]
    public void Setup()
    {
        _ttf = File.ReadAllBytes(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"));
        _text = string.Create(5000, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(0x4E00 + i);
        });
        _warm = Font.FromBytes(_ttf, "warm")!;
        _warm.RequestCharacters(_text, 24);
        int drawn = 0;
        foreach (char c in _text)
            if (_warm.GetCharacterInfo(c, 24, out var g) && g.HasPixels) drawn++;
        Console.WriteLine($"// fallback font: {FallbackFonts.InstalledPath ?? "(none: missing-glyph boxes)"}");
        Console.WriteLine($"// 5000 CJK glyphs at 24 px: atlas {_warm.Texture.Width} x {_warm.Texture.Height}, {drawn} with pixels, {_warm.GlyphCount} placed");
    }

    // for both benchmarks: one given only to the target runs it apart from its baseline (no ratio)
    [IterationSetup]
    public void NewFont()
    {
        _cold?.Dispose();
        _cold = Font.FromBytes(_ttf, "cold")!;
    }

    [Benchmark(Baseline = true)]
    public bool WarmRequest() => _warm.RequestCharacters(_text, 24);

    [Benchmark]
    public bool ColdRequest() => _cold!.RequestCharacters(_text, 24);
}
