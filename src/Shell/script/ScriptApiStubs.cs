using VyxShell.Lua;

namespace Framework;

/// <summary>
/// The annotation stubs of everything the scripts reach, as committed under "lua-api/": the binding
/// layer's own classes ("vyxlua.lua") and the engine and shell classes the shell registers
/// ("vyxshell.lua"). Both are rendered from the surface the binding generator described, for the classes
/// and names of a fresh state; a test checks that surface against the members the bindings bind.
/// Regenerate with <c>./scripts/lua-api.sh</c>.
/// </summary>
public static class ScriptApiStubs
{
    public const string Folder = "lua-api";
    public const string LayerFile = "vyxlua.lua";
    public const string ShellFile = "vyxshell.lua";
    public const string RegenerateCommand = "./scripts/lua-api.sh";

    // what the shell defines in Lua itself (ShellBindings' chunk)
    private const string ShellChunk = @"
-- Defined by the shell in Lua.

---The type of a registered class, for the operations that take one (asset loads): typeof(Sprite).
---@param class table
---@return Type
function typeof(class) end

---The asset of a loaded wrap, typed as it was loaded.
---@return Asset
function Framework.Resource.AssetWrap:GetAsset() end
";

    /// <summary>File name → stub text, for every generated file of the folder.</summary>
    public static IReadOnlyList<(string File, string Text)> Generate()
    {
        using var state = new LuaState();
        var layer = state.Classes.All.Select(c => c.Type).ToHashSet();
        string layerText = LuaApiStubs.Generate(state.Classes, state.Classes.All); // as the layer's own tests write it
        ShellBindings.Register(state);
        string shellText = LuaApiStubs.Generate(state.Classes, state.Classes.All.Where(c => !layer.Contains(c.Type))) + ShellChunk;
        return [(LayerFile, layerText), (ShellFile, shellText)];
    }

    /// <summary>Writes the generated files into <paramref name="folder"/>; returns the files whose text changed.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var changed = new List<string>();
        foreach (var (file, text) in Generate())
        {
            string path = Path.Combine(folder, file);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            string temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            changed.Add(file);
        }
        return changed;
    }
}
