using System.Text.Json;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Update information from the content server ("updateinfo.json"): the lowest application
/// version allowed to run and the current content version. Constructing one makes it current.
/// </summary>
public sealed class UpdateInfoConfig
{
    public const string Unknown = "0.0.0";

    static UpdateInfoConfig? _current;

    public string min_version = "";
    public string patch_version = "";

    public UpdateInfoConfig() => _current = this;

    /// <summary>Parses the text and makes it current. Null text only logs; an empty text leaves the
    /// current information in place. Malformed JSON raises <see cref="JsonException"/> and also
    /// leaves the current information in place.</summary>
    public static void LoadUpdateInfoConfig(string? text)
    {
        Log.Info("开始加UpdateInfoConfig");
        if (text is null)
        {
            Log.Info("加载不到UpdateInfoConfig");
            return;
        }
        if (text.Trim().Length == 0)
            return;
        var previous = _current;
        try
        {
            var parsed = Util.Json2Object<UpdateInfoConfig>(text);
            if (parsed is null)
            {
                _current = previous;
                return;
            }
            parsed.min_version ??= "";
            parsed.patch_version ??= "";
            _current = parsed;
        }
        catch
        {
            _current = previous;
            throw;
        }
        Log.Info("UpdateInfoConfig加载成功:" + text);
    }

    /// <summary>Drops the current information (tests).</summary>
    internal static void Clear() => _current = null;

    public static UpdateInfoConfig? GetInstance() => _current;

    public static string GetMinVersion() => _current?.min_version ?? Unknown;

    public static string GetPatchVersion() => _current?.patch_version ?? Unknown;

    /// <summary>Dot-separated decimal fields ("1.0.25"), at most 64 characters.</summary>
    public static bool IsVersionString(string? v)
    {
        if (string.IsNullOrEmpty(v) || v.Length > 64)
            return false;
        bool digit = false;
        foreach (char c in v)
        {
            if (c is >= '0' and <= '9')
                digit = true;
            else if (c == '.' && digit)
                digit = false;
            else
                return false;
        }
        return digit;
    }
}
