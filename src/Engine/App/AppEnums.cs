namespace VyxShell.Engine;

/// <summary>Platform identity of the running application.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
}

/// <summary>How the internet can be reached.</summary>
public enum Reachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
