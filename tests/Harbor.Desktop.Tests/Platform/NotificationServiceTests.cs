using System.Diagnostics;
using Harbor.Desktop.Platform;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Tests.Platform;

/// <summary>The desktop's local notifications, with a stand-in notification program that writes down its arguments.</summary>
public sealed class NotificationServiceTests : IDisposable
{
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(20);
    static readonly NotificationChannel s_channel = new("channel_id", "Default Channel", "Generic notifications", NotificationImportance.High, false, false, false, false);

    readonly TempFolder _temp = new();
    readonly List<string> _log = [];
    readonly string _marker = Guid.NewGuid().ToString("N");

    public NotificationServiceTests() => EngineLog.MessageLogged += OnLog;

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        _temp.Dispose();
    }

    void OnLog(LogLevel level, string text)
    {
        if (!text.Contains(_marker)) return;
        lock (_log) _log.Add(text);
    }

    string[] Log()
    {
        lock (_log) return [.. _log];
    }

    // Writes each argument it gets, NUL-terminated, into "args" beside itself.
    string FakeNotifySend()
    {
        var script = _temp.File("notify-send");
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\0' \"$@\" > \"$(dirname \"$0\")/args.tmp\" && mv \"$(dirname \"$0\")/args.tmp\" \"$(dirname \"$0\")/args\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    string[] WaitForArguments()
    {
        var file = _temp.File("args");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(file))
        {
            Assert.True(clock.Elapsed < s_patience, "The notification program was not started.");
            Thread.Sleep(10);
        }
        return File.ReadAllText(file).TrimEnd('\0').Split('\0');
    }

    [SkippableFact]
    public void A_due_notification_goes_to_the_notification_program_as_plain_arguments()
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in notification program is a shell script");
        var notifications = new DesktopNotifications(FakeNotifySend());
        var title = $"-t \"quoted\" $(touch {_temp.File("pwned")}) {_marker}";

        notifications.RegisterChannel(s_channel);
        notifications.Schedule("channel_id", title, "精力已满 & ready; `id`", DateTime.Now.AddMinutes(-1));

        Assert.Equal(["--app-name=Harbor", "--urgency=normal", "--", title, "精力已满 & ready; `id`"], WaitForArguments());
        Assert.False(File.Exists(_temp.File("pwned")));
    }

    [Fact]
    public void Without_a_notification_program_a_due_notification_is_logged()
    {
        var notifications = new DesktopNotifications(command: null);

        notifications.RegisterChannel(s_channel);
        notifications.Schedule("channel_id", "Energy " + _marker, "full", DateTime.Now);

        Assert.Contains($"Notification: Energy {_marker} — full", Log());
    }

    [Fact]
    public void A_notification_program_that_cannot_start_leaves_the_notification_in_the_log()
    {
        var notifications = new DesktopNotifications(_temp.File("absent"));

        notifications.RegisterChannel(s_channel);
        notifications.Schedule("channel_id", "Lost " + _marker, "text", DateTime.Now);

        Assert.Contains(Log(), line => line.Contains("could not go to") && line.EndsWith($"Lost {_marker} — text", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_notification_waits_for_its_time()
    {
        var notifications = new DesktopNotifications(command: null);
        notifications.RegisterChannel(s_channel);

        notifications.Schedule("channel_id", "Soon " + _marker, "text", DateTime.Now.AddMilliseconds(300));

        Assert.Contains(Log(), line => line.StartsWith($"Notification \"Soon {_marker}\" scheduled for", StringComparison.Ordinal));
        var clock = Stopwatch.StartNew();
        while (!Log().Contains($"Notification: Soon {_marker} — text"))
        {
            Assert.True(clock.Elapsed < s_patience, "The notification did not show.");
            Thread.Sleep(10);
        }
        Assert.Equal(0, notifications.WaitingCount);
    }

    [Theory]
    [InlineData("other_channel", 0)]
    [InlineData("channel_id", 5000)]
    public void Notifications_on_unknown_channels_or_too_far_ahead_are_dropped_with_a_reason(string channel, int daysAhead)
    {
        var notifications = new DesktopNotifications(command: null);
        notifications.RegisterChannel(s_channel);

        notifications.Schedule(channel, "Dropped " + _marker, "text", DateTime.Now.AddDays(daysAhead));

        var line = Assert.Single(Log());
        Assert.Contains(daysAhead == 0 ? "there is no channel" : "too far ahead", line);
        Assert.Equal(0, notifications.WaitingCount);
    }
}
