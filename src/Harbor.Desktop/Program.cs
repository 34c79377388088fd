using Harbor.Desktop;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"harbor: {ex.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

var dataDir = options.ResolveDataDir();
Directory.CreateDirectory(dataDir);
EngineLog.OpenFile(options.LogFile ?? Path.Combine(dataDir, "harbor.log"));
var settings = Settings.Load(options.SettingsFile, AppContext.BaseDirectory);
EngineLog.Info($"Harbor starting: data folder {dataDir}, settings {settings.Path ?? "(defaults)"}");

if (options.Headless)
{
    var host = new HeadlessHost(options.Width, options.Height);
    var engine = new GameEngine(host);
    host.RunRealTime(options.Frames);
    engine.SendApplicationQuit();
}
else
{
    var host = new WindowHost(options.Width, options.Height);
    var engine = new GameEngine(host);
    host.Open("Harbor");
    host.Run(options.Frames, options.ScreenshotFile);
}
EngineLog.Info("Harbor stopped.");
EngineLog.CloseFile();
return 0;
