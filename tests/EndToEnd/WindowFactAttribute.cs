namespace VyxShell.EndToEnd;

/// <summary>A fact that needs a display (Xvfb in the test script); skipped with a reason without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run, as test.sh does)";
    }
}
