using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>
/// Our own native glue (native/vyxlua.c, built into libvyxlua.so at build time): trampolines that
/// raise Lua errors after the managed frame returns, class-table handlers, handle userdata,
/// value types and protected lookups.
/// </summary>
public static unsafe partial class LuaNative
{
    internal const string Lib = "vyx-native";

    /// <summary>Return value of a managed C function: error, the message on top gets the caller's position.</summary>
    public const int Error = -1;
    /// <summary>Return value of a managed C function: raise the value on top as it is.</summary>
    public const int ErrorRaw = -2;

    [LibraryImport(Lib)] internal static partial void vyx_set_dispatch(delegate* unmanaged[Cdecl]<IntPtr, nint, VyxArgs*, int> fn);
    [LibraryImport(Lib)] internal static partial int vyx_args_size();
    [LibraryImport(Lib)] internal static partial void vyx_set_entries(nint* entries, int count);

    /// <summary>
    /// Pushes a managed C function (returning a result count, <see cref="Error"/> or <see cref="ErrorRaw"/>)
    /// as a closure over the n values on top (n at most 8); its upvalues stay at lua_upvalueindex(1..n).
    /// </summary>
    [LibraryImport(Lib)] public static partial int vyx_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib)] internal static partial void vyx_pushbound(IntPtr L, nint id);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int vyx_toslot(IntPtr L, int idx, ulong cookie);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int vyx_pushslot(IntPtr L, int boxref, int slot);
    [LibraryImport(Lib)] internal static partial void vyx_newhandle(IntPtr L, int boxref, int slot, ulong cookie, int mtref);
    [LibraryImport(Lib)] internal static partial int vyx_pushhandler(IntPtr L, int which);
    [LibraryImport(Lib)] internal static partial int vyx_pushvalue(IntPtr L, int ctorref, int n, double* v);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int vyx_pushpooled(IntPtr L, int poolref, int slot, int n, double* v);
    [LibraryImport(Lib)] internal static partial int vyx_tovalue(IntPtr L, int idx, int kind, int n, float* outv, int readerref);
    [LibraryImport(Lib)] internal static partial int vyx_valuekind(IntPtr L, int idx, int kindref);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int vyx_tonumber(IntPtr L, int idx, double* outv);

    /// <summary>t[k] with metamethods, protected: table at idx, key on top; pops the key, pushes the value or the error message; returns the pcall status.</summary>
    [LibraryImport(Lib)] public static partial int vyx_pgettable(IntPtr L, int idx);
    /// <summary>Value at a dotted global path, protected; pushes it (nil when absent) or the error message; returns the pcall status.</summary>
    [LibraryImport(Lib)] public static partial int vyx_pgetpath(IntPtr L, byte* path, nuint len);
    /// <summary>Pushes the traceback message handler (message plus stack trace).</summary>
    [LibraryImport(Lib)] public static partial void vyx_pushtraceback(IntPtr L);
    [LibraryImport(Lib)] internal static partial void vyx_pushrawadd(IntPtr L);
    [LibraryImport(Lib)] internal static partial void vyx_pushcfunction(IntPtr L, IntPtr fn);
}
