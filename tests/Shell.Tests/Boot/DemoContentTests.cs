/*
 * Boots the repository's real content folder and plays through it the way a user would, from the
 * title and the login to the lobby, its chat and its languages. The nested `Demo` does the set-up:
 * it points process-wide settings at a temporary folder, boots a `BootKit` with `CopyDemo` as its
 * content and offers helpers that find objects by path and click them. Tests that need the title
 * screen's own script use `BootKit` directly. Since the settings are shared by the process, each
 * `Demo` has to be disposed before the next one is made.
 */
using Framework.UI;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>
/// The repository's demo content on the boot fixture: the title screen runs, reloads and runs again; the
/// login screen leads to the lobby; the lobby opens directly with start=lobby, switches languages at run
/// time (texts and fonts), masks banned words in the chat, and every text it shows in Vietnamese and
/// Chinese has a glyph in the font its label draws with.
/// </summary>
[Collection("AppInfo")]
public sealed class DemoContentTests
{
    /// <summary>
    /// The compiler passes this source file's path, and three folders up is the repository root.
    /// The tests therefore need the source tree, not just the built output.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>
    /// Hands over each file under content as bytes, keyed by its path relative to that folder.
    /// Backslashes become slashes because asset paths are written with slashes on every system.
    /// Used as the kit's content it takes the place of the default fixture sources.
    /// </summary>
    internal static void CopyDemo(Resources.ContentKit kit)
    {
        string from = Path.Combine(RepoRoot(), "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            kit.Source(Path.GetRelativePath(from, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    /// <summary>
    /// The demo booted on the fixture with launch arguments, a device language, the App's built-in
    /// resources (the language list) and a temp preference store; the process-wide pieces are put back on dispose.
    /// </summary>
    internal sealed class Demo : IDisposable
    {
        /// <summary>
        /// Read before the constructor's body changes the folder, so `Dispose` can put the old one
        /// back.
        /// </summary>
        private readonly string _builtin = BuiltinResources.Folder;
        private readonly string _temp = Directory.CreateTempSubdirectory("vyx-demo-test-").FullName;

        public Demo(SystemLanguage device = SystemLanguage.English, params string[] args)
        {
            // The built-in resources are copied, so the run works on a temporary folder and not on
            // the repository's own files.
            foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", "App", "BuiltinResources"), "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(_temp, "builtin", Path.GetRelativePath(Path.Combine(RepoRoot(), "src", "App", "BuiltinResources"), f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            BuiltinResources.Folder = Path.Combine(_temp, "builtin");
            // The file does not exist yet in the new folder, so no language stored by an earlier
            // test can win over the device language set below.
            Store = new Prefs(Path.Combine(_temp, "prefs.json"));
            LanguageManager.Store = Store;
            DeviceLanguage.Override = device;
            I18nTool.Reset();
            // Splits at the first '=': "name=Aria" becomes name and Aria, and a later '=' stays in
            // the value. An argument without '=' throws here.
            Tool.SetLaunchArgs(args.Select(a => new KeyValuePair<string, string>(a[..a.IndexOf('=')], a[(a.IndexOf('=') + 1)..])));
            Kit = new BootKit(CopyDemo).Scene();
            Kit.Boot();
            // Reaching the last boot state only starts the scripts; these frames let their first
            // screen settle before a test looks at it.
            Kit.Step(10);
        }

        public BootKit Kit { get; }
        public Prefs Store { get; }

        /// <summary>
        /// Searches anew on each use, so after a reload it gives the new pass's lobby, while a
        /// variable kept from before still holds the old one.
        /// </summary>
        public SceneObject Lobby => SceneObject.Find("Lobby") ?? throw new Xunit.Sdk.XunitException("the lobby is not open");

        /// <summary>
        /// Fails with the path and the root's name, which says more than the null reference that
        /// would follow otherwise.
        /// </summary>
        public static SceneObject At(SceneObject root, string path) =>
            root.Transform.Find(path)?.SceneObject ?? throw new Xunit.Sdk.XunitException($"no '{path}' under {root.Name}");

        /// <summary>
        /// A missing object fails in `At`, but an object without a `TextLabel` gives null despite
        /// the return type.
        /// </summary>
        public static TextLabel Label(SceneObject root, string path) => At(root, path).GetComponent<TextLabel>()!;

        /// <summary>
        /// Raises the button's event directly, without a pointer, a hit test or a look at
        /// `Interactable`, and then runs one frame so that the scripts' reaction is visible.
        /// </summary>
        public void Click(SceneObject root, string path)
        {
            At(root, path).GetComponent<Button>()!.OnClick.Invoke();
            Kit.Step();
        }

        /// <summary>
        /// Covers everything since the kit was made, the boot included. Warnings do not count.
        /// </summary>
        public List<string> Problems() =>
            Kit.Logs.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();

        /// <summary>
        /// The kit goes first because the running game uses the store and the folders. The
        /// temporary directory is deleted last, when nothing points at it any more.
        /// </summary>
        public void Dispose()
        {
            Kit.Dispose();
            Tool.SetLaunchArgs([]);
            DeviceLanguage.Override = null;
            LanguageManager.Store = null;
            BuiltinResources.Folder = _builtin;
            I18nTool.Reset();
            Directory.Delete(_temp, recursive: true);
        }
    }

    /// <summary>Types characters in the next frame.</summary>
    private sealed class Typing : IInputSource
    {
        /// <summary>
        /// Collects text until the next poll, so several `Type` calls before one frame arrive
        /// together.
        /// </summary>
        private string _pending = "";
        public void Type(string text) => _pending += text;
        public void Poll(InputFrame frame)
        {
            // A line break reaches the field as a typed character and also holds Return down for
            // this frame. The next poll finds the text empty and releases the key.
            foreach (char c in _pending) frame.AddTyped(c);
            frame.SetKey(KeyCode.Return, _pending.Contains('\n'));
            _pending = "";
        }
    }

    [Fact]
    public void The_demo_title_screen_runs_reloads_and_runs_again()
    {
        // Started without launch arguments, which leads to the title screen.
        using var kit = new BootKit(CopyDemo).Scene();
        kit.Boot();
        kit.Step(120);
        Assert.True(SceneObject.Find("Main Camera") is not null && SceneObject.Find("Sky") is not null);
        var embers = SceneObject.Find("Embers")?.GetComponent<ParticleSystem>();
        // The pattern is also false for null, so a missing object or component fails with the same
        // message.
        Assert.True(embers is { ParticleCount: > 20 }, "the embers rise as one particle system");

        Tool.ReloadGame();
        kit.Boot(20);
        kit.Step(60);
        // The capture covers both passes: the title was opened twice, but only the first pass has
        // quit.
        Assert.Equal(2, kit.Lines("Main: demo title screen").Count);
        Assert.Single(kit.Lines("Main: quit"));
        Assert.Single(kit.World.RootObjects, r => r.Name == "Main Camera" && !r.IsGone); // the old pass's camera is gone
        var problems = kit.Logs.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();
        Assert.Empty(problems);
        Assert.Null(BootFailure.Last);
    }

    [Theory]
    [InlineData("VYX ARENA", 104)]
    [InlineData("VYX ARENA II", 92)]
    [InlineData("VYX ARENA II: THE LONG DUSK", 64)]
    public void The_title_keeps_clear_of_the_moon(string name, int size)
    {
        using var kit = new BootKit(c =>
        {
            CopyDemo(c);
            const string path = "Assets/LuaBundle/game/titleui.lua";
            // Changes the script's source before the bundles are built. It works only while the
            // script holds the quoted name in exactly this form; otherwise the default title would
            // be shown and the text check below would fail.
            c.Source(path, File.ReadAllText(Path.Combine(RepoRoot(), "content", path)).Replace("\"VYX ARENA\"", $"\"{name}\""));
        }).Scene();
        kit.Boot();
        kit.Step(2);
        var title = SceneObject.Find("Title")!.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal((name, size), (title.Text, title.FontSize));
        // A title may be at most 700 wide. The size 64 is exempt, so a very long name may run
        // wider once it is down there.
        Assert.True(title.PreferredWidth <= 700 || size == 64, $"{name}: {title.PreferredWidth} wide");
    }

    [Fact]
    public void Start_lobby_opens_the_filled_lobby_directly()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "name=Aria", "still=1");
        var lobby = demo.Lobby;
        Assert.Equal("Aria", Demo.Label(lobby, "TopBar/PlayerName").Text);
        Assert.Equal("Level 12", Demo.Label(lobby, "TopBar/Level").Text);
        Assert.Equal(6, Demo.At(lobby, "HeroPanel/List/Content").Children.Count);
        Assert.Equal(3, Demo.At(lobby, "Center/BannerView/Content").Children.Count);
        Assert.Equal(3, Demo.At(lobby, "Center/Dots").Children.Count);
        Assert.Equal("Ends in 3d 05h", Demo.Label(lobby, "Center/BannerView/Content/Banner1/Timer/Text").Text);
        Assert.Equal("New hero Volt has joined the arena!", demo.Kit.Lua<string>("require('game.ticker').current()"));
        var timers = Demo.At(lobby, "Center/Events/Rows").Children.Select(r => Demo.Label(r, "Time").Text).ToArray();
        // Each countdown shows its two largest units: days and hours, then hours and minutes, then
        // minutes and seconds.
        Assert.Equal(["1d 04h", "5h 30m", "12m 05s"], timers);
        Assert.Null(SceneObject.Find("LoginPanel"));
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void Title_leads_through_the_login_to_the_lobby_and_the_login_refuses_bad_names()
    {
        // No `start` argument here, so the run begins at the title and has to pass the login.
        using var demo = new Demo(SystemLanguage.English);
        var start = SceneObject.Find("StartButton")!;
        start.GetComponent<Button>()!.OnClick.Invoke();
        demo.Kit.Step(60);
        Assert.Null(SceneObject.Find("StartButton"));
        var login = SceneObject.Find("LoginPanel") ?? throw new Xunit.Sdk.XunitException("no login screen after the start button");

        var field = Demo.At(login, "Card/NameField").GetComponent<InputField>()!;
        var limit = Demo.At(login, "Card/NameField").GetComponent<InputFieldCharacterLimit>()!;
        Assert.Equal(12, limit.MaxLimit);
        Assert.NotNull(field.OnValidateInput);
        Assert.Equal('\0', field.OnValidateInput!("你好你好你好", 6, '你')); // six CJK characters fill the 12 columns
        // Five CJK characters take 10 of the 12 columns, so a Latin letter, which takes one, still
        // fits.
        Assert.Equal('a', field.OnValidateInput!("你好你好你", 5, 'a'));

        // Covers an empty name, a forbidden one padded with spaces, one with a banned word inside
        // and one with an emoji, which is a surrogate pair in the string. Each leaves the login
        // open with its own reason.
        foreach (var (name, reason) in new[] { ("", "Please enter a name"), ("  admin ", "This name is not allowed"), ("big noob", "This name is not allowed"), ("Aria\U0001F389", "Emoji cannot be used in names") })
        {
            field.Text = name;
            demo.Click(login, "Card/PlayButton");
            Assert.Equal(reason, Demo.Label(login, "Card/Error").Text);
        }
        var keys = new Typing();
        InputPhase.Attach(demo.Kit.World, keys);
        // A valid name, so it is only the missing Enter that keeps the login open here.
        field.Text = "Zed";
        field.ActivateInputField();
        demo.Kit.Step();
        field.DeactivateInputField(); // focus lost elsewhere: the edit ends, nothing plays
        demo.Kit.Step();
        Assert.NotNull(SceneObject.Find("LoginPanel"));
        field.Text = "Aria";
        field.ActivateInputField();
        keys.Type("\n"); // Enter presses PLAY
        demo.Kit.Step(3);
        Assert.Null(SceneObject.Find("LoginPanel"));
        // Enter arrives both as a character and as a key, yet the login must go through only once.
        Assert.Single(demo.Kit.Lines("Login: playing as"));
        Assert.Equal("Aria", Demo.Label(demo.Lobby, "TopBar/PlayerName").Text);
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void The_stars_behind_the_lobby_twinkle_as_particle_systems_that_start_full()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby");
        var sky = SceneObject.Find("Twinkles")!.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(2, sky.Length);
        Assert.InRange(sky.Sum(s => s.ParticleCount), 30, 70); // prewarmed
        // Keeps one particle's remaining life, to show below that the steady count comes from
        // turnover and not from a system that stands still.
        var first = sky[0].Particles[0].RemainingLifetime;
        demo.Kit.Step(600);
        Assert.InRange(sky.Sum(s => s.ParticleCount), 30, 70); // as many born as fade away
        Assert.NotEqual(first, sky[0].Particles[0].RemainingLifetime);
        Assert.DoesNotContain(demo.Kit.World.RootObjects, r => r.Name == "Star"); // no star sprites animated by the scripts
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void Lobby_controls_turn_pages_claim_the_reward_and_survive_a_reload()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "still=1");
        var lobby = demo.Lobby;
        var view = Demo.At(lobby, "Center/BannerView").GetComponent<ScrollRect>()!;
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        // The children count from 0 and the script's pages from 1, so index 2 here is page 3 in
        // the state read below.
        Demo.At(lobby, "Center/Dots").Children[2].GetComponent<Toggle>()!.IsOn = true; // a tap on the third dot
        demo.Kit.Step(40);
        // With three pages the normalized position is 0, 0.5 or 1, so 1 is the last page. Two
        // decimals allow for the end of the scroll movement.
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 2);
        Assert.Equal(3, demo.Kit.Lua<int>("require('game.lobby').state().page"));
        // Switching the third dot on must have switched the first one off.
        Assert.Equal(1, Demo.At(lobby, "Center/Dots").Children.Count(d => d.GetComponent<Toggle>()!.IsOn));

        var popup = SceneObject.Find("DailyPopup");
        Assert.Null(popup); // hidden until asked for
        demo.Click(lobby, "Center/DailyButton");
        popup = SceneObject.Find("DailyPopup")!;
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.Alpha);
        demo.Click(popup, "Card/ClaimButton");
        // `Click` ignores `Interactable`, so the script itself has to refuse this second claim.
        demo.Click(popup, "Card/ClaimButton"); // once a day
        Assert.Equal("Claimed", Demo.Label(popup, "Card/ClaimButton/Text").Text);
        // the coins fly from the button over the pop-up into the wallet, which counts them in as they arrive
        var flight = SceneObject.Find("CoinsToWallet")!;
        var canvas = Framework.Game.Instance!.uiRoot!.GetUICanvas(UIRoot.UICanvasDefault)!;
        Assert.Same(canvas, flight.Parent);
        // The flying coins need the UI layer and an order above 0, or they would be drawn under
        // the pop-up they start from.
        Assert.All(flight.GetComponentsInChildren<Renderer>(), r => Assert.Equal((Layers.UI, true), (r.SceneObject.Layer, r.SortingOrder > 0)));
        var lifted = Demo.At(lobby, "TopBar/Coins").GetComponent<Canvas>()!; // the wallet draws over the pop-up's dimming meanwhile
        Assert.True(lifted.OverrideSorting && lifted.SortingOrder > 0);
        var wallet = Demo.Label(lobby, "TopBar/Coins/Amount");
        // Notes the wallet's text each time it changes, beginning with the amount before the first
        // coin lands. The loop ends at the full amount, 12,450 + 200, or gives up after 240
        // frames.
        var shown = new List<string> { wallet.Text };
        for (int i = 0; i < 240 && wallet.Text != "12,650"; i++)
        {
            demo.Kit.Step();
            if (wallet.Text != shown[^1]) shown.Add(wallet.Text);
        }
        Assert.Equal("12,450", shown[0]);
        Assert.Equal("12,650", shown[^1]);
        // Five different texts mean at least four separate steps, so the amount did not jump in
        // one go.
        Assert.True(shown.Count >= 5, "the wallet counts up coin by coin: " + string.Join(" ", shown));
        // Sorting by value must change nothing, which shows that the count never went down on its
        // way.
        Assert.Equal(shown.OrderBy(t => int.Parse(t.Replace(",", ""))), shown);
        Assert.False(lifted.OverrideSorting);
        demo.Kit.Step(90); // the effect's life runs out: back to the pool
        Assert.False(flight.ActiveSelf);
        // the same copy spawned into the world again is on the world's layer at its authored order
        Assert.True(demo.Kit.Lua<bool>("require('game.effects').spawn('CoinsToWallet', 0, 0) ~= nil"));
        Assert.True(flight.ActiveSelf);
        // The pool hands out the same object again, so the UI layer and the raised order from the
        // flight have to be undone on this spawn.
        Assert.All(flight.GetComponentsInChildren<Renderer>(), r => Assert.Equal((Layers.Default, 6), (r.SceneObject.Layer, r.SortingOrder)));
        Assert.True(Demo.At(popup, "Card/Days/Day3/Claimed").ActiveSelf);
        var claim = Demo.At(popup, "Card/ClaimButton");
        Assert.False(claim.GetComponent<Button>()!.Interactable);
        var tint = claim.GetComponent<Image>()!.Color;
        // Red and blue lying close together is taken as grey.
        Assert.True(Math.Abs(tint.R - tint.B) < 0.15f, $"a claimed button is grey, not {tint}");
        demo.Click(popup, "Card/CloseButton");
        Assert.False(popup.ActiveSelf);
        Assert.Single(demo.Kit.Lines("Popup: claimed"));

        var avatar = Demo.At(lobby, "TopBar/Avatar").GetComponent<Image>()!;
        demo.Click(lobby, "HeroPanel/List/Content/Hero_Tide");
        Assert.Equal("hero_tide", Path.GetFileNameWithoutExtension(avatar.Sprite!.Name));

        // Taken before the reload, to compare with the counts after it.
        int chatPatterns = Filter.ChatPatterns.Count, namePatterns = Filter.Patterns.Count;
        Tool.ReloadGame();
        demo.Kit.Boot(20);
        demo.Kit.Step(10);
        // The reload builds a new lobby and does not keep the old one.
        Assert.NotSame(lobby, demo.Lobby);
        // the shell's word lists last for the run: the reloaded scripts do not add them again
        Assert.Equal((chatPatterns, namePatterns), (Filter.ChatPatterns.Count, Filter.Patterns.Count));
        // Looks through the canvases of all roots, so a lobby left by the old pass would show up
        // as a second match.
        Assert.Single(demo.Kit.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<Canvas>()), c => c.SceneObject.Transform.Find("Lobby") is not null);
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void Language_buttons_switch_texts_and_fonts_at_run_time_and_store_the_choice()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "still=1");
        var lobby = demo.Lobby;
        var heading = Demo.Label(lobby, "HeroPanel/Title");
        var battle = Demo.Label(lobby, "Center/BattleButton/Text");
        var role = Demo.Label(lobby, "HeroPanel/List/Content/Hero_Ember/Role");
        var timer = Demo.At(lobby, "Center/Events/Rows").Children[0];
        // The heading's own font, kept from before the first switch; later steps compare with it
        // to see whether a language font replaced it and was taken away again.
        var bold = heading.Font;
        Assert.NotNull(bold);
        Assert.Null(role.Font); // the default font

        var pill = SceneObject.Find("NetPanel")!.Transform.Find("Status/Text")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal("Offline demo", pill.Text);
        // A label without the component counts as not bold, just like one whose component is
        // disabled.
        bool FauxBold(TextLabel l) => l.SceneObject.GetComponent<Framework.UI.FauxBold>() is { Enabled: true };
        // English comes last although the run starts in it, so the way back is tested as well.
        // Only Vietnamese brings fonts of its own; Chinese keeps each label's font and relies on
        // fallback glyphs.
        var steps = new (string Button, string Key, string Heading, string Battle, string Role, string Time, string Pill, bool LanguageFont)[]
        {
            ("Vi", "Vietnamese", "Anh hùng", "CHIẾN ĐẤU", "Pháp sư", "1 ngày 04 giờ", "Demo ngoại tuyến", true),
            ("Zh", "ChineseSimplified", "英雄", "对战", "法师", "1天04小时", "离线演示", false),
            ("En", "English", "Heroes", "BATTLE", "Mage", "1d 04h", "Offline demo", false),
        };
        foreach (var s in steps)
        {
            demo.Click(lobby, "TopBar/LangSlot/LangSwitch/" + s.Button);
            // The labels were looked up once before the loop, so this also shows that a switch
            // rewrites the existing labels and does not rebuild the lobby.
            Assert.Equal((s.Heading, s.Battle, s.Role, s.Time, s.Pill), (heading.Text, battle.Text, role.Text, Demo.Label(timer, "Time").Text, pill.Text));
            // headings keep their weight: a bold language face, or a faux bold over the fallback glyphs
            Assert.Equal(s.Key == "ChineseSimplified", FauxBold(heading));
            Assert.False(FauxBold(role));
            Assert.True(Demo.At(lobby, "TopBar/LangSlot/LangSwitch/" + s.Button + "/On").ActiveSelf, $"{s.Button} is lit");
            if (s.LanguageFont)
            {
                Assert.NotNull(heading.Font);
                Assert.NotSame(bold, heading.Font);
                Assert.NotNull(role.Font); // every translated label draws with the language's font, bold ones with its bold face
                Assert.NotSame(heading.Font, role.Font);
                Assert.Contains("bold", heading.Font!.Name, StringComparison.OrdinalIgnoreCase);
                Assert.True(heading.Font.HasCharacter('ế') && role.Font!.HasCharacter('ế'));
            }
            else
            {
                Assert.Same(bold, heading.Font); // each label gets its own font back
                Assert.Null(role.Font);
            }
            // The choice must be both stored for the next start and active in the running text
            // system.
            Assert.Equal(s.Key, demo.Store.GetString(LanguageManager.CurrentLanguageKey, ""));
            Assert.Equal(s.Key, I18nTool.Lang);
        }
        Assert.Empty(demo.Problems());
    }

    /// <summary>
    /// Each masked character gives one star, the space inside a phrase included, so "đồ ngốc" turns
    /// into seven. Case does not matter. The Chinese word is found inside running text, where no
    /// spaces mark the words.
    /// </summary>
    [Theory]
    [InlineData("you are a noob", "you are a ****")]
    [InlineData("NOOB!! stupid", "****!! ******")]
    [InlineData("đồ ngốc thật", "******* thật")]
    [InlineData("你这个笨蛋", "你这个**")]
    [InlineData("noobish plays, Nguyễn", "noobish plays, Nguyễn")] // whole words only
    public void Chat_masks_banned_words_from_the_content_list(string typed, string shown)
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "name=Aria", "still=1");
        var chat = Demo.At(demo.Lobby, "ChatPanel");
        var input = Demo.At(chat, "Input").GetComponent<InputField>()!;
        input.Text = typed;
        demo.Click(chat, "SendButton");
        // A sent message is appended, so it is the last child.
        var last = Demo.At(chat, "Lines/Content").Children[^1].GetComponent<VyxRichText>()!;
        // The sender's name is wrapped in a link to the player card, which is why the masked text
        // is checked at the end of the line only.
        Assert.StartsWith("#c(card:Aria)", last.text);
        Assert.EndsWith(": #C()" + shown, last.text);
        Assert.Equal("", input.Text);
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void Chat_lines_are_rich_text_with_emotes_links_and_a_picker()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "name=Aria", "still=1");
        var chat = Demo.At(demo.Lobby, "ChatPanel");
        var rich = Demo.At(chat, "Lines/Content").Children.Select(c => c.GetComponent<VyxRichText>()!).ToList();
        Assert.Equal(7, rich.Count);
        // the animated and static emotes of the welcome lines loaded and have slots
        Assert.Contains(rich, r => r.Lines.Any(l => l.assetDatas.Any(a => a.aType == VyxRichTextParser.RICHTEXT_ANIM_EMOTE_BASE && a.height == 22)));
        Assert.Contains(rich, r => r.Lines.Any(l => l.assetDatas.Any(a => a.aType == VyxRichTextParser.RICHTEXT_RES_PATH_BASE)));
        // Takes the first slot whose loaded object is a scene object, which is an emote made from
        // a prefab and not a plain image.
        var emote = rich.SelectMany(r => r.Lines).SelectMany(l => l.assetDatas).First(a => a.obj is SceneObject).obj as SceneObject;
        Assert.Equal(6, emote!.GetComponent<UIFrameAnimation>()!.frames.Count(f => f is not null)); // drawn frames, played in a loop
        // the tournament notice breaks its line where the markup says
        Assert.Contains(rich, r => r.text.Contains("#r", StringComparison.Ordinal) && r.Lines.Count == 3);

        // a name link opens the player card
        rich[1].onLinkClick!("card:Mira");
        // The link's handler was called directly above; the frame lets the scripts put the card
        // up.
        demo.Kit.Step();
        var card = SceneObject.Find("PlayerCard") ?? throw new Xunit.Sdk.XunitException("no player card");
        Assert.Equal("Mira", Demo.Label(card, "Card/Name").Text);
        demo.Click(card, "Card/CloseButton");
        demo.Kit.Step();
        Assert.Null(SceneObject.Find("PlayerCard"));

        // the picker puts an emote code into the input; sent, it shows as an image
        demo.Click(chat, "EmoteButton");
        Assert.True(Demo.At(chat, "EmotePicker").ActiveSelf);
        demo.Click(chat, "EmotePicker/Cells/E7");
        Assert.False(Demo.At(chat, "EmotePicker").ActiveSelf);
        var input = Demo.At(chat, "Input").GetComponent<InputField>()!;
        // The input holds the short code, not the image markup; the code is replaced when the
        // message is sent.
        Assert.Equal(":heart:", input.Text);
        // Mixes the three cases in one message: an emote code, a numbered emote and an image path
        // typed by hand.
        input.Text = "gg :heart: #3 #o(res:Assets/PatchResources/Sprites/UI/icon_gem.png)";
        demo.Click(chat, "SendButton");
        var sent = Demo.At(chat, "Lines/Content").Children[^1].GetComponent<VyxRichText>()!;
        Assert.Contains("#o(res:Assets/PatchResources/UI/Chat/Emote/Images/heart.png)", sent.text);
        var slots = sent.Lines.SelectMany(l => l.assetDatas).Select(a => a.assetPath).ToList();
        // "#3" has become the emote prefab with the number padded to three digits.
        Assert.Contains("Assets/PatchResources/UI/Chat/Emote/Prefabs/i003.prefab", slots);
        Assert.DoesNotContain(slots, p => p.Contains("icon_gem", StringComparison.Ordinal)); // typed image paths stay in the emote folder
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void Banner_countdowns_stay_on_one_line_inside_their_pills_in_every_language()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "still=1");
        var view = Demo.At(demo.Lobby, "Center/BannerView");
        var content = Demo.At(view, "Content");
        var arena = (RectTransform)Demo.At(demo.Lobby, "Center/ArenaFrame").Transform;
        // One buffer for all calls, so each corner needed later is copied out before the next call
        // overwrites it. Corner 0 lies at the left edge and corner 2 at the right.
        var c = new System.Numerics.Vector3[4];
        // English comes twice, so the layout is also checked after coming back from longer and
        // shorter texts.
        foreach (var language in new[] { "English", "Vietnamese", "ChineseSimplified", "English" })
        {
            demo.Kit.Lua<bool>($"(function() require('game.i18n').set('{language}') return true end)()");
            // Gives the layout time to take in the new texts before they are measured.
            demo.Kit.Step(2);
            foreach (var page in content.Children)
            {
                var pill = (RectTransform)page.Transform.Find("Timer")!;
                var label = pill.Find("Text")!.SceneObject.GetComponent<TextLabel>()!;
                string what = $"{language} {page.Name} \"{label.Text}\" at {label.FontSize}";
                Assert.True(label.PreferredWidth <= label.RectTransform!.Rect.Width, $"{what}: {label.PreferredWidth} wide in {label.RectTransform.Rect.Width}");
                // Allows one and a half lines at a spacing of 1.3: at size 20 the limit is 39,
                // where one line takes about 26 and two would take 52.
                Assert.True(label.PreferredHeight < 1.5f * label.FontSize * 1.3f, $"{what}: more than one line");
                // the pill ends before the arena picture over the banner's corner (both measured from the page's left edge)
                ((RectTransform)page.Transform).GetWorldCorners(c);
                float left = c[0].X;
                pill.GetWorldCorners(c);
                // The pages lie side by side and only one is in view, so the pill is measured from
                // its own page's left edge and the picture from the view's. That checks each page
                // as if it were scrolled in.
                float pillRight = c[2].X - left;
                ((RectTransform)view.Transform).GetWorldCorners(c);
                float viewLeft = c[0].X;
                arena.GetWorldCorners(c);
                Assert.True(pillRight < c[0].X - viewLeft, $"{what}: the pill reaches under the arena picture");
            }
        }
        Assert.Empty(demo.Problems());
    }

    [Theory]
    [InlineData(SystemLanguage.Vietnamese, "Hệ thống")]
    [InlineData(SystemLanguage.ChineseSimplified, "系统")]
    public void Every_chat_character_has_a_glyph_in_the_chat_font(SystemLanguage language, string system)
    {
        using var demo = new Demo(language, "start=lobby", "still=1");
        var rich = Demo.At(demo.Lobby, "ChatPanel/Lines/Content").Children.Select(c => c.GetComponent<VyxRichText>()!).ToList();
        Assert.Contains(rich, r => r.text.Contains(system, StringComparison.Ordinal));
        // Checks the parsed text, since markup is never drawn as glyphs. Each miss names its code
        // point and its line, so a failure shows which characters the font lacks.
        var missing = rich.SelectMany(r => r.parsedText.Where(c => !char.IsWhiteSpace(c) && !r.font!.HasCharacter(c)).Select(c => $"U+{(int)c:X4} in {r.text}")).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(SystemLanguage.Vietnamese, "Anh hùng")]
    [InlineData(SystemLanguage.ChineseSimplified, "英雄")]
    public void Every_lobby_text_has_a_glyph_in_the_font_its_label_draws_with(SystemLanguage language, string heading)
    {
        // Without a fallback font the Chinese case fails with this hint, before the scan can
        // report a long list of missing glyphs.
        Assert.True(language != SystemLanguage.ChineseSimplified || FallbackFonts.InstalledPath is not null,
            "no CJK fallback font is installed (scripts/deps.sh installs fonts-droid-fallback)");
        // The daily pop-up is opened too, so that its labels are part of the scan.
        using var demo = new Demo(language, "start=lobby", "still=1", "popup=daily");
        Assert.Equal(heading, Demo.Label(demo.Lobby, "HeroPanel/Title").Text);
        var labels = demo.Kit.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<TextLabel>(includeInactive: true)).ToList();
        // Guards the scan itself: with few or no labels found, the list of missing glyphs would be
        // empty and the test would pass without checking anything.
        Assert.True(labels.Count > 80, $"lobby labels: {labels.Count}");
        var missing = new List<string>();
        foreach (var label in labels)
        {
            // The font that really draws the label. `Font` can be null, which stands for the
            // default font.
            var font = label.UsedFont!;
            string text = label.Text;
            // Moves on by two for a surrogate pair, so a character outside the basic plane is
            // looked up once as a whole and not as two halves.
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                int cp = char.ConvertToUtf32(text, i);
                if (!char.IsWhiteSpace(text, i) && !font.HasCharacter(cp))
                    missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in \"{text}\" ({label.SceneObject.Name}, {font.Name})");
            }
        }
        Assert.Empty(missing);
        Assert.Empty(demo.Problems());
    }
}
