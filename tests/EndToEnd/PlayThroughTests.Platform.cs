/*
 * Plays from the login screen to a desktop notification, with the test standing at both ends: it
 * clicks in the App's window and also owns the bus service that receives the reminder. SessionBus
 * starts a private daemon and registers a Recorder on it under the notifier's name; the App finds
 * that bus through an environment variable. The Recorder hands the first notification from the bus
 * callback to the waiting test through a task.
 */
using System.Diagnostics;
using Framework;
using Tmds.DBus;

namespace VyxShell.EndToEnd;

/// <summary>
/// The platform services of the demo under real X input: GUEST LOGIN signs in through the SDK bridge, and
/// the claimed daily reward's reminder is shown on a private session bus by a notification service of the
/// test's own.
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) GuestLogin = (667, 636);   // under the login card
    private static readonly (int X, int Y) DailyReward = (469, 692);  // the lobby's bottom row, left of BATTLE
    private static readonly (int X, int Y) Claim = (667, 506);        // the daily pop-up's card

    [WindowFact]
    public void Guest_login_and_the_daily_reminder_shown_on_the_session_bus()
    {
        // Comes first because the App needs its address at start, and is therefore disposed last,
        // after the App has been stopped.
        using var bus = new SessionBus();
        using var demo = new DemoContent();
        using var app = new RunningApp(
            ["--verbose", "--language", "en", "--script-arg", "start=login", "--script-arg", "reminder=1", .. demo.Folders],
            new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        app.WaitFor("Login: open");
        string window = Xdotool("search", "--sync", "--pid", app.Id.ToString()).Split('\n')[0].Trim();

        app.Click(window, GuestLogin);
        app.WaitFor("Login: guest login");
        string lobby = app.WaitFor("Lobby: open for Guest");
        // Read only after the lobby has opened, when the guest sign-in has left its id on disk.
        // The name shown is built from its start: an id beginning "ab12" gives "GuestAB12".
        string id = File.ReadAllText(Path.Combine(demo.Root, "data", "sdk", "guest_open_id")).Trim();
        Assert.Contains("Lobby: open for Guest" + id[..4].ToUpperInvariant() + " (English)", lobby);

        app.Click(window, DailyReward);
        app.WaitFor("Popup: open");
        app.Click(window, Claim);
        app.WaitFor("Popup: claimed");
        app.WaitFor("Reminder: daily reward in 1 s");
        // The reminder is due after 1 s; the 30 s merely bound a run in which it never comes.
        var shown = bus.Notifications.WaitForShown(TimeSpan.FromSeconds(30));
        Assert.Equal(("VYX ARENA", "Your next daily reward is ready"), shown);

        string all = app.Output;
        Assert.DoesNotContain("stack traceback", all);
        Assert.DoesNotContain("[Error]", all);
    }

    /// <summary>A dbus-daemon of the test's own with a notification service on it.</summary>
    private sealed class SessionBus : IDisposable
    {
        private readonly Process _daemon;
        private readonly Connection _connection;

        public SessionBus()
        {
            var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Without forking, the started process is the daemon itself, so Dispose can kill it.
            // The address is printed to descriptor 1, standard output.
            foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
            _daemon = Process.Start(psi)!;
            // Reads and discards the error output, so that a full pipe cannot stall the daemon.
            _daemon.ErrorDataReceived += (_, _) => { };
            _daemon.BeginErrorReadLine();
            // Blocks until the daemon prints its address, which the connection below needs.
            Address = _daemon.StandardOutput.ReadLine()!.Trim();
            _connection = new Connection(Address);
            _connection.ConnectAsync().GetAwaiter().GetResult();
            // The object is registered before the service name is claimed, so a caller that finds
            // the name also finds an object to answer it.
            _connection.RegisterObjectAsync(Notifications).GetAwaiter().GetResult();
            _connection.RegisterServiceAsync(DBusNotifier.ServiceName).GetAwaiter().GetResult();
        }

        public string Address { get; }
        public Recorder Notifications { get; } = new();

        public void Dispose()
        {
            // The connection closes while its daemon still runs; only then is the daemon killed
            // and waited for.
            _connection.Dispose();
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit();
            _daemon.Dispose();
        }
    }

    /// <summary>Keeps the summary and body of the first notification it is asked to show.</summary>
    private sealed class Recorder : IFreedesktopNotifications
    {
        /// <summary>
        /// Continuations run asynchronously, so completing the task does not run a waiter's code
        /// inside the bus callback.
        /// </summary>
        private readonly TaskCompletionSource<(string, string)> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ObjectPath ObjectPath => new(DBusNotifier.ObjectPath);

        /// <summary>
        /// Wait returns false when the bound passes, which becomes a test failure with a readable
        /// message.
        /// </summary>
        public (string Summary, string Body) WaitForShown(TimeSpan bound) =>
            _first.Task.Wait(bound) ? _first.Task.Result : throw new Xunit.Sdk.XunitException($"no notification on the bus within {bound.TotalSeconds} s");

        public Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout)
        {
            // Later notifications are ignored, since TrySetResult returns false on a completed
            // task where SetResult would throw. Each caller gets 1 as its notification id.
            _first.TrySetResult((summary, body));
            return Task.FromResult(1u);
        }

        public Task CloseNotificationAsync(uint id) => Task.CompletedTask;

        public Task<string[]> GetCapabilitiesAsync() => Task.FromResult(new[] { "body" });
    }
}
