using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.I18n;

/// <summary>
/// A temp built-in resource folder with a language list, a temp preference store, a fixed device
/// language and a world; puts the process-wide pieces back on dispose.
/// </summary>
public sealed class LanguageKit : IDisposable
{
    public const string ThreeLanguages = """
        { "defaultLanguageKey": "English",
          "listData": [
            { "languageKey": "English", "languageId": 1, "languagePath": "en" },
            { "languageKey": "Vietnamese", "languageId": 2, "languagePath": "vn" },
            { "languageKey": "ChineseSimplified", "languageId": 3, "languagePath": "cn" } ] }
        """;

    private readonly string _previousFolder = BuiltinResources.Folder;
    private readonly Dictionary<string, string> _fonts = new(GameConst.LanguageToFontPath);
    private readonly bool _verbose = Log.Verbose;

    public LanguageKit(string? languageList = ThreeLanguages, SystemLanguage device = SystemLanguage.English)
    {
        Root = Directory.CreateTempSubdirectory("vyx-i18n-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "builtin"));
        BuiltinResources.Folder = Path.Combine(Root, "builtin");
        if (languageList is not null) File.WriteAllText(Path.Combine(Root, "builtin", "languageSetting.json"), languageList);
        PrefsFile = Path.Combine(Root, "prefs.json");
        LanguageManager.Store = new Prefs(PrefsFile);
        DeviceLanguage.Override = device;
        Log.Verbose = true;
        Logs = Log.Capture();
        World = new World();
        I18nTool.Reset();
    }

    public string Root { get; }
    public string PrefsFile { get; }
    public World World { get; }
    public LogCapture Logs { get; }

    public Prefs Store => LanguageManager.Store!;

    /// <summary>A language manager on a new object after its first frame (its start-up ran).</summary>
    public LanguageManager Start()
    {
        var lm = new SceneObject("Main Script").AddComponent<LanguageManager>();
        World.Step(1 / 60f);
        return lm;
    }

    /// <summary>A new process as far as the store goes: saved, then read again from the file.</summary>
    public void Restart()
    {
        Store.Save();
        LanguageManager.Store = new Prefs(PrefsFile);
    }

    public void Dispose()
    {
        World.Dispose();
        Logs.Dispose();
        Log.Verbose = _verbose;
        BuiltinResources.Folder = _previousFolder;
        LanguageManager.Store = null;
        DeviceLanguage.Override = null;
        I18nTool.Reset();
        GameConst.LanguageToFontPath.Clear();
        foreach (var (k, v) in _fonts) GameConst.LanguageToFontPath[k] = v;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
