using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// No window: the headless backend (recording, software drawing when a screenshot is wanted),
/// no input, and fixed 1/60 s frames so runs are deterministic. Frames run back to back.
/// </summary>
public sealed class HeadlessHost : IAppHost
{
    private readonly HeadlessBackend _backend;

    public HeadlessHost(int width = 1334, int height = 750, int targetFps = 60)
    {
        _backend = new HeadlessBackend(width, height);
        NextDelta = 1f / Math.Max(1, targetFps);
    }

    public IRenderBackend Backend => _backend;
    public IInputSource? Input => null;
    public bool ShouldClose => false;
    public float NextDelta { get; }

    public void PumpEvents(World world)
    {
    }

    public void Dispose() => _backend.Dispose();
}
