using System.Text.Json;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework;

/// <summary>
/// Localized forms of the shell's own texts. While a script host runs (also while its "Main" starts up),
/// <see cref="TEXT"/> asks the scripts' "TEXT"; before that (and always through
/// <see cref="TEXTWithoutLua"/>) the text table <see cref="i18CfgPath"/> of the content bundles answers:
/// source text -> language key -> translation.
/// A missing table, entry or translation gives the source text back. The table is read once per
/// process under a lock, and only once a resource manager is running.
/// </summary>
public static class I18nTool
{
    public const string i18CfgPath = "Assets/PatchResources/Config/i18nJson.json";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly object initLock = new();
    private static Dictionary<string, Dictionary<string, string>?>? _i18nData;
    private static volatile string _lang = "English";

    /// <summary>The current language key.</summary>
    public static string Lang => _lang;

    /// <summary>The localized text: the scripts' "TEXT" while the script host runs, else <see cref="TEXTWithoutLua"/>.</summary>
    public static string TEXT(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var host = Tool.Host;
        if (host is null) return TEXTWithoutLua(content);
        try
        {
            return host.Invoke<string, string>("TEXT", content) ?? content;
        }
        catch (LuaException e)
        {
            Log.Error($"TEXT({content}): {e.Message}");
            return TEXTWithoutLua(content);
        }
    }

    /// <summary>The translation of <paramref name="content"/> into the current language from the text table.</summary>
    public static string TEXTWithoutLua(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var table = Table();
        if (table is null || !table.TryGetValue(content, out var entry) || entry is null) return content;
        return entry.TryGetValue(_lang, out var text) && text.Length > 0 ? text : content;
    }

    public static void SetLang(string lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        _lang = lang;
    }

    /// <summary>Replaces the table with the one in <paramref name="content"/> (JSON; a bad text raises <see cref="JsonException"/>).</summary>
    public static void InitI18Data(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var parsed = Parse(content);
        lock (initLock) _i18nData = parsed;
    }

    /// <summary>Forgets the table so the next lookup reads it again (tests).</summary>
    internal static void Reset()
    {
        lock (initLock) _i18nData = null;
        _lang = "English";
    }

    // Null while no resource manager runs: a lookup that early is not cached as "no table".
    private static Dictionary<string, Dictionary<string, string>?>? Table()
    {
        lock (initLock)
        {
            if (_i18nData is not null) return _i18nData;
            var rm = ResourceManager.Current;
            if (rm is null || rm.IsGone) return null;
            var asset = rm.LoadAssetByPath(i18CfgPath, typeof(TextAsset))?.ToAsset<TextAsset>();
            _i18nData = asset is null ? new(StringComparer.Ordinal) : Parse(asset.Text);
            return _i18nData;
        }
    }

    // Later duplicates of a key win, as in the JSON readers the content was written for.
    private static Dictionary<string, Dictionary<string, string>?> Parse(string content)
    {
        using var doc = JsonDocument.Parse(content, ReadOptions);
        var table = new Dictionary<string, Dictionary<string, string>?>(StringComparer.Ordinal);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return table;
        foreach (var source in doc.RootElement.EnumerateObject())
        {
            if (source.Value.ValueKind != JsonValueKind.Object)
            {
                table[source.Name] = null;
                continue;
            }
            var translations = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var t in source.Value.EnumerateObject())
            {
                translations[t.Name] = t.Value.ValueKind switch
                {
                    JsonValueKind.String => t.Value.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => t.Value.GetRawText(),
                };
            }
            table[source.Name] = translations;
        }
        return table;
    }
}
