using System.Runtime.InteropServices;
using Framework;
using VyxShell.Engine;

namespace VyxShell.UpdateKillHarness;

/// <summary>
/// Runs the update step of the boot (server state, update information, the update panel with the
/// asset updater) in a frame loop on real time, with the folders and configuration given:
/// <code>VyxShell.UpdateKillHarness DATA CACHE PACKAGED APP_VERSION REMOTE_CONFIG_FILE</code>
/// Prints "ready", "receiving N" while bytes arrive, "prompt ..." for every prompt (each is
/// answered with its confirm button a moment later), "done VERSION" and exits 0 when the update
/// step is over. SIGTERM quits the world like the App does (partial downloads are saved), prints
/// "terminated" and exits 143. A prompt that quits exits 3.
/// </summary>
public static class Program
{
    static volatile bool _terminate;

    public static int Main(string[] args)
    {
        if (args.Length != 5)
        {
            Console.Error.WriteLine("usage: VyxShell.UpdateKillHarness DATA CACHE PACKAGED APP_VERSION REMOTE_CONFIG_FILE");
            return 2;
        }
        Log.Enabled = false; // errors and warnings only, as the shell runs
        AppInfo.Current = new AppInfo
        {
            PersistentDataPath = args[0],
            TemporaryCachePath = args[1],
            PackagedContentPath = args[2],
            Version = args[3],
            InternetReachability = Reachability.ReachableViaLocalAreaNetwork,
        };
        var prefs = new Prefs(Path.Combine(args[0], "prefs.json"));
        Prefs.Default = prefs;
        UpdateHost.Prefs = prefs;
        bool quit = false;
        UpdateHost.Quit = () => quit = true;
        var dialog = new AnsweringDialog();
        UpdateHost.Confirm = dialog;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            _terminate = true;
        });

        var world = new World(new WorldOptions { Prefs = prefs });
        if (RemoteConfig.LoadFromText(File.ReadAllText(args[4])) is null)
            return 2;
        var panelObject = new SceneObject("CelProcessBar");
        var panel = panelObject.AddComponent<AssetUpdateMessage>();
        var bar = new SceneObject("bar", panelObject).AddComponent<ProcessBarView>();
        bar.content = new SceneObject("content", bar.SceneObject);

        int stage = 0;
        world.StartRoutine(ServerStatus.RequireServerState(() => stage = 1));
        Console.WriteLine("ready");
        Console.Out.Flush();
        long lastReceived = -1;
        while (true)
        {
            if (_terminate)
            {
                world.Quit(); // every behaviour gets OnQuit: the updater saves what it has
                Console.WriteLine("terminated");
                Console.Out.Flush();
                return 143;
            }
            if (stage == 1)
            {
                stage = 2;
                world.StartRoutine(ServerStatus.RequireUpdateInfo(() => stage = 3));
            }
            else if (stage == 3)
            {
                stage = 4;
                panel.StartRoutine(panel.BeginUpdate());
            }
            world.Step(1 / 60f);
            dialog.Answer(world.Time.RealtimeSinceStartup);
            if (quit)
            {
                Console.WriteLine("quit");
                return 3;
            }
            long received = UpdateInfo.Instance.totalSizeUpdatedShow;
            if (received != lastReceived)
            {
                lastReceived = received;
                Console.WriteLine("receiving " + received);
                Console.Out.Flush();
            }
            if (stage == 4 && panel.isDone)
            {
                world.Quit();
                Console.WriteLine("done " + ContentVersion.Current);
                Console.Out.Flush();
                return 0;
            }
            Thread.Sleep(2); // frame pacing of a plain loop; the work itself never blocks
        }
    }

    /// <summary>Prints each prompt and presses its confirm button a fifth of a second later.</summary>
    sealed class AnsweringDialog : IConfirmDialog
    {
        Action? _confirm;
        float _shownAt = -1;

        public void SetButtonLabel(string confirmText, string? cancelText)
        {
        }

        public void Show(string title, string content, Action? confirm, Action? cancel)
        {
            Console.WriteLine($"prompt {title}: {content}");
            Console.Out.Flush();
            _confirm = confirm;
            _shownAt = World.Current?.Time.RealtimeSinceStartup ?? 0;
        }

        public void Hide() => _shownAt = -1;

        public void Answer(float now)
        {
            if (_shownAt < 0 || now - _shownAt < 0.2f)
                return;
            _shownAt = -1;
            var c = _confirm;
            _confirm = null;
            c?.Invoke();
        }
    }
}
