namespace Harbor.Engine.Diagnostics.CrashReports;

/// <summary>A crash-report service. Implementations never throw toward their caller.</summary>
public interface ICrashReporter
{
    /// <summary>Identifies the application and its distribution channel in later reports.</summary>
    void Initialise(string appKey, string channelId);

    /// <summary>Records one exception: a title, its text or stack trace, and the language it came from.</summary>
    void ReportException(string title, string text, string language);
}
