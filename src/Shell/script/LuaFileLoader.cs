using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework;

/// <summary>
/// Reads every script from the script bundles: "ui/login" or "ui/login.lua" is the text asset
/// "assets/luabundle/ui/login.lua.bytes", loaded through the framework root's resource manager. The
/// bytes go to Lua unchanged (source or precompiled). Names that try to leave the script folder
/// (".." segments, rooted paths, backslashes, drive letters) are refused with an error line.
/// Creating a loader makes it the binding layer's file reader.
/// </summary>
public sealed class LuaFileLoader : LuaFileReader
{
    public LuaFileLoader() => ZipMode = false;

    public override byte[]? ReadFile(string fileName) => ReadFileFromAssetBundle(fileName);

    /// <summary>The script's bytes, or null when the name is refused or no bundle has it.</summary>
    public byte[]? ReadFileFromAssetBundle(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";
        if (Refusal(fileName) is { } why)
        {
            Log.Error($"Script '{fileName}' refused: {why}");
            return null;
        }
        string path = Util.CombinePath(Const.LuaBundleDir, fileName + ".bytes");
        var rm = Game.Instance?.resourceManager;
        if (rm is null || rm.IsDestroyed) return null;
        try
        {
            return rm.LoadAssetFromAB(path, typeof(TextAsset))?.ToBytes();
        }
        catch (Exception e) when (e is IOException or InvalidCastException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Script '{fileName}': {e.Message}");
            return null;
        }
    }

    private static string? Refusal(string name)
    {
        if (name.Contains('\\')) return "backslash in the name";
        if (name.Contains(':')) return "drive or scheme in the name";
        if (name.StartsWith('/')) return "rooted name";
        foreach (var c in name)
        {
            if (char.IsControl(c)) return "control character in the name";
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment is ".." or "." || segment.Length == 0) return "empty or relative path segment";
        }
        return null;
    }
}
