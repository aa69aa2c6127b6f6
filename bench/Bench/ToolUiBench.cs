using System.Numerics;
using BenchmarkDotNet.Attributes;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// The scripts' per-frame <c>Tool.IsOverUI()</c> over the canvas of 2000 images and 200 labels: for the mouse
/// (the event system's answer) and for a handset touch that ended this frame (a raycast into every element
/// through the shared buffers). Both must allocate nothing; the baseline is the event system's answer alone.
/// </summary>
[MemoryDiagnoser]
public class ToolIsOverUIBench
{
    private sealed class Finger : IInputSource
    {
        public bool Down;

        public void Poll(InputFrame frame)
        {
            frame.MousePosition = new Vector2(600, 300);
            if (Down) frame.AddFinger(0, new Vector2(600, 300));
        }
    }

    private World _world = null!;
    private EventSystem _events = null!;
    private readonly Finger _finger = new();
    private RuntimePlatform _platform;

    [GlobalSetup(Targets = [nameof(EventSystemAnswer), nameof(Mouse)])]
    public void Setup()
    {
        (_world, var canvas) = UiBenchScene.Create();
        InputPhase.Attach(_world, _finger);
        for (int p = 0; p < 20; p++)
        {
            var panel = UiBenchScene.Rect(canvas.SceneObject, "Panel" + p, p % 5 * 260, p / 5 * 180, 250, 170);
            panel.AddComponent<Image>();
            for (int i = 0; i < 100; i++) UiBenchScene.Rect(panel, "I" + i, i % 10 * 25, i / 10 * 17, 24, 16).AddComponent<Image>();
            for (int i = 0; i < 10; i++) UiBenchScene.Rect(panel, "L" + i, 0, i * 17, 250, 16).AddComponent<TextLabel>().Text = "row " + i;
        }
        for (int i = 0; i < 10; i++) _world.Step(1 / 60f);
        _events = EventSystem.For(_world)!;
        _platform = AppInfo.Current.Platform;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppInfo.Current.Platform = _platform;
        _world.Dispose();
    }

    // the ended touch stays the current state until the next frame, which the benchmark never steps
    [GlobalSetup(Target = nameof(EndedTouch))]
    public void LiftFinger()
    {
        Setup();
        AppInfo.Current.Platform = RuntimePlatform.Android;
        _finger.Down = true;
        _world.Step(1 / 60f);
        _finger.Down = false;
        _world.Step(1 / 60f); // touch 0 ended this frame
        if (_events.IsPointerOverGameObject(0) || !Tool.IsOverUI()) throw new InvalidOperationException("the ended touch is not measured");
    }

    [Benchmark(Baseline = true)]
    public bool EventSystemAnswer() => _events.IsPointerOverGameObject();

    [Benchmark]
    public bool Mouse() => Tool.IsOverUI();

    [Benchmark]
    public bool EndedTouch() => Tool.IsOverUI();
}
