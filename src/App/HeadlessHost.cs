using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// No window: the headless backend (recording, software drawing when a screenshot is wanted),
/// no input, and fixed 1/60 s frames so runs are deterministic. Paced runs wait for each frame's
/// slot on the real clock; unpaced runs (a frame limit was given) go back to back.
/// </summary>
public sealed class HeadlessHost : IAppHost
{
    private readonly HeadlessBackend _backend;
    private readonly bool _paced;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _nextFrameAt;

    public HeadlessHost(int width = 1334, int height = 750, int targetFps = 60, bool paced = false)
    {
        _backend = new HeadlessBackend(width, height);
        NextDelta = 1f / Math.Max(1, targetFps);
        _paced = paced;
    }

    public IRenderBackend Backend => _backend;
    public IInputSource? Input => null;
    public bool ShouldClose => false;
    public float NextDelta { get; }

    public void PumpEvents(World world)
    {
    }

    public void EndFrame()
    {
        if (!_paced) return;
        _nextFrameAt = Math.Max(_nextFrameAt + NextDelta, _clock.Elapsed.TotalSeconds - NextDelta);
        double wait = _nextFrameAt - _clock.Elapsed.TotalSeconds;
        // The frame pacer is the one place the loop waits, as a window's swap does.
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose() => _backend.Dispose();
}
