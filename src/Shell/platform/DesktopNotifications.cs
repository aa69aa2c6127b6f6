using System.Text.Json;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Local notifications of the desktop. Schedules are kept in "notifications.json" in the data folder
/// (written atomically after every change) and shown through <see cref="INotificationSink"/> (the
/// desktop's notification service) while the game runs, minimised too. At start-up schedules that fell
/// due while the game was closed are dropped; repeating ones move on to their next time. A schedule due
/// again several times between two updates is shown once.
/// </summary>
public sealed class DesktopNotifications : INotificationService, IDisposable
{
    public const string FileName = "notifications.json";

    /// <summary>Most schedules kept; the oldest go first.</summary>
    public const int MaxSchedules = 256;

    /// <summary>Longest title or text kept, in characters.</summary>
    public const int MaxTextLength = 1024;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly string _path;
    private readonly INotificationSink _sink;
    private readonly List<Schedule> _schedules = new();
    private string _appName = PushManager.ProductName;
    private long _nextId = 1;

    public sealed class Schedule
    {
        public long Id { get; set; }
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public DateTime FireUtc { get; set; }
        public long RepeatSeconds { get; set; }
    }

    private sealed class FileData
    {
        public int Version { get; set; } = 1;
        public List<Schedule> Schedules { get; set; } = new();
    }

    public DesktopNotifications(string folder, INotificationSink sink, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
        _path = Path.Combine(folder, FileName);
        Load(utcNow);
    }

    /// <summary>The service on the session bus named by the environment, schedules in <paramref name="folder"/>.</summary>
    public static DesktopNotifications Open(string folder) => new(folder, DBusNotifier.FromEnvironment(), DateTime.UtcNow);

    public IReadOnlyList<Schedule> Schedules => _schedules;

    public void RegisterChannel(string id, string name, string description, int importance)
    {
        if (!string.IsNullOrEmpty(name)) _appName = name;
    }

    public void Send(string channelId, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (_schedules.Count >= MaxSchedules) _schedules.RemoveAt(0);
        _schedules.Add(new Schedule
        {
            Id = _nextId++,
            Title = Clip(notification.Title),
            Text = Clip(notification.Text),
            FireUtc = notification.FireTime.ToUniversalTime(),
            RepeatSeconds = notification.RepeatInterval is { } r ? (long)r.TotalSeconds : 0,
        });
        Save();
        Update(DateTime.Now); // a notification for now shows at once
    }

    public void CancelAll()
    {
        _schedules.Clear();
        Save();
        _sink.CloseAll();
    }

    public void Update(DateTime now)
    {
        _sink.Pump();
        var utc = now.ToUniversalTime();
        bool changed = false;
        for (int i = 0; i < _schedules.Count; i++)
        {
            var s = _schedules[i];
            if (s.FireUtc > utc) continue;
            _sink.Show(_appName, s.Title, s.Text);
            changed = true;
            if (s.RepeatSeconds > 0)
            {
                s.FireUtc = NextAfter(s, utc);
            }
            else
            {
                _schedules.RemoveAt(i);
                i--;
            }
        }
        if (changed) Save();
    }

    public void Dispose() => (_sink as IDisposable)?.Dispose();

    private static DateTime NextAfter(Schedule s, DateTime utc)
    {
        long step = s.RepeatSeconds * TimeSpan.TicksPerSecond;
        long behind = utc.Ticks - s.FireUtc.Ticks;
        long n = behind < 0 ? 0 : behind / step + 1;
        return new DateTime(s.FireUtc.Ticks + n * step, DateTimeKind.Utc);
    }

    private void Load(DateTime utcNow)
    {
        FileData? data = null;
        try
        {
            if (File.Exists(_path)) data = JsonSerializer.Deserialize<FileData>(File.ReadAllText(_path), Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Local notifications: '{_path}' could not be read ({e.Message}); starting without schedules");
        }
        if (data?.Schedules is null) return;
        bool changed = false;
        foreach (var s in data.Schedules)
        {
            if (s is null || s.RepeatSeconds < 0) { changed = true; continue; }
            s.FireUtc = DateTime.SpecifyKind(s.FireUtc, DateTimeKind.Utc);
            s.Title = Clip(s.Title ?? "");
            s.Text = Clip(s.Text ?? "");
            if (s.FireUtc <= utcNow)
            {
                changed = true;
                if (s.RepeatSeconds == 0) continue; // expired while the game was closed
                s.FireUtc = NextAfter(s, utcNow);
            }
            _schedules.Add(s);
            _nextId = Math.Max(_nextId, s.Id + 1);
        }
        if (changed) Save();
    }

    private void Save()
    {
        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(new FileData { Schedules = _schedules }, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Local notifications: '{_path}' could not be written: {e.Message}");
        }
    }

    private static string Clip(string s) => s.Length > MaxTextLength ? s[..MaxTextLength] : s;
}
