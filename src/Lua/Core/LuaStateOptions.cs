namespace VyxShell.Lua;

/// <summary>Settings of a new <see cref="LuaState"/>.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Open "socket.core" and "mime.core" (Debian lua-socket). LPeg, struct and pb are always there.</summary>
    public bool OpenSockets { get; init; }

    /// <summary>Use LuaJIT's trace compiler (on by default; it stays on for the life of the state).</summary>
    public bool Jit { get; init; } = true;

    /// <summary>The file-reading utility; null takes <see cref="LuaFileReader.Instance"/>.</summary>
    public LuaFileReader? FileReader { get; init; }
}
