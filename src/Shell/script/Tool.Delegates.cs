/// <summary>Script utilities. This part: the callback types through which scripts receive UI events.</summary>
public static partial class Tool
{
    /// <summary>
    /// A callback taking an argument array: control changes, link clicks and widget timers reach the
    /// scripts through it. A script function given for it receives each element as its own argument.
    /// </summary>
    public delegate void VoidDelegateXArgs(params object[] args);
}
