using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// One chat line of 1 000 characters with 20 tags (colours, a gradient, links, underlines, number tags)
/// parsed, laid out and meshed by a rich-text control 300 units wide, against the same words without
/// tags in a text label of the same width and font size (the baseline: the engine's own text path). Both
/// alternate between two texts so neither can skip its work. SameText sets the control's current text
/// again and WidthChange lays it out after its width changed (a whole frame of a world holding only that
/// control): both should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class RichTextLineBench
{
    private World _world = null!;
    private TextLabel _label = null!;
    private VyxRichText _rich = null!;
    private RectTransform _richRect = null!, _emptyRect = null!;
    private readonly string[] _plain = new string[2];
    private readonly string[] _markup = new string[2];
    private int _n;

    internal static (string Plain, string Markup) ChatLine(int seed)
    {
        string[] words = ["ranked", "match", "tonight", "heal", "was", "huge", "anyone", "ready", "GG", "Tide", "Ember", "push", "mid", "lane"];
        string[] tags = ["#C(FF9BD2FF)", "#C()", "#c(card:Mira)", "#c()", "#u()", "#n", "#C(FFE27AFFFF6A3DFF)", "#C()", "#2024", "#Y"];
        var plain = new StringBuilder();
        var markup = new StringBuilder();
        var rng = new Random(seed);
        int tagCount = 0;
        while (markup.Length < 1000 - 12)
        {
            string w = words[rng.Next(words.Length)];
            plain.Append(w).Append(' ');
            markup.Append(w).Append(' ');
            if (tagCount < 20 && markup.Length > (tagCount + 1) * 45)
            {
                markup.Append(tags[tagCount % tags.Length]);
                tagCount++;
            }
        }
        return (plain.ToString(), markup.ToString());
    }

    [GlobalSetup]
    public void Setup()
    {
        (_world, var canvas) = UiBenchScene.Create();
        var font = Font.Default ?? throw new InvalidOperationException("the default font is not installed");
        _label = UiBenchScene.Rect(canvas.SceneObject, "Label", 0, 0, 300, 700).AddComponent<TextLabel>();
        _label.FontSize = 16;
        _label.Font = font;
        var o = UiBenchScene.Rect(canvas.SceneObject, "Rich", 400, 0, 300, 700);
        _richRect = (RectTransform)o.Transform;
        _emptyRect = (RectTransform)UiBenchScene.Rect(canvas.SceneObject, "Empty", 800, 0, 300, 700).Transform;
        _rich = o.AddComponent<VyxRichText>();
        _rich.font = font;
        _rich.fontSize = 16;
        _rich.verticalOverflow = 1;
        for (int i = 0; i < 2; i++) (_plain[i], _markup[i]) = ChatLine(i + 1);
        for (int i = 0; i < 4; i++)
        {
            _label.Text = _plain[i & 1];
            _rich.text = _markup[i & 1];
            _world.Step(1 / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLabel()
    {
        _label.Text = _plain[_n++ & 1];
        _label.Rebuild();
    }

    [Benchmark]
    public void RichParseLayout()
    {
        _rich.text = _markup[_n++ & 1];
        _rich.Rebuild();
    }

    [Benchmark]
    public void SameText()
    {
        _rich.text = _rich.text;
        _rich.Rebuild();
    }

    /// <summary>A frame of the same world with nothing changed: what WidthChange costs besides the relayout.</summary>
    [Benchmark]
    public void FrameOnly() => _world.Step(1 / 60f);

    /// <summary>The same width change of a rect without a graphic: what the frame and the rect cost.</summary>
    [Benchmark]
    public void WidthChangeOfEmptyRect()
    {
        _emptyRect.SizeDelta = new Vector2((_n++ & 1) == 0 ? 300 : 280, 700);
        _world.Step(1 / 60f);
    }

    [Benchmark]
    public void WidthChange()
    {
        _richRect.SizeDelta = new Vector2((_n++ & 1) == 0 ? 300 : 280, 700);
        _world.Step(1 / 60f);
    }
}

/// <summary>
/// A chat list of 200 lines in a masked scroll view, scrolled a little every frame: whole frames with
/// rich-text lines (names in colour as links, an underline, a number tag) against the same view holding
/// plain text labels (the baseline).
/// </summary>
[MemoryDiagnoser]
public class RichChatScrollBench
{
    private World _plainWorld = null!, _richWorld = null!;
    private RectTransform _plainContent = null!, _richContent = null!;
    private int _n;

    private static (World, RectTransform) Build(bool rich)
    {
        var (world, canvas) = UiBenchScene.Create();
        var view = UiBenchScene.Rect(canvas.SceneObject, "View", 1000, 100, 300, 560);
        view.AddComponent<RectMask2D>();
        var content = UiBenchScene.Rect(view, "Content", 0, 0, 300, 200 * 44);
        string[] names = ["Mira", "Kai", "Sol", "Linh"];
        for (int i = 0; i < 200; i++)
        {
            var line = UiBenchScene.Rect(content, "Line" + i, 0, i * 44, 288, 42);
            string name = names[i % names.Length];
            string body = $"line {i}: anyone up for a ranked match tonight? GG";
            if (rich)
            {
                var t = line.AddComponent<VyxRichText>();
                t.fontSize = 16;
                t.verticalOverflow = 1;
                t.text = $"#c(card:{name})#C(FF9BD2FF){name}#c(): {body} #u()join#n #2024";
            }
            else
            {
                var l = line.AddComponent<TextLabel>();
                l.FontSize = 16;
                l.Text = $"{name}: {body} join #2024";
            }
        }
        for (int i = 0; i < 3; i++) world.Step(1 / 60f);
        return (world, (RectTransform)content.Transform);
    }

    [GlobalSetup]
    public void Setup()
    {
        (_plainWorld, _plainContent) = Build(rich: false);
        (_richWorld, _richContent) = Build(rich: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainWorld.Dispose();
        _richWorld.Dispose();
    }

    private void Scroll(World world, RectTransform content)
    {
        content.AnchoredPosition = new Vector2(0, -(_n++ % 400) * 10);
        world.Step(1 / 60f);
    }

    [Benchmark(Baseline = true)]
    public void PlainLabels() => Scroll(_plainWorld, _plainContent);

    [Benchmark]
    public void RichLines() => Scroll(_richWorld, _richContent);
}
