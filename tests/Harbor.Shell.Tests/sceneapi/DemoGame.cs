using System.Diagnostics;
using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>
/// The demo game built from content/demo by the real content builder (with the test's own start script over
/// the demo's when one is given) and launched headless on it, with every log line from the build on collected.
/// </summary>
internal sealed class DemoGame : IDisposable
{
    // Bundle loads finish on worker threads, so waiting is in real time.
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-demo-");
    readonly List<(LogLevel Level, string Text)> _log = [];

    public DemoGame(string? startScript = null)
    {
        EngineLog.MessageLogged += OnLog;
        string package = Path.Combine(_root.FullName, "package");
        List<string> build = ["build", DemoSource(), "--out", package];
        if (startScript is not null)
        {
            string overlay = Path.Combine(_root.FullName, "overlay");
            string script = Path.Combine(overlay, "Assets", "allzclua", "zstart", "startup.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(script)!);
            File.WriteAllText(script, startScript);
            build.AddRange(["--overlay", overlay]);
        }
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run([.. build], TextWriter.Null, errors) == 0, errors.ToString());
        Host = new HeadlessHost(720, 1280);
        Engine = new GameEngine(Host);
        // With the check strings of protected preferences, as the demo ships with them.
        ShellBoot.Start(Engine, package, Path.Combine(_root.FullName, "data"), Update.SignedRecords.Settings());
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public (LogLevel Level, string Text)[] Lines
    {
        get
        {
            lock (_log) return [.. _log];
        }
    }

    public string Log => string.Join("\n", Lines.Select(l => l.Text));

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_patience, "Not done in time:\n" + Log);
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
    public void RunLua(string code) => Assert.True(GameCenter.mIns.m_LuaMgr.m_luaEnv!.DoString(code, "=test"), Log);

    public void Tap(SceneObject screen, string path)
    {
        var at = CentreOf(screen.Transform.Find(path)!);
        Host.Touch(0, TouchPhase.Began, at.X, at.Y);
        Step();
        Host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        Step(2);
    }

    public static string TextOf(SceneObject screen, string path) =>
        ((Text)screen.Transform.Find(path)!.SceneObject.GetComponentByName("Text")!).Content;

    // An overlay canvas's world space is screen pixels.
    public static Vector2 CentreOf(Transform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)rect).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Dispose()
    {
        Engine.SendApplicationQuit();
        GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        EngineLog.MessageLogged -= OnLog;
        _root.Delete(recursive: true);
    }

    void OnLog(LogLevel level, string text)
    {
        lock (_log) _log.Add((level, text));
    }

    internal static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "content.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above " + AppContext.BaseDirectory);
    }
}
