using Harbor.Desktop;
using Harbor.Desktop.Gallery;
using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Harbor.Shell;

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
FontRegistry.Shared.LoadDefaultFonts(Path.Combine(AppContext.BaseDirectory, "fonts"));

// A plain start runs the shell's launch on the content; --scene starts a built-in scene (the gallery) instead.
var sceneName = options.Scene ?? zxconfig.launchscene;
var contentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content");

int Fail(string reason)
{
    Console.Error.WriteLine($"harbor: {reason}");
    EngineLog.Error(reason);
    EngineLog.CloseFile();
    return 1;
}

bool LoadScene(GameEngine engine)
{
    DesktopPlatform.Install(engine, settings, dataDir);
    if (options.Scene is null)
    {
        ShellBoot.Start(engine, contentDir, dataDir, settings);
        return true;
    }
    engine.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
    engine.Scenes.Register(PostProcessScene.Name, PostProcessScene.Build);
    if (!engine.Scenes.IsRegistered(sceneName)) return false;
    engine.Scenes.LoadNow(sceneName);
    return true;
}

if (options.Headless)
{
    var host = new HeadlessHost(options.Width, options.Height);
    var engine = new GameEngine(host);
    if (!LoadScene(engine)) return Fail($"there is no scene \"{sceneName}\"");
    host.RunRealTime(options.Frames);
    if (options.ScreenshotFile is not null) Screenshots.ExportBlank(host.Screen.Width, host.Screen.Height, options.ScreenshotFile);
    engine.SendApplicationQuit();
}
else
{
    var host = new WindowHost(options.Width, options.Height);
    var engine = new GameEngine(host);
    if (!LoadScene(engine)) return Fail($"there is no scene \"{sceneName}\"");
    host.Open("Harbor");
    host.Run(options.Frames, options.ScreenshotFile);
}
// The reason is in the log already; the console gets the one line.
if (ShellBoot.FatalError is { } fatal)
{
    Console.Error.WriteLine($"harbor: {fatal}");
    EngineLog.CloseFile();
    return 1;
}
EngineLog.Info("Harbor stopped.");
EngineLog.CloseFile();
return 0;
