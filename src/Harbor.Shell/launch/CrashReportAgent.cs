using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics.CrashReports;
using Harbor.Engine.Hosting;
using Harbor.Shell;

/// <summary>
/// The crash-reporting service as a component: it holds the reporter (crash files in the data folder
/// unless one is given) and initialises it with the application key and channel when it starts. An error
/// raised every frame must not become a report per frame: a report the run has made already is not made
/// again, and a run makes at most "crash.maxReportsPerRun" (20) reports.
/// </summary>
public sealed class CrashReportAgent : Behaviour
{
    const string SettingsSection = "crash";
    const string MaxReportsSetting = "maxReportsPerRun";
    const int DefaultMaxReports = 20;

    public string AppKey = "";
    public string ChannelId = "";

    [NotCopied] ICrashReporter? _reporter;
    [NotCopied] readonly HashSet<(string, string, string)> _reported = [];
    [NotCopied] int? _maxReports;

    public ICrashReporter Reporter
    {
        get => _reporter ??= new FileCrashReporter(Path.Combine(ShellEnvironment.PersistentDataPath, "crashes"));
        set => _reporter = value;
    }

    public void ReportException(string title, string stackTrace, string language)
    {
        int max = _maxReports ??= MaxReports();
        if (_reported.Count >= max || !_reported.Add((title, stackTrace, language)))
            return;
        Reporter.ReportException(title, stackTrace, language);
        if (_reported.Count == max)
            zxlogger.logwarning($"This run has made {max} crash reports, the limit (setting {SettingsSection}.{MaxReportsSetting}); further ones are not reported.");
    }

    protected override void Start() => Reporter.Initialise(AppKey, ChannelId);

    static int MaxReports()
    {
        ShellEnvironment.Settings.TryGetSection(SettingsSection, out Settings crash);
        return Math.Max(0, crash.GetInt(MaxReportsSetting, DefaultMaxReports));
    }
}
