namespace Harbor.Engine.Platform;

/// <summary>
/// The platform's local notifications: channels that group them, and notifications scheduled for a local date
/// and time, shown by the system even while the app is not in front.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Creates the channel, or updates it when one with its id exists.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Shows the notification on the channel at <paramref name="fireTime"/> (local time); a time that
    /// has passed shows it at once.</summary>
    void Schedule(string channelId, string title, string text, DateTime fireTime);
}
