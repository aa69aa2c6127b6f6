using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// Boot work that needs neither the options nor the world, begun on a thread of its own as Main starts so
/// it overlaps the App's own set-up: the shell's component types are registered (the registry is
/// locked, so the start scene's registration waits for it or finds it done). It changes nothing the boot
/// would not do itself, in the same order, and logs nothing; whatever it could not finish the boot does
/// again on its own thread.
/// </summary>
internal static class BootWarmup
{
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "boot warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly);
        }
        catch (Exception)
        {
            // the start scene registers the types itself and reports what fails there
        }
    }
}
