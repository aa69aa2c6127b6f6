/*
 * Tests local notifications along two routes that share one manager. On the desktop, the manager's
 * service keeps schedules in a file and posts over D-Bus to a recording service on a private bus;
 * on the handset route, recorders stand in for the native class and the notification service. The
 * manager gets its service from a static factory, so a test sets the factory first and then adds
 * the component. Each class puts the old factory back when it is disposed. Bus traffic is
 * asynchronous, so tests flush before they read what was shown.
 */
using System.Diagnostics;
using Framework;
using Tmds.DBus;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>A private session bus (dbus-daemon) with a notification service of the test's own on it.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly Connection _connection;

    public PrivateBus()
    {
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without forking, the started process is the daemon itself, so Dispose can stop it; the
        // address is printed to standard output, where the constructor reads it.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi)!;
        // The handler ignores the text, but reading it keeps the error pipe from filling up and
        // blocking the daemon.
        _daemon.ErrorDataReceived += (_, _) => { }; // its notes about limits it may not raise
        _daemon.BeginErrorReadLine();
        // Blocks until the daemon has printed its address, which must be known before anything can
        // connect.
        Address = _daemon.StandardOutput.ReadLine()!.Trim();
        _connection = new Connection(Address);
        _connection.ConnectAsync().GetAwaiter().GetResult();
        // The object is registered before the well-known name, so a client that finds the name
        // also finds something to answer it.
        _connection.RegisterObjectAsync(Service).GetAwaiter().GetResult();
        _connection.RegisterServiceAsync(DBusNotifier.ServiceName).GetAwaiter().GetResult();
    }

    public string Address { get; }
    public NotificationService Service { get; } = new();

    public void Dispose()
    {
        // The client leaves before its daemon is stopped.
        _connection.Dispose();
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
    }
}

/// <summary>Records what it is asked to show and close; reads markup in bodies.</summary>
public sealed class NotificationService : IFreedesktopNotifications
{
    /// <summary>
    /// Incremented before use, so the first id handed out is 41.
    /// </summary>
    private uint _next = 40;
    public readonly List<(string App, string Summary, string Body, uint Id)> Shown = new();
    public readonly List<uint> Closed = new();

    public ObjectPath ObjectPath => new(DBusNotifier.ObjectPath);

    public Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout)
    {
        // Calls arrive on the bus connection's threads; this one lock guards both lists and the id
        // counter.
        lock (Shown)
        {
            uint id = ++_next;
            Shown.Add((appName, summary, body, id));
            return Task.FromResult(id);
        }
    }

    public Task CloseNotificationAsync(uint id)
    {
        lock (Shown) Closed.Add(id);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Announcing "body-markup" tells clients that a body is read as markup, so plain text has to
    /// be escaped.
    /// </summary>
    public Task<string[]> GetCapabilitiesAsync() => Task.FromResult(new[] { "body", "body-markup" });
}

[Collection("AppInfo")]
public sealed class NotificationTests : IDisposable
{
    private readonly PrivateBus _bus = new();
    private readonly PlatformKit _kit = new(null);
    /// <summary>
    /// Saved when the test object is created, because the factory is static and would otherwise
    /// leak into other tests.
    /// </summary>
    private readonly Func<INotificationService> _factory = PushManager.ServiceFactory;
    private DBusNotifier? _notifier;

    public void Dispose()
    {
        PushManager.ServiceFactory = _factory;
        _kit.Dispose();
        _bus.Dispose();
    }

    private string Folder => _kit.Folders.Persistent;

    /// <summary>
    /// A later utcNow imitates a start after the game was closed for a while. The notifier field is
    /// filled only when the manager runs the factory, so Flush needs this call first.
    /// </summary>
    private PushManager Start(DateTime? utcNow = null)
    {
        PushManager.ServiceFactory = () => new DesktopNotifications(Folder, _notifier = new DBusNotifier(_bus.Address), utcNow ?? DateTime.UtcNow);
        return new SceneObject("PushManager").AddComponent<PushManager>();
    }

    /// <summary>
    /// Waits up to ten seconds for posts still under way; without it a test could read the lists
    /// too early.
    /// </summary>
    private void Flush() => Assert.True(_notifier!.Flushed.Wait(TimeSpan.FromSeconds(10)));

    private DesktopNotifications Desktop(PushManager p) => (DesktopNotifications)p.Service!;

    [Fact]
    public void A_notification_for_now_is_shown_on_the_bus_as_plain_text()
    {
        var push = Start();
        Tool.SetNotification("Energy <b>full</b>", "Come & fight <i>now</i>", 0, 0);
        Flush();
        var (app, summary, body, _) = Assert.Single(_bus.Service.Shown);
        // The summary keeps its angle brackets, as only the body is read as markup.
        Assert.Equal(("tavilo", "Energy <b>full</b>"), (app, summary));
        Assert.Equal("Come &amp; fight &lt;i&gt;now&lt;/i&gt;", body); // the service reads markup: shown as typed
        Assert.Empty(Desktop(push).Schedules); // shown once, no repeat
        Assert.Contains("GameMainActivity Veld PushLocalNotification message: Come & fight <i>now</i>, delay: 0, repeats: 0", _kit.Infos("GameMainActivity"));
    }

    [Fact]
    public void Repeat_codes_reschedule_and_cancel_all_closes_and_forgets_everything()
    {
        var push = Start();
        // Code 3 repeats after 60 seconds. With no delay it is shown at once and then waits for
        // its next turn.
        push.PushLocalNotification("Tick", "every minute", 0, 3);
        push.PushLocalNotification("Daily", "reward", 60, 5); // code 5: once
        Flush();
        Assert.Single(_bus.Service.Shown);
        var s = Desktop(push).Schedules;
        Assert.Equal([60L, 0L], s.Select(x => x.RepeatSeconds));

        // Both entries fall due at about 60 seconds, so at 90 each is shown once; the daily one is
        // then finished and leaves the list.
        Desktop(push).Update(DateTime.Now.AddSeconds(90)); // both due: shown once each
        Flush();
        Assert.Equal(["Tick", "Tick", "Daily"], _bus.Service.Shown.Select(x => x.Summary));
        Assert.Single(Desktop(push).Schedules);
        // The repeat is moved past the time just handled; otherwise the next update would show it
        // again.
        Assert.True(Desktop(push).Schedules[0].FireUtc > DateTime.UtcNow.AddSeconds(90));

        Tool.CancelAllNotification();
        Flush();
        Assert.Empty(Desktop(push).Schedules);
        // The ids are compared as sets: each notification shown, both ticks included, must be
        // closed, in any order.
        Assert.Equal(_bus.Service.Shown.Select(x => x.Id).ToHashSet(), _bus.Service.Closed.ToHashSet());
        Assert.DoesNotContain("Tick", File.ReadAllText(Path.Combine(Folder, DesktopNotifications.FileName)));
    }

    [Fact]
    public void Schedules_survive_a_restart_and_those_that_expired_meanwhile_are_dropped()
    {
        var push = Start();
        // Seen from two hours later: the one-hour entry has expired and goes, the weekly one rolls
        // on, and the one due in a day stays.
        push.PushLocalNotification("Later", "in an hour", 3600, 0);
        push.PushLocalNotification("Weekly", "chest", 1800, 4);
        push.PushLocalNotification("Tomorrow", "event", 86400, 0);
        // A time in the past is taken by its distance from now, so ten minutes ago becomes ten
        // minutes ahead.
        push.NotificationMessage("ten minutes ago", DateTime.Now.AddMinutes(-10).Ticks, 0);
        var ago = Desktop(push).Schedules[^1];
        Assert.InRange((ago.FireUtc - DateTime.UtcNow).TotalMinutes, 9.9, 10.1); // the distance, forwards
        SceneObject.Destroy(push.SceneObject);
        // The step lets the destruction take effect before a second manager reads the same file.
        _kit.Step();

        var again = Start(DateTime.UtcNow.AddHours(2)); // the game was closed for two hours
        var names = Desktop(again).Schedules.Select(x => x.Title).ToList();
        Assert.Equal(["Weekly", "Tomorrow"], names);
        var weekly = Desktop(again).Schedules[0];
        // Due after 0.5 hours and already missed, so one week is added: 0.5 + 168 = 168.5 hours
        // from the real present.
        Assert.InRange((weekly.FireUtc - DateTime.UtcNow).TotalHours, 168.4, 168.6); // half an hour after start, one week on
        Assert.Empty(_bus.Service.Shown);
    }

    [Fact]
    public void Without_a_session_bus_one_warning_and_the_calls_succeed()
    {
        // A null address leaves the notifier with no bus to connect to.
        PushManager.ServiceFactory = () => new DesktopNotifications(Folder, new DBusNotifier(null), DateTime.UtcNow);
        var push = new SceneObject("PushManager").AddComponent<PushManager>();
        push.PushLocalNotification("a", "b", 0, 0);
        push.PushLocalNotification("c", "d", 0, 0);
        push.CancelAllLocalNotifications();
        _kit.Step(3);
        // Two posts and a cancel together give a single warning, not one per call.
        Assert.Equal(1, _kit.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no session bus", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_broken_schedule_file_starts_empty_and_is_replaced_whole()
    {
        string path = Path.Combine(Folder, DesktopNotifications.FileName);
        // JSON that stops in the middle, as after a write that was cut short.
        File.WriteAllText(path, "{ \"Schedules\": [ {\"Title\": ");
        var push = Start();
        Assert.Empty(Desktop(push).Schedules);
        Assert.True(_kit.Logs.Contains(LogLevel.Warning, "could not be read"));
        push.PushLocalNotification("x", "y", 100, 0);
        // The new file must parse and hold just the new entry, so none of the broken text remains.
        Assert.Single(System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("Schedules").EnumerateArray());
    }
}

/// <summary>The handset path: the native notification class and the notification service as the manager drives them.</summary>
[Collection("AppInfo")]
public sealed class HandsetNotificationTests : IDisposable
{
    private readonly RecordingNative _activity = new();
    private readonly RecordingNative _class = new();
    private readonly RecordingService _service = new();
    private readonly PlatformKit _kit;
    private readonly Func<INotificationService> _factory = PushManager.ServiceFactory;

    public HandsetNotificationTests()
    {
        _kit = new PlatformKit(_activity);
        // Only this class name is found; a lookup under any other gets null and would leave the
        // recorder empty.
        NativeInterop.FindClass = name => name == "com.vyx.game.LocalNotification" ? _class : null;
        PushManager.ServiceFactory = () => _service;
    }

    public void Dispose()
    {
        PushManager.ServiceFactory = _factory;
        _kit.Dispose();
    }

    /// <summary>
    /// Keeps the calls in order as text, and the notifications as objects so that their times can
    /// be checked.
    /// </summary>
    private sealed class RecordingService : INotificationService
    {
        public readonly List<string> Calls = new();
        public readonly List<LocalNotification> Sent = new();
        public void RegisterChannel(string id, string name, string description, int importance) => Calls.Add($"channel {id} {name} {description} {importance}");
        public void Send(string channelId, LocalNotification n)
        {
            Calls.Add("send " + channelId);
            Sent.Add(n);
        }
        public void CancelAll() => Calls.Add("cancel");
        public void Update(DateTime now) { }
    }

    /// <summary>
    /// Codes 1 to 4 mean a day, an hour, a minute and a week; 5 and 0 both mean no repeat, which is
    /// a null interval and not a zero one.
    /// </summary>
    [Theory]
    [InlineData(1, 24.0)]
    [InlineData(2, 1.0)]
    [InlineData(3, 1.0 / 60)]
    [InlineData(4, 168.0)]
    [InlineData(5, null)]
    [InlineData(0, null)]
    public void Creation_initialises_the_class_and_channel_and_repeat_codes_map_to_intervals(int code, double? hours)
    {
        var push = new SceneObject("PushManager").AddComponent<PushManager>();
        // Creating the component is enough to hand the activity to the native class and to
        // register the channel, before anything is sent.
        Assert.Equal(("init", _activity), (_class.Calls[0].Method, _class.Calls[0].Args[0]));
        Assert.Equal("channel pmrszn_android_channel_id tavilo tavilo 4", _service.Calls[0]);
        // Taken before the call, so a 30 second delay lies just over 30 seconds from here; the
        // range leaves room for a slow run.
        var before = DateTime.Now;
        push.PushLocalNotification("T", "M", 30, code);
        var n = Assert.Single(_service.Sent);
        Assert.Equal("send pmrszn_android_channel_id", _service.Calls[^1]);
        Assert.Equal(("T", "M", "icon_small", "icon_large"), (n.Title, n.Text, n.SmallIcon, n.LargeIcon));
        Assert.InRange((n.FireTime - before).TotalSeconds, 29.5, 31);
        Assert.Equal(hours, n.RepeatInterval?.TotalHours);
        push.CancelAllLocalNotifications();
        // A cancel has to reach both the native class and the service.
        Assert.Equal("removeNotification", _class.Calls[^1].Method);
        Assert.Equal("cancel", _service.Calls[^1]);
        Assert.Contains("GameMainActivity Veld CancelAllLocalNotifications", _kit.Infos("GameMainActivity"));
    }
}
