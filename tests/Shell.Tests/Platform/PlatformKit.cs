/*
 * Replaces the native side and the process-wide state around it, so that SDK code can run and be
 * inspected in a test. PlatformKit's constructor swaps in its own folders, log capture, world,
 * renderer and interop hooks, and Dispose puts the hooks and the log setting back. A
 * RecordingNative given as the activity collects the calls that the SDK manager makes. The hooks
 * are static, so two kits alive at once would overwrite each other's.
 */
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.ToolTests;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>A native object that records each call by method name and answers results from a table.</summary>
public sealed class RecordingNative : INativeObject
{
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public readonly Dictionary<string, object> Results = new();

    public void Call(string method, params object?[] args) => Calls.Add((method, args));

    /// <summary>
    /// Records the call before looking up its answer, so a call whose result is missing still
    /// appears in Calls when the lookup throws. The stored value must have exactly the requested
    /// type: a boxed 7 answers Call&lt;int&gt; but not Call&lt;long&gt;.
    /// </summary>
    public T Call<T>(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return (T)Results[method];
    }
}

/// <summary>
/// A world with a headless renderer, temp application folders, every log line captured, and the native
/// interop replaced; all put back on dispose.
/// </summary>
public sealed class PlatformKit : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the hooks as they were
    /// before the kit replaced them.
    /// </summary>
    private readonly Func<INativeObject?> _activity = NativeInterop.CurrentActivity;
    private readonly Func<string, INativeObject?> _findClass = NativeInterop.FindClass;
    private readonly bool _verbose = Log.Verbose;

    public PlatformKit(INativeObject? activity, int width = 64, int height = 48)
    {
        Folders = new FolderKit();
        AppInfo.Current.ScreenWidth = width;
        AppInfo.Current.ScreenHeight = height;
        Log.Verbose = true;
        Logs = Log.Capture();
        World = new World();
        Backend = new HeadlessBackend(width, height) { Rasterize = true };
        RenderSystem.Attach(World, Backend);
        NativeInterop.CurrentActivity = () => activity;
        NativeInterop.FindClass = _ => null;
        VSDKManager.sdkCallback = null;
    }

    public FolderKit Folders { get; }
    public LogCapture Logs { get; }
    public World World { get; }
    public HeadlessBackend Backend { get; }

    /// <summary>
    /// The component gets the same name as its object, since native messages are addressed by
    /// object name. SetObjectName is recorded here, while Init follows only with the first Step.
    /// </summary>
    public VSDKManager Sdk(string name = "VSDKManager")
    {
        var go = new SceneObject(name);
        var sdk = go.AddComponent<VSDKManager>();
        sdk.SetObjectName(name);
        return sdk;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60);
    }

    public List<string> Infos(string prefix) =>
        Logs.Entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    public void Dispose()
    {
        VSDKManager.sdkCallback = null;
        NativeInterop.CurrentActivity = _activity;
        NativeInterop.FindClass = _findClass;
        // The world goes before the log capture and the folders, so whatever its teardown logs or
        // touches still finds them in place.
        World.Dispose();
        Logs.Dispose();
        Log.Verbose = _verbose;
        Folders.Dispose();
    }
}
