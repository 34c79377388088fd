using Basics;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;
using Harbor.Shell;

/// <summary>
/// Keeps the reminders Lua registers and hands them to the platform's local notifications only when the app
/// goes to the background or quits, so they show while the game is not in front. Each record is handed over at
/// most once; registering an id again with another time makes a new record that goes at the next hand-over.
/// Records are never removed.
/// </summary>
public class LocalNotification : SingletonOjbect
{
    public const string ChannelId = "channel_id";

    /// <summary>The channel every notification goes out on; registered before every hand-over.</summary>
    public static readonly NotificationChannel Channel = new(
        ChannelId, "Default Channel", "Generic notifications", NotificationImportance.High,
        CanBypassDoNotDisturb: false, CanShowBadge: false, EnableLights: false, EnableVibration: false);

    /// <summary>The records by Lua's id, in the order their ids were first registered.</summary>
    public Dictionary<string, Notificationdata> notificationdates = new();

    static ILocalNotifications? Platform => PlatformServices.For(ShellEnvironment.Engine).Notifications;

    /// <summary>Stores a new record for a new id or a changed time; the same time again keeps the stored record
    /// as it is, texts included.</summary>
    public void UpdateNotificationdata(string? id, string? title, string? body, long sendtime)
    {
        if (id is null)
        {
            EngineLog.Warning("A notification without an id was not registered.");
            return;
        }
        if (notificationdates.TryGetValue(id, out var stored) && stored.sendtime == sendtime) return;
        Notificationdata record;
        try
        {
            record = new Notificationdata(id, title ?? string.Empty, body ?? string.Empty, sendtime);
        }
        catch (ArgumentOutOfRangeException)
        {
            EngineLog.Warning($"Notification \"{id}\" was not registered: {sendtime} is not a time it can be shown at.");
            return;
        }
        if (record.dateTime <= DateTime.Now)
            EngineLog.Warning($"Notification \"{id}\" is due at {record.dateTime:yyyy-MM-dd HH:mm:ss}, which has passed; it shows as soon as it is handed over.");
        notificationdates[id] = record;
    }

    /// <summary>Schedules every record not handed over yet, in the map's order.</summary>
    public void SendAllNotification()
    {
        foreach (var record in notificationdates.Values)
        {
            if (record.issend) continue;
            record.issend = true;
            NotificationMessage(record.title, record.body, record.dateTime);
        }
    }

    public void NotificationMessage(string title, string message, DateTime dateTime) => Platform?.Schedule(ChannelId, title, message, dateTime);

    // Back in front, scheduled notifications stay scheduled.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) HandOver();
    }

    protected override void OnApplicationQuit() => HandOver();

    static void RegisterChannel() => Platform?.RegisterChannel(Channel);

    void HandOver()
    {
        RegisterChannel();
        SendAllNotification();
    }
}
