using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>What the App's scene setup receives: the world (render and input attached) and the options.</summary>
public sealed class AppContext
{
    internal AppContext(World world, IRenderBackend backend, Input input, AppOptions options)
    {
        World = world;
        Backend = backend;
        Input = input;
        Options = options;
    }

    public World World { get; }
    public IRenderBackend Backend { get; }
    public Input Input { get; }
    public AppOptions Options { get; }
}
