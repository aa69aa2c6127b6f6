/*
 * Boots the repository's demo content in a test world, presses its buttons and compares the sounds
 * played, the settings stored and the objects on screen. The constructor copies the built-in
 * resources to a temporary folder and points the static stores and overrides at it; Dispose puts
 * them back. Boot replaces the current kit with a new one, while _store lives as long as the test,
 * which lets a second boot see what the first one saved. The helpers that read the device, the
 * manager or the log go through _kit, so they work only after Boot and see only the latest one.
 */
using System.Diagnostics;
using Framework;
using VyxShell.Engine;
using VyxShell.Engine.Audio;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.Audio;

/// <summary>The repository's demo on the boot fixture: what its screens play (the null device's record), the settings pop-up and the opening film.</summary>
[Collection("AppInfo")]
public sealed class DemoSoundTests : IDisposable
{
    /// <summary>
    /// Read by the initializer, before the constructor replaces the static, so that Dispose can
    /// restore it.
    /// </summary>
    private readonly string _builtin = BuiltinResources.Folder;
    private readonly string _temp = Directory.CreateTempSubdirectory("vyx-demo-sound-").FullName;
    private readonly Prefs _store;
    private BootKit? _kit;

    public DemoSoundTests()
    {
        // The tests work on a copy because MakeFilm adds a video to this folder, which must not
        // reach the repository.
        string src = Path.Combine(RepoRoot(), "src", "App", "BuiltinResources");
        foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_temp, "builtin", Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        BuiltinResources.Folder = Path.Combine(_temp, "builtin");
        _store = new Prefs(Path.Combine(_temp, "prefs.json"));
        LanguageManager.Store = _store;
        AudioManager.Store = _store;
        DeviceLanguage.Override = SystemLanguage.English;
        I18nTool.Reset();
    }

    public void Dispose()
    {
        // The kit goes first, while the stores and folders it uses are still in place; the
        // temporary directory goes last because the settings and the built-in copy lie in it.
        _kit?.Dispose();
        Tool.SetLaunchArgs([]);
        DeviceLanguage.Override = null;
        LanguageManager.Store = null;
        AudioManager.Store = null;
        BuiltinResources.Folder = _builtin;
        I18nTool.Reset();
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so callers must leave the argument out.
    /// From the Audio folder, three levels up lead to the root that holds src, content and tests.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private static void CopyDemo(Resources.ContentKit kit)
    {
        string from = Path.Combine(RepoRoot(), "content");
        // Source paths are relative and use forward slashes, so the separators of Windows are
        // replaced.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            kit.Source(Path.GetRelativePath(from, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    /// <summary>
    /// Each argument has the form key=value and is split at the first equals sign: "start=lobby"
    /// gives start and lobby. One without the sign throws. The arguments are set before the kit is
    /// made, and an empty list clears those of an earlier boot.
    /// </summary>
    private BootKit Boot(params string[] args)
    {
        _kit?.Dispose();
        Tool.SetLaunchArgs(args.Select(a => new KeyValuePair<string, string>(a[..a.IndexOf('=')], a[(a.IndexOf('=') + 1)..])));
        // Stored before Boot runs, so Dispose also cleans up a kit whose boot throws.
        _kit = new BootKit(CopyDemo).Scene();
        _kit.Boot();
        _kit.Step(10);
        return _kit;
    }

    private NullAudioDevice Device => (NullAudioDevice)AudioSystem.For(_kit!.World).Device;
    private AudioManager Audio => _kit!.Machine.audioManager!;

    /// <summary>
    /// An empty path means the root itself. A missing root or child fails the test with its name,
    /// which is clearer than a null reference later.
    /// </summary>
    private static SceneObject At(string root, string path)
    {
        var r = SceneObject.Find(root) ?? throw new Xunit.Sdk.XunitException($"no '{root}'");
        return path.Length == 0 ? r : r.Transform.Find(path)?.SceneObject ?? throw new Xunit.Sdk.XunitException($"no '{path}' under {root}");
    }

    /// <summary>
    /// Invokes the button's event directly, without pointer input, then makes one step so that the
    /// handlers' effects can show.
    /// </summary>
    private void Click(string root, string path)
    {
        At(root, path).GetComponent<Button>()!.OnClick.Invoke();
        _kit!.Step();
    }

    private List<string> Played() => Device.Records.Select(r => r.Event).ToList();

    /// <summary>
    /// Warnings do not count, and after a second boot the problems of the first are no longer seen.
    /// </summary>
    private List<string> Problems() =>
        _kit!.Logs.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();

    [Fact]
    public void The_lobby_plays_its_music_and_its_controls_make_their_sounds()
    {
        var kit = Boot("start=lobby", "name=Aria");
        Assert.Contains("LobbyBgm", Played());
        var lobbyMusic = Audio.Registered["LobbyBgm"][0].emitter.Instance!;
        kit.Step(40);
        // The instance was taken before these steps, so this checks the same copy after its fade
        // and not a new one.
        Assert.Equal(1f, lobbyMusic.Volume); // faded in from silence
        Assert.True(Device.LastPeak > 0.01f, "nothing is heard in the lobby");

        Click("Lobby", "Center/DailyButton");
        // The pop-up needs time to appear; At throws if the claim button is looked up too early.
        kit.Step(30);
        Click("DailyPopup", "Card/ClaimButton");
        // The comparison with nil only turns the result into a bool for the call; what counts is
        // the chat sound checked below.
        kit.Lua<bool>("require('game.chat').send('hello there') ~= nil");
        kit.Step();
        Click("Lobby", "Center/BattleButton");
        kit.Step(30);
        var played = Played();
        Assert.Contains("UI_Click", played);
        Assert.Contains("UI_Claim", played);
        Assert.Contains("UI_Chat", played);
        Assert.Contains("Fight_Magic", played);
        Assert.Contains("BattleBgm_Base", played);
        Assert.Contains("BattleBgm_Lead", played);
        // Entering the battle must remove the lobby music, while the lead layer is close to full
        // volume.
        Assert.False(Audio.Registered.ContainsKey("LobbyBgm"));
        Assert.True(Audio.Registered["BattleBgm_Lead"][0].emitter.Instance!.Volume > 0.9f);
        Assert.Empty(Problems());
    }

    [Fact]
    public void The_settings_sliders_and_mutes_are_stored_and_applied()
    {
        var kit = Boot("start=lobby", "name=Aria");
        Click("Lobby", "TopBar/SettingsButton");
        var music = At("SettingsPopup", "Card/Music/Slider").GetComponent<Slider>()!;
        // The store is new, so 100 is the value shown when nothing has been saved.
        Assert.Equal(100, music.Value);
        music.Value = 40;
        kit.Step();
        // The default of -1 cannot be mistaken for a stored value, so a key that was never written
        // fails the check.
        Assert.Equal(40, _store.GetInt("currentBGMValue", -1));
        Assert.Equal(0.4f, Audio.musicVolume);
        Click("SettingsPopup", "Card/Sound/Mute");
        Assert.Equal(1, _store.GetInt("forbidSound", -1));
        Assert.Equal(0f, Audio.fxVolume);
        Assert.Equal("Muted", At("SettingsPopup", "Card/Sound/Mute/Text").GetComponent<TextLabel>()!.Text);
        Click("SettingsPopup", "Card/CloseButton");
        // Passes whether closing destroys the pop-up or only deactivates it.
        Assert.False(SceneObject.Find("SettingsPopup")?.ActiveSelf ?? false);

        // a new boot reads them back
        kit = Boot("start=lobby", "name=Aria", "popup=settings");
        Assert.Equal(40, At("SettingsPopup", "Card/Music/Slider").GetComponent<Slider>()!.Value);
        // The mute is read back too: the effect volume is 0 although the sound slider was never
        // moved.
        Assert.Equal((0.4f, 0f), (Audio.musicVolume, Audio.fxVolume));
        Assert.Empty(Problems());
    }

    /// <summary>
    /// Writes a 3 s test film to the place where the demo looks for its opening. It needs ffmpeg on
    /// the path and goes into the temporary copy of the resources.
    /// </summary>
    private void MakeFilm()
    {
        string dir = Path.Combine(_temp, "builtin", "Videos");
        Directory.CreateDirectory(dir);
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
            "testsrc=s=160x90:r=24", "-t", "3", "-pix_fmt", "yuv420p", "-c:v", "mpeg4", Path.Combine(dir, "opening.mp4")]) { RedirectStandardError = true })!;
        // Read to the end before waiting for the exit; a full pipe could otherwise block ffmpeg
        // and the test with it.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    [Fact]
    public void The_opening_film_comes_before_the_title_once_and_can_be_skipped()
    {
        MakeFilm();
        var kit = Boot("film=1");
        Assert.NotNull(SceneObject.Find("OpeningFilm"));
        Assert.Null(SceneObject.Find("StartButton"));
        var sw = Stopwatch.StartNew();
        // How many steps pass before playback starts is not fixed, so the wait is limited by real
        // time, with a short sleep in each round.
        while (!kit.Lines("Film: playing").Any())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "the film did not start");
            kit.Step();
            Thread.Sleep(1);
        }
        // The film's root object is itself the button, hence the empty path.
        Click("OpeningFilm", "");
        kit.Step(2);
        Assert.Null(SceneObject.Find("OpeningFilm"));
        Assert.NotNull(SceneObject.Find("StartButton"));
        Assert.Single(kit.Lines("Film: skipped"));
        Assert.Contains("LobbyBgm", Played()); // the title's music
        Assert.Equal(1, _store.GetInt(AudioSettings.FilmSeenKey, 0));

        // The film file and the argument are the same as before; only the stored key differs, and
        // it keeps the film away.
        kit = Boot("film=1");
        Assert.Null(SceneObject.Find("OpeningFilm"));
        Assert.NotNull(SceneObject.Find("StartButton"));
        Assert.Empty(Problems());
    }

    [Fact]
    public void Without_a_film_or_without_film_1_the_title_comes_at_once()
    {
        Boot("film=1");
        Assert.NotNull(SceneObject.Find("StartButton"));
        // The first boot had the argument but no film; from here there is a film but no argument.
        MakeFilm();
        Boot();
        Assert.Null(SceneObject.Find("OpeningFilm"));
        Assert.NotNull(SceneObject.Find("StartButton"));
        Assert.Empty(Problems());
    }
}
