using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

public sealed class NotificationTests : IDisposable
{
    static readonly long s_tomorrow = DateTime.Now.AddDays(1).ToFileTime();
    static readonly long s_dayAfter = DateTime.Now.AddDays(2).ToFileTime();

    readonly PlatformShell _shell = new();
    readonly NotificationRecorder _platform = new();

    public NotificationTests() => PlatformServices.For(_shell.Engine).Notifications = _platform;

    public void Dispose() => _shell.Dispose();

    LocalNotification Notifications => _shell.Center.m_LocalNotification;

    void Pause()
    {
        _shell.Engine.SendApplicationPause(true);
        _shell.Engine.SendApplicationPause(false);
    }

    [Fact]
    public void The_same_id_and_time_again_keeps_the_first_texts_and_goes_out_once_after_the_channel()
    {
        notificationmgr.notifymessage("a", "Energy full", "Come back and play", s_tomorrow);
        notificationmgr.notifymessage("a", "Changed", "Ignored", s_tomorrow);

        Pause();

        Assert.Equal(
            [
                new NotificationChannel("channel_id", "Default Channel", "Generic notifications", NotificationImportance.High,
                    CanBypassDoNotDisturb: false, CanShowBadge: false, EnableLights: false, EnableVibration: false),
                new NotificationRecorder.Scheduled("channel_id", "Energy full", "Come back and play", DateTime.FromFileTime(s_tomorrow)),
            ],
            _platform.Calls);
    }

    [Fact]
    public void A_record_goes_out_at_most_once_and_a_new_time_makes_a_new_one()
    {
        notificationmgr.notifymessage("a", "First", "one", s_tomorrow);
        Pause();
        Pause();
        Assert.Single(_platform.Schedules);

        notificationmgr.notifymessage("a", "Second", "two", s_dayAfter);
        Assert.Single(_platform.Schedules);
        Pause();

        Assert.Equal(["First", "Second"], _platform.Schedules.Select(s => s.Title));
        Assert.Equal(3, _platform.Calls.OfType<NotificationChannel>().Count());
        Assert.True(Notifications.notificationdates["a"].issend);
    }

    [Fact]
    public void Resuming_alone_hands_nothing_over_and_quitting_does()
    {
        notificationmgr.notifymessage("a", "Reminder", "text", s_tomorrow);

        _shell.Engine.SendApplicationPause(false);
        Assert.Empty(_platform.Calls);

        _shell.Engine.SendApplicationQuit();
        Assert.Equal(["Reminder"], _platform.Schedules.Select(s => s.Title));
    }

    [Fact]
    public void Records_go_out_in_the_order_their_ids_were_first_registered()
    {
        notificationmgr.notifymessage("a", "A", "", s_tomorrow);
        notificationmgr.notifymessage("b", "B", "", s_tomorrow);
        notificationmgr.notifymessage("c", "C", "", s_tomorrow);
        notificationmgr.notifymessage("b", "B later", "", s_dayAfter);

        Pause();

        Assert.Equal(["A", "B later", "C"], _platform.Schedules.Select(s => s.Title));
        Assert.Equal(DateTime.FromFileTime(s_dayAfter), _platform.Schedules.ElementAt(1).FireTime);
    }

    [Fact]
    public void The_record_keeps_its_file_time_and_the_local_time_it_stands_for()
    {
        var due = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        notificationmgr.notifymessage("a", null, null, due.ToFileTimeUtc());

        var record = Notifications.notificationdates["a"];
        Assert.Equal(due.ToFileTimeUtc(), record.sendtime);
        Assert.Equal(due.ToLocalTime(), record.dateTime);
        Assert.Equal(DateTimeKind.Local, record.dateTime.Kind);
        Assert.Equal(("", ""), (record.title, record.body));
        Assert.False(record.issend);
    }

    [Fact]
    public void A_time_in_the_past_is_logged_and_still_handed_over()
    {
        long past = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();

        notificationmgr.notifymessage("old", "Late", "text", past);
        Pause();

        Assert.Contains(_shell.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"old\"") && l.Text.Contains("has passed"));
        Assert.Equal(DateTime.FromFileTime(past), Assert.Single(_platform.Schedules).FireTime);
    }

    [Theory]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void A_time_no_date_can_hold_is_logged_and_not_registered(long sendtime)
    {
        notificationmgr.notifymessage("a", "Kept", "", s_tomorrow);

        notificationmgr.notifymessage("a", "Bad", "", sendtime);
        notificationmgr.notifymessage("b", "Bad", "", sendtime);
        Pause();

        Assert.Equal(["Kept"], _platform.Schedules.Select(s => s.Title));
        Assert.Equal(2, _shell.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("not registered")));
    }

    [Fact]
    public void A_reminder_without_an_id_is_logged_and_dropped()
    {
        notificationmgr.notifymessage(null, "t", "b", s_tomorrow);
        Pause();

        Assert.Empty(Notifications.notificationdates);
        Assert.Empty(_platform.Schedules);
        Assert.Contains(_shell.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("without an id"));
    }

    [Fact]
    public void Without_a_notification_service_the_hand_over_still_marks_records_sent()
    {
        PlatformServices.For(_shell.Engine).Notifications = null;
        notificationmgr.notifymessage("a", "t", "b", s_tomorrow);

        Pause();

        Assert.True(Notifications.notificationdates["a"].issend);
    }

    [Fact]
    public void Lua_registers_through_the_roots_handle_and_has_no_notificationmgr()
    {
        _shell.RunLua($"""
            local notifications = harbor.GameCenter.mIns.m_LocalNotification
            notifications:UpdateNotificationdata("lua", "From Lua", "精力已满 & ready", {s_tomorrow})
            notifications:UpdateNotificationdata(nil, nil, nil, 0)
            """);
        Assert.Equal("nil", _shell.EvalLua("notificationmgr"));

        Pause();

        Assert.Equal(("From Lua", "精力已满 & ready"), _platform.Schedules.Select(s => (s.Title, s.Text)).Single());
    }
}
