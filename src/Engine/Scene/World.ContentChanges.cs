namespace VyxShell.Engine;

public sealed partial class World
{
    /// <summary>Transforms whose drawn content changed; the renderer pass takes them every frame.</summary>
    internal readonly ContentChangeList ContentChanges = new();
}
