using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework;

/// <summary>
/// The language manager on the start scene's main object. When it first runs it reads the packaged
/// language list (<see cref="languageFile"/>), picks the current language from the saved choice
/// ("currentLanguage"), the device language and the list's default, and hands its key to
/// <see cref="I18nTool"/>. Scripts switch the language (<see cref="SetAppLanguage"/>), store it
/// (<see cref="SaveAppLanguage"/>) and read its number and path; only a choice made by the scripts is
/// ever stored. It lives for the whole run, across reloads.
/// </summary>
[LuaExport]
public sealed class LanguageManager : Behaviour
{
    /// <summary>Preference key of the stored choice (the language's name).</summary>
    public const string CurrentLanguageKey = "currentLanguage";

    /// <summary>Name of the built-in text resource holding the language list.</summary>
    public static string languageFile = "languageSetting";

    /// <summary>The supported languages, in file order.</summary>
    public List<SystemLanguageSetting> languageSettings = new();

    public SystemLanguage normalLanguage = SystemLanguage.English;

    public SystemLanguage curLanguage = SystemLanguage.English;

    private bool _isChangeLanguage;

    /// <summary>The keys a language list may use, each mapped to the member of the same name.</summary>
    public readonly Dictionary<string, SystemLanguage> keyToSysLan = new(StringComparer.Ordinal)
    {
        ["ChineseSimplified"] = SystemLanguage.ChineseSimplified,
        ["ChineseTraditional"] = SystemLanguage.ChineseTraditional,
        ["English"] = SystemLanguage.English,
        ["Vietnamese"] = SystemLanguage.Vietnamese,
        ["Thai"] = SystemLanguage.Thai,
        ["Indonesian"] = SystemLanguage.Indonesian,
        ["Japanese"] = SystemLanguage.Japanese,
        ["Korean"] = SystemLanguage.Korean,
        ["German"] = SystemLanguage.German,
        ["Russian"] = SystemLanguage.Russian,
        ["French"] = SystemLanguage.French,
        ["Portuguese"] = SystemLanguage.Portuguese,
        ["Spanish"] = SystemLanguage.Spanish,
        ["Italian"] = SystemLanguage.Italian,
    };

    /// <summary>The preference store of the stored choice; <see cref="Prefs.Default"/> unless set.</summary>
    [LuaHide]
    public static Prefs? Store { get; set; }

    private static Prefs PrefStore => Store ?? Prefs.Default;

    static LanguageManager() => LanguageFonts.EnsureRegistered();

    protected override void OnStart() => InitLanguage();

    /// <summary>The start-up choice: the saved language when the list still offers it, else the device
    /// language when listed, else the list's default.</summary>
    [LuaHide]
    public void InitLanguage()
    {
        string saved = PrefStore.GetString(CurrentLanguageKey, "");
        Log.Info("language " + saved);
        InitSystemLanguage(false);
        if (saved.Length > 0 && LanguageNames.TryParseName(saved, out var lan))
        {
            curLanguage = lan;
            if (GetLanguageSettingId(lan) < 0 && lan != normalLanguage)
                InitSystemLanguage(true);
        }
        else
        {
            InitSystemLanguage(true);
        }
        I18nTool.SetLang(curLanguage.ToString());
    }

    /// <summary>The device language; generic Chinese counts as simplified, an unknown one as English.</summary>
    public SystemLanguage GetSystemLanguage() => DeviceLanguage.Current switch
    {
        SystemLanguage.Chinese => SystemLanguage.ChineseSimplified,
        SystemLanguage.Unknown => SystemLanguage.English,
        var l => l,
    };

    /// <summary>The current language; generic Chinese counts as simplified, Unknown as the device language.</summary>
    public SystemLanguage GetAppLanguage() => Mapped(curLanguage);

    private SystemLanguage Mapped(SystemLanguage lan) => lan switch
    {
        SystemLanguage.Chinese => SystemLanguage.ChineseSimplified,
        SystemLanguage.Unknown => GetSystemLanguage(),
        _ => lan,
    };

    /// <summary>The number of the current language (the default's when the list lacks it); -1 when the list lacks both.</summary>
    public int GetAppLanguageId() => CurrentSetting() is { } s ? s.languageId : -1;

    /// <summary>The path of the current language (the default's when the list lacks it); "" when the list lacks both.</summary>
    public string GetAppLanguagePath() => CurrentSetting() is { } s ? s.languagePath ?? "" : "";

    private SystemLanguageSetting? CurrentSetting()
    {
        int i = GetLanguageSettingId(Mapped(curLanguage));
        if (i < 0)
        {
            SetNormalLanguage();
            i = GetLanguageSettingId(normalLanguage);
            if (i < 0) return null;
        }
        return languageSettings[i];
    }

    /// <summary>Makes the language current for this run (not stored).</summary>
    public void SetAppLanguage(SystemLanguage appLanguage)
    {
        _isChangeLanguage = true;
        curLanguage = appLanguage;
        I18nTool.SetLang(appLanguage.ToString());
    }

    /// <summary>Stores the current language when the scripts changed it and it is not Unknown.</summary>
    public void SaveAppLanguage()
    {
        if (curLanguage != SystemLanguage.Unknown && _isChangeLanguage)
            PrefStore.SetString(CurrentLanguageKey, curLanguage.ToString());
    }

    /// <summary>The font asset path the current language needs, "" when it uses the templates' fonts.</summary>
    public string GetLanguageFontPath() =>
        GameConst.LanguageToFontPath.TryGetValue(curLanguage.ToString(), out var path) ? path ?? "" : "";

    /// <summary>
    /// The font of the current language loaded through the resource manager and bound to
    /// <paramref name="owner"/>; none when the language uses the templates' fonts or the font is missing.
    /// </summary>
    [LuaHide]
    public Font? LoadLanguageFont(SceneObject owner)
    {
        string path = GetLanguageFontPath();
        return path.Length == 0 ? null : Util.CreateAssetByPath<Font>(owner, path);
    }

    /// <summary>
    /// Reads the language list (when the resource exists; <paramref name="resetLanguage"/> also takes its
    /// default language), then makes the device language current when listed, else the default.
    /// A list that cannot be read is logged and leaves the languages as they were.
    /// </summary>
    [LuaHide]
    public void InitSystemLanguage(bool resetLanguage)
    {
        var asset = BuiltinResources.Load<TextAsset>(languageFile);
        if (asset is not null)
        {
            string text = asset.Text;
            LanguageConfigData? data = null;
            try
            {
                data = Util.Json2Object<LanguageConfigData>(text);
            }
            catch (System.Text.Json.JsonException e)
            {
                Log.Error($"LanguageSetting '{languageFile}' is not a language list: {e.Message}");
            }
            if (data is not null)
            {
                Log.Info("LanguageSetting加载成功:" + text);
                ApplyList(data, resetLanguage);
            }
        }
        var sys = GetSystemLanguage();
        curLanguage = GetLanguageSettingId(sys) >= 0 ? sys : normalLanguage;
    }

    // Keys outside keyToSysLan are skipped with a warning (the packaged list uses only those keys).
    private void ApplyList(LanguageConfigData data, bool resetLanguage)
    {
        languageSettings.Clear();
        if (resetLanguage)
        {
            if (data.defaultLanguageKey is { } key && keyToSysLan.TryGetValue(key, out var def))
                normalLanguage = def;
            else
                Log.Warning($"LanguageSetting: unknown defaultLanguageKey '{data.defaultLanguageKey}', the default stays {normalLanguage}");
        }
        foreach (var entry in data.listData ?? [])
        {
            if (entry is null) continue;
            if (entry.languageKey is null || !keyToSysLan.TryGetValue(entry.languageKey, out var lan))
            {
                Log.Warning($"LanguageSetting: unknown languageKey '{entry.languageKey}' skipped");
                continue;
            }
            languageSettings.Add(new SystemLanguageSetting(lan, entry.languageId, entry.languagePath ?? ""));
        }
    }

    /// <summary>Index of the first list entry of the language, -1 when it is not listed.</summary>
    [LuaHide]
    public int GetLanguageSettingId(SystemLanguage lan)
    {
        for (int i = 0; i < languageSettings.Count; i++)
        {
            if (languageSettings[i].language == lan) return i;
        }
        return -1;
    }

    /// <summary>Warns that the current language is not listed and switches to the default.</summary>
    [LuaHide]
    public void SetNormalLanguage()
    {
        Log.Warning("当前没有这样的语言" + Mapped(curLanguage) + "强制转换成默认语言" + normalLanguage);
        SetAppLanguage(normalLanguage);
    }
}
