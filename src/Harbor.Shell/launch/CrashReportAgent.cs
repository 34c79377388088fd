using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics.CrashReports;
using Harbor.Shell;

/// <summary>
/// The crash-reporting service as a component: it holds the reporter (crash files in the data folder
/// unless one is given) and initialises it with the application key and channel when it starts.
/// </summary>
public sealed class CrashReportAgent : Behaviour
{
    public string AppKey = "";
    public string ChannelId = "";

    [NotCopied] ICrashReporter? _reporter;

    public ICrashReporter Reporter
    {
        get => _reporter ??= new FileCrashReporter(Path.Combine(ShellEnvironment.PersistentDataPath, "crashes"));
        set => _reporter = value;
    }

    public void ReportException(string title, string stackTrace, string language) =>
        Reporter.ReportException(title, stackTrace, language);

    protected override void Start() => Reporter.Initialise(AppKey, ChannelId);
}
