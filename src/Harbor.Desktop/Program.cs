using Harbor.Desktop;
using Harbor.Engine.Diagnostics;

try
{
    return HarborRun.Run(args);
}
catch (Exception ex)
{
    // What went wrong is for the log; the user gets our words and where to look.
    EngineLog.Exception(ex, "harbor stopped on an unexpected error");
    var log = EngineLog.FilePath is { } path ? $" (log file {path})" : "";
    Console.Error.WriteLine($"harbor: stopped on an unexpected error; its cause is in the log{log}.");
    EngineLog.CloseFile();
    return 70;
}
