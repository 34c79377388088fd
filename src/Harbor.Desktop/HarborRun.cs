using Harbor.Desktop.Gallery;
using Harbor.Desktop.Platform;
using Harbor.Desktop.Recording;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Desktop;

/// <summary>One run of the executable, from the command line to the exit code.</summary>
internal static class HarborRun
{
    public static int Run(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"harbor: {ex.Message}");
            Console.Error.WriteLine("Run harbor --help for every option.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine($"harbor: {DisplayCheck.NoDisplayMessage}");
            return 1;
        }

        // A plain start runs the shell's launch on the content; --scene starts a built-in scene (the gallery) instead.
        var runsGame = options.Scene is null;
        var contentDir = options.ResolveContentDir(AppContext.BaseDirectory);
        var dataDir = options.ResolveDataDir(runsGame ? contentDir : null);
        Directory.CreateDirectory(dataDir);
        EngineLog.OpenFile(options.LogFile ?? Path.Combine(dataDir, "harbor.log"));
        var settings = Settings.Load(options.SettingsFile, AppContext.BaseDirectory);
        EngineLog.Info($"Harbor starting: data folder {dataDir}, settings {settings.Path ?? "(defaults)"}");
        FontRegistry.Shared.LoadDefaultFonts(Path.Combine(AppContext.BaseDirectory, "fonts"));

        int Fail(string reason)
        {
            Console.Error.WriteLine($"harbor: {reason}");
            EngineLog.Error(reason);
            EngineLog.CloseFile();
            return 1;
        }

        using var watcher = options.WatchSource is { } source ? new ContentWatcher(source, contentDir) : null;
        if (watcher?.Build() is { } buildError)
            return Fail($"the content in {Path.GetFullPath(options.WatchSource!)} did not build: {buildError}");

        // A game's screen follows its design size unless --size says otherwise.
        var (width, height) = runsGame && !options.SizeGiven ? DesignSize() : (options.Width, options.Height);

        string? LoadScene(GameEngine engine)
        {
            DesktopPlatform.Install(engine, settings, dataDir);
            if (runsGame)
            {
                ShellBoot.Start(engine, contentDir, dataDir, settings);
                if (options.Fresh)
                {
                    // The clear-up the hot update makes for stale downloads: the launch skips them and clears the folder.
                    GameCenter.mIns.m_HotUpdateMgr.bClearUpRes = true;
                    EngineLog.Info($"--fresh: downloaded content in {pathtool.loadabrespath} is not used and is cleared.");
                }
                if (options.DevelopmentRun) LuaConsole.Install(engine);
                return null;
            }
            engine.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
            engine.Scenes.Register(PostProcessScene.Name, PostProcessScene.Build);
            RenderSettingsScene.Register(engine.Scenes);
            InstancingScene.Register(engine.Scenes);
            RolledWorldScene.Register(engine.Scenes);
            DepthScene.Register(engine.Scenes);
            if (engine.Scenes.IsRegistered(options.Scene!))
            {
                engine.Scenes.LoadNow(options.Scene!);
                return null;
            }
            var names = string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal));
            return $"there is no scene \"{options.Scene}\"; the built-in scenes are: {names}";
        }

        int framesRun;
        InputRecorder? recorder = null;
        InputReplayer? replayer = null;
        string? replayError = null;

        // --replay and --record; false (with replayError set) when the recording to play cannot be read.
        bool StartInputFiles(GameEngine engine)
        {
            try
            {
                if (options.ReplayFile is { } replay) replayer = new InputReplayer(engine, replay);
            }
            catch (FormatException ex)
            {
                replayError = $"cannot replay {options.ReplayFile}: {ex.Message}";
                return false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Exception(ex, $"reading the recording {options.ReplayFile}");
                replayError = File.Exists(options.ReplayFile)
                    ? $"cannot replay {options.ReplayFile}: the file cannot be read (the cause is in the log)"
                    : $"cannot replay {options.ReplayFile}: there is no such file";
                return false;
            }
            if (options.RecordFile is { } record) recorder = new InputRecorder(engine.Host.Input, record);
            return true;
        }
        if (options.Headless)
        {
            var headless = new HeadlessHost(width, height);
            var engine = new GameEngine(headless);
            if (LoadScene(engine) is { } noScene) return Fail(noScene);
            // Nobody sees an error screen headless: a game that does not start ends the run, unless a save can fix it.
            if (watcher is null) ShellBoot.StartFailed += _ => engine.Quit();
            if (!StartInputFiles(engine)) return Fail(replayError!);
            if (watcher is not null) engine.UiPhase += watcher.Poll;
            framesRun = headless.RunRealTime(options.Frames);
            engine.SendApplicationQuit();
        }
        else
        {
            var window = new WindowHost(width, height);
            var engine = new GameEngine(window);
            if (LoadScene(engine) is { } noScene) return Fail(noScene);
            if (!window.Open("Harbor")) return Fail(DisplayCheck.NoWindowMessage);
            if (runsGame && !options.SizeGiven)
            {
                window.FitToMonitor(width, height);
                // A game may set its design (size, landscape) as it starts: the window follows once per change.
                var fitted = (width, height);
                ShellBoot.Started += () =>
                {
                    var design = DesignSize();
                    if (design == fitted) return;
                    fitted = design;
                    window.FitToMonitor(design.Width, design.Height);
                };
            }
            if (!StartInputFiles(engine)) return Fail(replayError!);
            if (watcher is not null) engine.UiPhase += watcher.Poll;
            framesRun = window.Run(options.Frames, options.ScreenshotFile);
        }
        replayer?.Dispose();
        recorder?.Dispose();

        // The reason is in the log already; the console gets the one line.
        if (ShellBoot.FatalError is { } fatal)
        {
            Console.Error.WriteLine($"harbor: {fatal}");
            EngineLog.CloseFile();
            return 1;
        }
        if (runsGame && ShellBoot.StartFailure is { } failure)
        {
            Console.Error.WriteLine($"harbor: {failure.Message}");
            EngineLog.CloseFile();
            return 1;
        }
        // A window the user closed during the logo is no failure; a run that was to test the game is.
        var frameLimitHit = options.Frames > 0 && framesRun >= options.Frames;
        if (runsGame && !ShellBoot.GameStarted && (frameLimitHit || options.Headless))
        {
            int rate = HeadlessHost.DefaultFrameRate;
            return Fail(frameLimitHit
                ? $"the run ended before the game started: {framesRun} frames ran, and the launch needs about {rate + 10} " +
                  $"at {rate} frames a second (the logo fades in for a second, then the Lua bundles load). Give --frames {2 * rate} or more."
                : $"the run ended before the game started, after {framesRun} frames.");
        }
        EngineLog.Info("Harbor stopped.");
        EngineLog.CloseFile();
        return 0;
    }

    /// <summary>The game's design size the way round its orientation says.</summary>
    private static (int Width, int Height) DesignSize()
    {
        int w = zxconfig.designwidth, h = zxconfig.designheight;
        return zxconfig.blandscape == (w >= h) ? (w, h) : (h, w);
    }
}
