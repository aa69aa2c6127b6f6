using VyxShell.Engine;

namespace Framework;

/// <summary>
/// An object of the native platform runtime reached by method name with boxed string, int, bool and
/// byte-array arguments: the running activity, or a class whose static methods are called.
/// </summary>
public interface INativeObject
{
    void Call(string method, params object?[] args);

    /// <summary>Calls a method with an int, bool or string result.</summary>
    T Call<T>(string method, params object?[] args);
}

/// <summary>
/// Where the platform services find the native runtime. On a handset the engine's bridge supplies the
/// running activity and classes by name; on the desktop the activity is the local SDK
/// (<see cref="DesktopSdk"/>) and no native class exists. Tests replace both.
/// </summary>
public static class NativeInterop
{
    /// <summary>Obtains the running activity, or none.</summary>
    public static Func<INativeObject?> CurrentActivity { get; set; } = static () => DesktopSdk.Shared;

    /// <summary>A native class by its full name (its static methods), or none.</summary>
    public static Func<string, INativeObject?> FindClass { get; set; } = static _ => null;

    /// <summary>
    /// Delivers a native message: on the main thread, during the next frame, calls the method
    /// <paramref name="method"/> of the behaviours on the active scene object <paramref name="objectName"/>
    /// with <paramref name="text"/>. A missing object or method drops the message. Safe from any thread.
    /// </summary>
    public static void SendMessage(World world, string objectName, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.IsDisposed) return;
        world.Post(() =>
        {
            var target = world.FindActive(objectName);
            if (target is null) Log.Warning($"Native message {method} dropped: there is no active object '{objectName}'");
            else target.SendMessage(method, text);
        });
    }
}
