using System.Diagnostics;
using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Integration.Tests;

/// <summary>
/// The demo game (or another game under content/) launched headless through the whole launch, over a temporary
/// folder that holds the package built from its source by the real content builder and the data folder. Every
/// log line from construction on is collected. The game can be stopped and booted again on the same data folder.
/// </summary>
internal sealed class DemoGame : IDisposable
{
    readonly string _source;

    // Bundle loads, downloads and the network finish on other threads, so waiting is in real time.
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-demo-");
    readonly List<string> _log = [];
    readonly List<string> _errors = [];
    GameEngine? _engine;
    bool _running;

    /// <param name="source">The game's folder under content/.</param>
    public DemoGame(string source = "demo")
    {
        _source = source;
        EngineLog.MessageLogged += OnLog;
    }

    public string DataPath => Path.Combine(_root.FullName, "data");

    public HeadlessHost Host { get; private set; } = null!;

    public GameEngine Engine => _engine ?? throw new InvalidOperationException("The demo has not been booted.");

    public string[] Lines
    {
        get
        {
            lock (_log) return [.. _log];
        }
    }

    /// <summary>The lines logged as errors.</summary>
    public string[] ErrorLines
    {
        get
        {
            lock (_log) return [.. _errors];
        }
    }

    /// <summary>Builds the game's source, with the <paramref name="overlays"/> laid over it, into the temporary
    /// folder and returns the package content root.</summary>
    public string Build(params string[] overlays)
    {
        string package = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        string[] args = ["build", ContentSource(_source), .. overlays.SelectMany(o => new[] { "--overlay", o }), "--out", package];
        Assert.True(BuilderCli.Run(args, TextWriter.Null, errors) == 0, errors.ToString());
        return package;
    }

    /// <summary>A folder in the temporary folder for the test's own files.</summary>
    public string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, name)).FullName;

    /// <summary>The settings file the demo ships with (src/Harbor.Desktop), its check strings and keys included.</summary>
    public static Settings ShippedSettings()
    {
        string source = ContentSource("demo");
        string file = Path.Combine(source, "..", "..", "src", "Harbor.Desktop", Settings.FileName);
        return Settings.FromJson(File.ReadAllText(file), file);
    }

    /// <summary>Starts the launch on a new host and engine; <paramref name="installPlatform"/> runs just before it.</summary>
    public void Boot(string package, Settings settings, Action<GameEngine, Settings, string>? installPlatform = null)
    {
        Host = new HeadlessHost(720, 1280);
        _engine = new GameEngine(Host);
        installPlatform?.Invoke(_engine, settings, DataPath);
        ShellBoot.Start(_engine, package, DataPath, settings);
        _running = true;
    }

    public void Stop()
    {
        if (!_running || !ShellEnvironment.IsStarted) return;
        _running = false;
        Engine.SendApplicationQuit();
        GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_patience, "Not done in time:\n" + string.Join("\n", Lines));
            Step();
            Thread.Sleep(1);
        }
    }

    public SceneObject StepUntilFound(string name)
    {
        SceneObject? found = null;
        StepUntil(() => (found = Engine.Find(name)) is not null);
        return found!;
    }

    /// <summary>Runs a chunk in the game's Lua environment; a Lua error fails the test.</summary>
    public void RunLua(string code) =>
        Assert.True(GameCenter.mIns.m_LuaMgr.m_luaEnv!.DoString(code, "=test"), string.Join("\n", Lines));

    public void Tap(Vector2 at)
    {
        Host.Touch(0, TouchPhase.Began, at.X, at.Y);
        Step();
        Host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        Step(2);
    }

    public void Tap(SceneObject screen, string child) => Tap(CentreOf(screen, child));

    public static string TextOf(SceneObject screen, string child) =>
        ((Text)screen.Transform.Find(child)!.SceneObject.GetComponentByName("Text")!).Content;

    // An overlay canvas's world space is screen pixels.
    public static Vector2 CentreOf(SceneObject screen, string child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)screen.Transform.Find(child)!).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Dispose()
    {
        Stop();
        EngineLog.MessageLogged -= OnLog;
        _root.Delete(recursive: true);
    }

    void OnLog(LogLevel level, string message)
    {
        lock (_log)
        {
            _log.Add(message);
            if (level == LogLevel.Error) _errors.Add(message);
        }
    }

    /// <summary>The source folder content/<paramref name="name"/> of the repository.</summary>
    public static string ContentSource(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", name);
            if (File.Exists(Path.Combine(candidate, "content.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"content/{name} not found above " + AppContext.BaseDirectory);
    }
}
