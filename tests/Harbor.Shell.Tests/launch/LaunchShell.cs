using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;

namespace Harbor.Shell.Tests.Launch;

/// <summary>
/// The shell booted on a headless host over a built package, with every log line of the test collected
/// together with the frame it was logged in.
/// </summary>
internal sealed class LaunchShell : IDisposable
{
    // Requests finish on worker threads, so waiting is a matter of frames with short pauses.
    internal const int MaxFrames = 3000;

    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("harbor-launch-data-");
    readonly List<(int Frame, LogLevel Level, string Text)> _lines = [];

    public LaunchShell(LaunchContent content, double frameMs = 1000.0 / 60, Action<LaunchShell>? beforeBoot = null, Settings? settings = null)
    {
        FrameMs = frameMs;
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        Host = new HeadlessHost(720, 1280);
        Engine = new GameEngine(Host);
        DataPath = _data.FullName;
        beforeBoot?.Invoke(this);
        EngineLog.MessageLogged += OnMessage;
        // The test signing key, so downloaded records signed with it are usable.
        ShellBoot.Start(Engine, content.PackageRoot, DataPath, settings ?? Update.SignedRecords.Settings());
        // Local content can load within the frame that starts the game, so starts are counted from the boot on.
        Center.m_LuaMgr.EnvironmentStarted += manager =>
        {
            _startedBundles = manager.LuaBundleNames;
            _starts++;
        };
    }

    int _starts, _startsSeen;
    IReadOnlyList<string> _startedBundles = [];

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public string DataPath { get; }

    public double FrameMs { get; set; }

    public GameCenter Center => GameCenter.mIns;

    /// <summary>The launch object of the current launch scene.</summary>
    public GameLaunch Launch =>
        Engine.Scenes.Active.Roots.Select(r => r.GetComponentInChildren<GameLaunch>(includeInactive: true)).First(l => l is { IsAlive: true })!;

    public IReadOnlyList<(int Frame, LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public IReadOnlyList<string> Texts => [.. Lines.Select(l => l.Text)];

    public int Frame => Engine.Time.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames, FrameMs);

    /// <summary>Steps frame by frame until <paramref name="done"/> holds after a frame; false when the run quit first.</summary>
    public bool StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            if (done())
                return true;
            if (Engine.QuitRequested)
                return false;
            Step();
            if (!done())
                Thread.Sleep(1);
        }
        Assert.Fail($"Not done after {MaxFrames} frames.\n" + string.Join("\n", Texts.TakeLast(15)));
        return false;
    }

    /// <summary>Steps until the launch has started the Lua environment on the loaded Lua bundles.</summary>
    public IReadOnlyList<string> RunToLuaStart()
    {
        Assert.True(StepUntil(() => _starts > _startsSeen), ShellBoot.FatalError);
        _startsSeen = _starts;
        return _startedBundles;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        // Loaded bundles hold their files open.
        if (GameCenter.mIns.m_ResMgr is { IsAlive: true } resources)
            resources.UnLoadAllAssetBundle();
        _data.Delete(recursive: true);
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((Engine.Time.FrameCount, level, text));
    }
}
