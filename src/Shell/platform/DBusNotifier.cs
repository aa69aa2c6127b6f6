using System.Collections.Concurrent;
using Tmds.DBus;
using VyxShell.Engine;

namespace Framework;

/// <summary>Where desktop notifications are shown.</summary>
public interface INotificationSink
{
    void Show(string appName, string title, string text);

    /// <summary>Takes away every notification this sink showed.</summary>
    void CloseAll();

    /// <summary>On the main thread, once per frame: logs what the background calls reported.</summary>
    void Pump();
}

/// <summary>The freedesktop notification interface on the session bus.</summary>
[DBusInterface("org.freedesktop.Notifications")]
public interface IFreedesktopNotifications : IDBusObject
{
    Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout);

    Task CloseNotificationAsync(uint id);

    Task<string[]> GetCapabilitiesAsync();
}

/// <summary>
/// Shows notifications through the desktop's notification service on the session bus. Calls never block
/// the caller: they run in order on the bus connection, and failures are logged. Titles and texts are
/// plain text: where the service reads markup in the body, the text's markup characters are escaped.
/// Without a session bus, one warning and every call succeeds silently.
/// </summary>
public sealed class DBusNotifier : INotificationSink, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string? _address;
    private readonly ConcurrentQueue<uint> _shown = new();
    private readonly object _gate = new();
    private Task _chain = Task.CompletedTask;
    private Connection? _connection;
    private IFreedesktopNotifications? _proxy;
    private bool _markup;
    private volatile bool _warned;
    private bool _failed;
    private readonly ConcurrentQueue<string> _warnings = new();

    public DBusNotifier(string? address) => _address = string.IsNullOrWhiteSpace(address) ? null : address;

    /// <summary>The session bus of DBUS_SESSION_BUS_ADDRESS, or none.</summary>
    public static DBusNotifier FromEnvironment() => new(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));

    /// <summary>Ends when every call made so far has been answered (tests).</summary>
    public Task Flushed
    {
        get
        {
            lock (_gate) return _chain;
        }
    }

    public void Show(string appName, string title, string text) => Enqueue(async p =>
    {
        string body = _markup ? EscapeMarkup(text) : text;
        var hints = new Dictionary<string, object> { ["urgency"] = (byte)1 };
        uint id = await p.NotifyAsync(appName, 0, "", title, body, [], hints, -1).ConfigureAwait(false);
        _shown.Enqueue(id);
    });

    public void CloseAll() => Enqueue(async p =>
    {
        while (_shown.TryDequeue(out uint id)) await p.CloseNotificationAsync(id).ConfigureAwait(false);
    });

    /// <summary>'&amp;', '&lt;' and '&gt;' as entities, so a markup-reading service shows them as typed.</summary>
    public static string EscapeMarkup(string text) => text.Replace("&", "&amp;", StringComparison.Ordinal)
        .Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    private void Enqueue(Func<IFreedesktopNotifications, Task> call)
    {
        if (_address is null)
        {
            WarnOnce("there is no session bus; notifications are not shown");
            Pump();
            return;
        }
        lock (_gate)
        {
            _chain = _chain.ContinueWith(async _ =>
            {
                try
                {
                    var p = await ProxyAsync().ConfigureAwait(false);
                    if (p is not null) await call(p).ConfigureAwait(false);
                }
                catch (Exception e) when (e is DBusException or ConnectException or DisconnectedException or InvalidOperationException or IOException or ObjectDisposedException)
                {
                    _warnings.Enqueue("Desktop notification failed: " + e.Message);
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task<IFreedesktopNotifications?> ProxyAsync()
    {
        if (_proxy is not null) return _proxy;
        if (_failed) return null;
        try
        {
            var c = new Connection(_address!);
            await c.ConnectAsync().ConfigureAwait(false);
            _connection = c;
            _proxy = c.CreateProxy<IFreedesktopNotifications>(ServiceName, ObjectPath);
            try
            {
                _markup = (await _proxy.GetCapabilitiesAsync().ConfigureAwait(false)).Contains("body-markup");
            }
            catch (DBusException)
            {
                _markup = true; // unknown: escape, which is safe either way
            }
            return _proxy;
        }
        catch (Exception e) when (e is ConnectException or DBusException or IOException or ArgumentException or InvalidOperationException)
        {
            WarnOnce($"the session bus cannot be reached ({e.Message}); notifications are not shown");
            _failed = true;
            return null;
        }
    }

    private void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        _warnings.Enqueue("Desktop notifications: " + message);
    }

    public void Pump()
    {
        while (_warnings.TryDequeue(out var w)) Log.Warning(w);
    }

    public void Dispose()
    {
        Task chain;
        lock (_gate) chain = _chain;
        // Nothing pending (the usual case at quit): close at once rather than wake the thread pool for it.
        if (chain.IsCompleted)
            _connection?.Dispose();
        else
            chain.ContinueWith(_ => _connection?.Dispose(), TaskScheduler.Default);
    }
}
