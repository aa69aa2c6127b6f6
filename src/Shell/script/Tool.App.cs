using VyxShell.Engine;

/// <summary>Script utilities. This part: the log filter, switches, quitting, reloading and memory.</summary>
public static partial class Tool
{
    /// <summary>True lets ordinary lines and warnings through the log filter; false passes only errors, assertions and exceptions.</summary>
    public static void EnableDebug(bool bEnbale)
    {
        Log.Enabled = bEnbale;
        Log.WarningsEnabled = bEnbale;
    }

    public static bool IsDebugMode() => GameConst.DebugMode;

    public static bool useAssetBundle => GameConst.UseAssetBundle;

    public static void ApplicationQuit() => AppInfo.Current.Quit();

    /// <summary>Throws the running game away and boots it again in this process.</summary>
    public static void ReloadGame()
    {
        var machine = MachineGame.Instance;
        if (machine is null || machine.IsGone)
        {
            Log.Error("ReloadGame: there is no MachineGame");
            return;
        }
        machine.StartReloadGame();
    }

    /// <summary>Frees the shell's own unreferenced memory, then the cached built-in resources nothing else holds.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        BuiltinResources.ClearCache();
    }
}
