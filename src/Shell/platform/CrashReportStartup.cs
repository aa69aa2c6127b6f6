using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The crash-report service's start-up component, added once per process to the start scene's main
/// object: it installs <see cref="CrashReports"/> (which logs where reports of earlier runs are).
/// </summary>
public sealed class CrashReportStartup : Behaviour
{
    /// <summary>How many start-up components were created in this process.</summary>
    public static int Started { get; private set; }

    protected override void OnCreate()
    {
        Started++;
        CrashReports.Install();
    }
}
