using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>
/// Lua API entry points for the inner loops of codecs, declared without the GC transition for the uses
/// in which they neither allocate through the collector nor run Lua code.
/// </summary>
public static unsafe partial class CodecApi
{
    /// <summary>lua_tolstring of a value that is a string already (no conversion, nothing allocated).</summary>
    [LibraryImport(LuaApi.Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tolstring_quick(IntPtr L, int idx, out nuint len);

    /// <summary>lua_checkstack: growing the stack reallocates it, which runs no collector step and no Lua code.</summary>
    [LibraryImport(LuaApi.Lib, EntryPoint = "lua_checkstack"), SuppressGCTransition]
    public static partial int lua_checkstack_quick(IntPtr L, int extra);
}
