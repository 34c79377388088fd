/// <summary>The scripts' way to register reminders with the root's local notifications.</summary>
public static class notificationmgr
{
    /// <param name="sendtime">When to show it, as a file time (100-nanosecond intervals since 1 January 1601 UTC).</param>
    public static void notifymessage(string? id, string? title, string? body, long sendtime) =>
        GameCenter.mIns.m_LocalNotification.UpdateNotificationdata(id, title, body, sendtime);
}
