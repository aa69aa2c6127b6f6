namespace VyxShell.Engine;

/// <summary>A yield that holds its routine while <see cref="KeepWaiting"/> is true (checked once per frame).</summary>
public interface IWaitObject
{
    bool KeepWaiting { get; }
}
