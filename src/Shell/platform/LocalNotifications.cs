namespace Framework;

/// <summary>One local notification as the notification service receives it.</summary>
/// <param name="FireTime">When it is shown (local clock).</param>
/// <param name="RepeatInterval">Shown again after each interval; none: once.</param>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string SmallIcon, string LargeIcon, TimeSpan? RepeatInterval);

/// <summary>
/// A local-notification facility with channels, scheduled delivery, repeat intervals, icons and
/// cancel-all: the handset's notification service, or <see cref="DesktopNotifications"/>.
/// </summary>
public interface INotificationService
{
    void RegisterChannel(string id, string name, string description, int importance);

    void Send(string channelId, LocalNotification notification);

    void CancelAll();

    /// <summary>Once per frame: shows what is due (services that show notifications themselves do nothing).</summary>
    void Update(DateTime now);
}
