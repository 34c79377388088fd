/// <summary>One reminder Lua registered: its texts and when to show it, and whether it has gone to the platform.</summary>
public class Notificationdata
{
    public string id;
    public string title;
    public string body;

    /// <summary>When to show it, as a file time: 100-nanosecond intervals since 1 January 1601 UTC.</summary>
    public long sendtime;

    /// <summary><see cref="sendtime"/> in local time, fixed when the record is made.</summary>
    public DateTime dateTime;

    /// <summary>Already handed to the platform.</summary>
    public bool issend;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sendtime"/> is no file time a date can hold.</exception>
    public Notificationdata(string id, string title, string body, long sendtime)
    {
        this.id = id;
        this.title = title;
        this.body = body;
        this.sendtime = sendtime;
        dateTime = DateTime.FromFileTime(sendtime);
    }
}
