using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

/// <summary>Local notifications that record every channel registration and scheduled notification, in order.</summary>
internal sealed class NotificationRecorder : ILocalNotifications
{
    public List<object> Calls { get; } = [];

    public IEnumerable<Scheduled> Schedules => Calls.OfType<Scheduled>();

    public void RegisterChannel(NotificationChannel channel) => Calls.Add(channel);

    public void Schedule(string channelId, string title, string text, DateTime fireTime) => Calls.Add(new Scheduled(channelId, title, text, fireTime));

    public sealed record Scheduled(string ChannelId, string Title, string Text, DateTime FireTime);
}
