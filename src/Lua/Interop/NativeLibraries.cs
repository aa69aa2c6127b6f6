using System.Reflection;
using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>
/// Loads LuaJIT from Debian's libluajit2-5.1-2 with RTLD_GLOBAL (so native Lua modules and our glue
/// resolve their lua_* symbols against it), then our glue, and resolves the Debian Lua modules.
/// Missing pieces give a <see cref="LuaSetupException"/> naming the package to install.
/// </summary>
internal static unsafe partial class NativeLibraries
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;
    internal const string ModuleDir = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    private static readonly string[] LuaJitNames =
    [
        "libluajit-5.1.so.2",
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
        "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2",
    ];

    private static readonly object Gate = new();
    private static IntPtr luaJit;
    private static IntPtr glue;
    private static bool resolverSet;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string? file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlSym(IntPtr handle, string name);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial IntPtr DlError();

    // The resolver is in place before any P/Invoke of this assembly runs, whoever calls first.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver()
    {
        lock (Gate)
        {
            if (resolverSet) return;
            NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
            resolverSet = true;
        }
    }

    /// <summary>Makes sure LuaJIT and the glue are loaded; throws <see cref="LuaSetupException"/> otherwise.</summary>
    public static void EnsureLoaded()
    {
        if (glue != IntPtr.Zero) return;
        lock (Gate)
        {
            if (glue != IntPtr.Zero) return;
            InstallResolver();
            EnsureLuaJit();

            string dir = Path.GetDirectoryName(typeof(NativeLibraries).Assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
            string gluePath = Path.Combine(dir, "libvyxlua.so");
            IntPtr g = DlOpen(gluePath, RTLD_NOW | RTLD_GLOBAL);
            if (g == IntPtr.Zero)
                throw new LuaSetupException($"The Lua glue library {gluePath} cannot be loaded: {LastError()}. It is built with gcc when src/Lua builds; install gcc and rebuild.");
            glue = g;
            LuaCallbacks.Install();
        }
    }

    private static void EnsureLuaJit()
    {
        if (luaJit != IntPtr.Zero) return;
        luaJit = MachineCodeRoom.Load(() =>
        {
            foreach (string name in LuaJitNames)
            {
                IntPtr h = DlOpen(name, RTLD_NOW | RTLD_GLOBAL);
                if (h != IntPtr.Zero) return h;
            }
            return IntPtr.Zero;
        });
        if (luaJit != IntPtr.Zero) return;
        throw new LuaSetupException($"LuaJIT (libluajit-5.1.so.2) cannot be loaded: {LastError()}. Install the Debian package libluajit2-5.1-2.");
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name is not (LuaApi.Lib or LuaNative.Lib)) return IntPtr.Zero;
        EnsureLoaded();
        return name == LuaApi.Lib ? luaJit : glue;
    }

    /// <summary>The luaopen_* entry of a Debian Lua module (5.1 build), with an error naming the package when it is missing.</summary>
    public static IntPtr OpenModule(string relativePath, string symbol, string package)
    {
        EnsureLoaded();
        string path = Path.Combine(ModuleDir, relativePath);
        IntPtr h = DlOpen(path, RTLD_NOW | RTLD_GLOBAL);
        if (h == IntPtr.Zero)
            throw new LuaSetupException($"Lua module {path} cannot be loaded: {LastError()}. Install the Debian package {package}.");
        IntPtr fn = DlSym(h, symbol);
        if (fn == IntPtr.Zero)
            throw new LuaSetupException($"Lua module {path} has no {symbol}. Reinstall the Debian package {package}.");
        return fn;
    }

    private static string LastError()
    {
        IntPtr e = DlError();
        return e == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(e) ?? "unknown error";
    }
}
