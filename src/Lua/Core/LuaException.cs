namespace VyxShell.Lua;

/// <summary>A script error surfaced to C#: the script message and, when known, the Lua stack trace.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaTrace = null)
        : base(message) => LuaTrace = luaTrace;

    public LuaException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The Lua stack trace ("stack traceback:" lines), or null.</summary>
    public string? LuaTrace { get; }

    public override string ToString() => LuaTrace is null ? Message : Message + "\n" + LuaTrace;

    /// <summary>Splits a traceback handler's text into the message and the trace.</summary>
    internal static LuaException FromHandlerText(string text)
    {
        int i = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return i < 0 ? new LuaException(text) : new LuaException(text[..i], text[(i + 1)..]);
    }
}

/// <summary>Thrown when the native pieces (LuaJIT, Debian Lua modules, our glue) are missing.</summary>
public sealed class LuaSetupException(string message) : Exception(message);

/// <summary>
/// A bad argument found by a binding. Thrown inside managed C functions and turned into a Lua error
/// ("bad argument #n to 'f' (detail)") at the boundary. <see cref="Index"/> is the stack index.
/// </summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int index, string detail)
        : base(detail) => Index = index;

    private LuaArgumentException(int index, string expected, bool mismatch)
        : base(expected + " expected") => (Index, Expected) = (index, expected);

    /// <summary>Stack index of the bad value.</summary>
    public int Index { get; }

    /// <summary>Stack values before the first counted argument (self, a class table), when the thrower knows better than the bound function's registration.</summary>
    internal int? ArgumentOffset { get; set; }

    /// <summary>For a type mismatch, the expected type (the actual one is read from the stack when the message is made).</summary>
    public string? Expected { get; }

    public static LuaArgumentException Mismatch(int index, string expected) => new(index, expected, true);

    /// <summary>The detail text, naming the actual type of the value when this is a mismatch.</summary>
    public string Describe(LuaState? s, IntPtr L) =>
        Expected is null ? Message : $"{Expected} expected, got {LuaMarshal.TypeNameAt(s, L, Index)}";
}

/// <summary>A script error raised on purpose from C# (message given to the script as is, with its position).</summary>
public sealed class LuaScriptError(string message) : Exception(message);
