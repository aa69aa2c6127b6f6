using Framework;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// --remote-config FILE: the built-in text resource "remote_config" is read from FILE for this run
/// (bounded in size; checked to be a readable JSON object of strings at start-up, so a bad file is a
/// clear argument error instead of a silently offline boot). The boot's own load replaces the
/// configuration parsed for that check.
/// </summary>
public static class RemoteConfigOverride
{
    public const long MaxBytes = 64 * 1024;

    public static bool Install(string path)
    {
        byte[] bytes;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                Console.Error.WriteLine($"VyxShell: --remote-config: no such file '{full}'");
                return false;
            }
            if (info.Length > MaxBytes)
            {
                Console.Error.WriteLine($"VyxShell: --remote-config: '{full}' is larger than {MaxBytes} bytes");
                return false;
            }
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"VyxShell: --remote-config: {e.Message}");
            return false;
        }
        try
        {
            if (Util.Json2Object<RemoteConfig>(System.Text.Encoding.UTF8.GetString(bytes)) is null)
                throw new System.Text.Json.JsonException("empty");
        }
        catch (System.Text.Json.JsonException e)
        {
            Console.Error.WriteLine($"VyxShell: --remote-config: '{full}' is not a JSON object of strings: {e.Message}");
            return false;
        }
        BuiltinResources.RegisterLoader(typeof(TextAsset), [".json", ""], (file, name) =>
            string.Equals(name, RemoteConfig.ResourceName, StringComparison.OrdinalIgnoreCase)
                ? new TextAsset(bytes, name)
                : new TextAsset(File.ReadAllBytes(file), name));
        BuiltinResources.ClearCache();
        Log.Info($"Remote configuration from {full}");
        return true;
    }
}
