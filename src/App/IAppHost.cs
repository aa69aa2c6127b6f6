using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>The device-facing half of the App: drawing, input, window events and frame pacing.</summary>
public interface IAppHost : IDisposable
{
    IRenderBackend Backend { get; }
    IInputSource? Input { get; }

    /// <summary>The user closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Seconds to advance the next frame by.</summary>
    float NextDelta { get; }

    /// <summary>Delivers window events (focus, minimise, low-memory key) before a frame.</summary>
    void PumpEvents(World world);

    /// <summary>After a frame: waits for the next frame's start when the host paces frames itself.</summary>
    void EndFrame();
}
