using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Integration.Tests;

/// <summary>The demo game's Lua screens, built by the real content builder from content/demo and run
/// headless through the whole launch.</summary>
public sealed class DemoGameTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-demo-");
    readonly List<string> _log = [];
    readonly HeadlessHost _host = new(720, 1280);
    readonly GameEngine _engine;

    public DemoGameTests()
    {
        EngineLog.MessageLogged += OnLog;
        string package = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", DemoSource(), "--out", package], TextWriter.Null, errors) == 0, errors.ToString());
        _engine = new GameEngine(_host);
        ShellBoot.Start(_engine, package, Path.Combine(_root.FullName, "data"), Settings.Empty);
    }

    public void Dispose()
    {
        _engine.SendApplicationQuit();
        GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        EngineLog.MessageLogged -= OnLog;
        _root.Delete(recursive: true);
    }

    [Fact]
    public void The_main_screen_counts_taps_on_its_button_and_survives_a_script_error()
    {
        var screen = RunUntilMainScreen();
        Assert.Equal("Harbor demo", TextOf(screen, "Title"));
        Assert.Equal("content 1  package 1  launch 1", TextOf(screen, "Version"));

        Tap(CentreOf(screen, "TapButton"));
        Tap(CentreOf(screen, "TapButton"));
        Tap(new Vector2(20, 20)); // beside the button
        Assert.Equal("taps: 2", TextOf(screen, "Taps"));

        _host.KeyDown(KeyCode.Escape);
        _host.Step();
        _host.KeyUp(KeyCode.Escape);
        _host.Step();
        string error = Assert.Single(Lines(), line => line.Contains("raised on purpose by the demo (Esc)"));
        Assert.Contains("stack traceback:", error);

        Tap(CentreOf(screen, "TapButton"));
        Assert.Equal("taps: 3", TextOf(screen, "Taps"));
    }

    [Fact]
    public void The_menu_buttons_open_the_other_screens_over_the_main_screen()
    {
        var screen = RunUntilMainScreen();
        Assert.Null(_engine.Find("platformsettings"));

        Tap(CentreOf(screen, "Menu/Settings"));

        Assert.True(_engine.Find("platformsettings") is { ActiveInHierarchy: true });
        Assert.DoesNotContain(Lines(), line => line.Contains("screen cannot open"));
    }

    [Fact]
    public void The_clock_line_is_scheduled_on_the_screen_and_the_frame_rate_is_shown()
    {
        var screen = RunUntilMainScreen();
        _host.Step(150, 1000.0 / 60);
        Assert.Matches(@"^running [2-3] s$", TextOf(screen, "Clock"));
        Assert.NotNull(Harbor.Engine.Rendering.Camera.Main(_engine)!.SceneObject.GetComponentByName("FPSCounter"));
        Assert.DoesNotContain(Lines(), line => line.Contains("Lua error"));
    }

    SceneObject RunUntilMainScreen()
    {
        for (int frame = 0; frame < 600; frame++)
        {
            _host.Step(1, 1000.0 / 60);
            if (_engine.Find("mainscreen") is { } screen)
                return screen;
            Thread.Sleep(1); // bundle loads finish on worker threads
        }
        Assert.Fail("The demo's main screen did not appear: " + string.Join("\n", Lines()));
        return null!;
    }

    void Tap(Vector2 at)
    {
        _host.Touch(0, TouchPhase.Began, at.X, at.Y);
        _host.Step();
        _host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        _host.Step();
        _host.Step();
    }

    static string TextOf(SceneObject screen, string child) =>
        ((Text)screen.Transform.Find(child)!.SceneObject.GetComponentByName("Text")!).Content;

    // An overlay canvas's world space is screen pixels.
    static Vector2 CentreOf(SceneObject screen, string child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)screen.Transform.Find(child)!).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    string[] Lines()
    {
        lock (_log) return [.. _log];
    }

    void OnLog(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }

    static string DemoSource()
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
