using System.ComponentModel;
using System.Diagnostics;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>
/// Local notifications on the desktop. A notification is shown through the desktop's notification service
/// ("notify-send", started directly with its arguments, never through a shell) when there is one, else it is
/// written to the log. One due later waits on a timer, so it shows only if Harbor is still running then: the
/// desktop keeps no reminders once the program has ended. Thread-safe.
/// </summary>
internal sealed class DesktopNotifications : ILocalNotifications
{
    public const string NotifySend = "notify-send";

    // The longest wait a timer takes (about 49 days).
    static readonly TimeSpan s_longestWait = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);

    readonly string? _command;
    readonly Lock _gate = new();
    readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    readonly HashSet<Timer> _waiting = new();

    /// <param name="command">The notification service's program (see <see cref="FindProgram"/>); without one,
    /// notifications go to the log.</param>
    public DesktopNotifications(string? command)
    {
        _command = command;
    }

    /// <summary>Notifications waiting for their time.</summary>
    public int WaitingCount
    {
        get
        {
            lock (_gate) return _waiting.Count;
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_gate)
        {
            if (_channels.TryGetValue(channel.Id, out var known) && known == channel) return;
            _channels[channel.Id] = channel;
        }
        EngineLog.Info($"Notification channel \"{channel.Id}\" ({channel.Name}) registered.");
    }

    public void Schedule(string channelId, string title, string text, DateTime fireTime)
    {
        NotificationChannel? channel;
        lock (_gate) _channels.TryGetValue(channelId, out channel);
        if (channel is null)
        {
            EngineLog.Warning($"Notification \"{title}\" dropped: there is no channel \"{channelId}\".");
            return;
        }
        var wait = fireTime - DateTime.Now;
        if (wait <= TimeSpan.Zero)
        {
            Show(channel, title, text);
            return;
        }
        if (wait > s_longestWait)
        {
            EngineLog.Warning($"Notification \"{title}\" is due at {fireTime:yyyy-MM-dd HH:mm:ss}, too far ahead for the desktop to wait for; it will not show.");
            return;
        }
        EngineLog.Info($"Notification \"{title}\" scheduled for {fireTime:yyyy-MM-dd HH:mm:ss}; it shows if Harbor is still running then.");
        lock (_gate)
        {
            Timer? timer = null;
            timer = new Timer(_ =>
            {
                lock (_gate) _waiting.Remove(timer!);
                timer!.Dispose();
                Show(channel, title, text);
            });
            _waiting.Add(timer);
            timer.Change(wait, Timeout.InfiniteTimeSpan);
        }
    }

    void Show(NotificationChannel channel, string title, string text)
    {
        if (_command is null)
        {
            EngineLog.Info($"Notification: {title} — {text}");
            return;
        }
        var start = new ProcessStartInfo(_command) { UseShellExecute = false };
        start.ArgumentList.Add("--app-name=Harbor");
        start.ArgumentList.Add("--urgency=" + Urgency(channel.Importance));
        // The texts come from the game's scripts: after "--" they cannot be taken for options.
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(text);
        try
        {
            using var process = Process.Start(start);
            EngineLog.Info($"Notification handed to {Path.GetFileName(_command)}: {title} — {text}");
        }
        catch (Exception failure) when (failure is Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"Notification \"{title}\" could not go to {_command} ({failure.Message}): {title} — {text}");
        }
    }

    static string Urgency(NotificationImportance importance) => importance switch
    {
        NotificationImportance.None or NotificationImportance.Min or NotificationImportance.Low => "low",
        _ => "normal",
    };

    /// <summary>The desktop's notification program: "notify-send" on the PATH, or null.</summary>
    public static string? FindProgram()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, NotifySend);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
