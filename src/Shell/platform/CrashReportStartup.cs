using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The crash-report service's start-up component, added once per process to the start scene's main
/// object. On the desktop there is no crash-report service; the component only marks that it was started.
/// </summary>
public sealed class CrashReportStartup : Behaviour
{
    /// <summary>How many start-up components were created in this process.</summary>
    public static int Started { get; private set; }

    protected override void OnCreate() => Started++;
}
