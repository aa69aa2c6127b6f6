using VyxShell.Lua;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// Compiles every script of a build with the client's LuaJIT (load only, nothing runs), so a syntax
/// error fails the build with "path:line: message" instead of failing on the player's machine.
/// One state serves the whole build; it is created at the first script.
/// </summary>
internal sealed class ScriptCompileCheck : IDisposable
{
    // loadstring compiles without running; the chunk name "@path" makes messages read "path:line: ..."
    private const string CompileChunk = @"
local loadstring = loadstring
return function(source, name)
  local f, err = loadstring(source, name)
  if f then return nil end
  return tostring(err)
end";

    private readonly List<string> _errors = [];
    private readonly bool _enabled;
    private LuaState? _state;
    private LuaFunction? _compile;

    public ScriptCompileCheck(bool enabled = true) => _enabled = enabled;

    /// <summary>Compiles one script; <paramref name="displayPath"/> is the name its messages carry.</summary>
    public void Check(byte[] source, string displayPath)
    {
        if (!_enabled) return;
        _state ??= new LuaState();
        _compile ??= _state.DoString<LuaFunction>(CompileChunk, "compile-check");
        string? error = _compile.Invoke<byte[], string, string?>(source, "@" + displayPath);
        if (error is not null) _errors.Add(error);
    }

    /// <summary>Throws one <see cref="InvalidDataException"/> naming every script that did not compile.</summary>
    public void ThrowIfFailed()
    {
        if (_errors.Count == 1) throw new InvalidDataException("Lua syntax error: " + _errors[0]);
        if (_errors.Count > 1)
            throw new InvalidDataException($"{_errors.Count} scripts do not compile:\n  " + string.Join("\n  ", _errors));
    }

    public void Dispose()
    {
        _compile?.Dispose();
        _state?.Dispose();
    }
}
