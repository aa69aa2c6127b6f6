using System.Runtime;

namespace VyxShell.App;

/// <summary>
/// Holds garbage collection off while the App boots: start-up allocates a few tens of megabytes
/// (decoded images, templates, the scripts' first tables) and nearly all of it stays alive, so
/// collecting during those frames only costs pauses. The window is the runtime's no-GC region with
/// a fixed budget; allocating past it makes the runtime collect and leave the region by itself, which
/// is then the ordinary behaviour. Closing ends the region if it still holds.
/// </summary>
internal sealed class BootGcWindow
{
    /// <summary>Bytes the boot may allocate without a collection.</summary>
    public const long Budget = 160L << 20;

    private bool _open;

    public static BootGcWindow Open()
    {
        var w = new BootGcWindow();
        try
        {
            w._open = GC.TryStartNoGCRegion(Budget);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            w._open = false; // a budget the heap cannot reserve, or a region already open: collect as usual
        }
        return w;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return; // already left by a collection
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // the runtime collected (the budget ran out) between the check and the end
        }
    }
}
