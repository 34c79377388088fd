using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;

namespace Harbor.Integration.Tests;

/// <summary>The demo's settings screen over the desktop platform services and the settings file the executable
/// ships with, run headless through the whole launch, twice on one data folder.</summary>
public sealed class PlatformDemoTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-platform-demo-");
    readonly List<string> _log = [];
    readonly string _package;
    readonly string _data;
    HeadlessHost _host = null!;
    GameEngine _engine = null!;

    public PlatformDemoTests()
    {
        EngineLog.MessageLogged += OnLog;
        _package = Path.Combine(_root.FullName, "package");
        _data = Path.Combine(_root.FullName, "data");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", DemoSource(), "--out", _package], TextWriter.Null, errors) == 0, errors.ToString());
    }

    public void Dispose()
    {
        Stop();
        EngineLog.MessageLogged -= OnLog;
        _root.Delete(recursive: true);
    }

    [Fact]
    public void Settings_survive_a_restart_and_the_login_and_ad_flows_run()
    {
        var screen = Boot();
        Assert.Equal("Sound: on", TextOf(screen, "Sound/Label"));
        Tap(screen, "Sound");
        Tap(screen, "Volume");
        Tap(screen, "Name");
        Tap(screen, "Name");
        Assert.Equal("Name: Fish & Chips", TextOf(screen, "Name/Label"));

        Tap(screen, "Login");
        StepUntil(() => TextOf(screen, "Status").StartsWith("Logged in as Desktop Player", StringComparison.Ordinal));

        StepUntil(() => Rovanmgr.rewardAd is not null);
        Tap(screen, "Ad");
        StepUntil(() => _engine.Find("RewardedAdOverlay/Panel/Close") is not null);
        Tap(_engine.Find("RewardedAdOverlay")!, "Panel/Close");
        StepUntil(() => TextOf(screen, "Coins") == "Coins: 10");

        Stop();
        screen = Boot();

        Assert.Equal("Sound: off", TextOf(screen, "Sound/Label"));
        Assert.Equal("Volume: 80", TextOf(screen, "Volume/Label"));
        Assert.Equal("Name: Fish & Chips", TextOf(screen, "Name/Label"));
        Assert.Equal("Coins: 10", TextOf(screen, "Coins"));
        Assert.StartsWith("Opened 2 times", TextOf(screen, "Opened"));
        Assert.DoesNotContain(Lines(), line => line.Contains("Lua error", StringComparison.Ordinal));
    }

    // Launches the demo and opens the settings screen over the main screen.
    SceneObject Boot()
    {
        var settings = Settings.Load(null, AppContext.BaseDirectory);
        Assert.NotNull(settings.Path);
        _host = new HeadlessHost(720, 1280);
        _engine = new GameEngine(_host);
        DesktopPlatform.Install(_engine, settings, _data);
        ShellBoot.Start(_engine, _package, _data, settings);
        StepUntil(() => _engine.Find("mainscreen") is not null);
        LuaEnvironment lua = GameCenter.mIns.m_LuaMgr.m_luaEnv!;
        Assert.True(lua.DoString(
            "require('platformdemo.settings').show(harbor.GameCenter.mIns.m_RootUI.Transform:Find('uiadapt').SceneObject)", "=test"),
            string.Join("\n", Lines()));
        _host.Step(2);
        return _engine.Find("platformsettings") ?? throw new Xunit.Sdk.XunitException(string.Join("\n", Lines()));
    }

    void Stop()
    {
        if (_engine is null || !ShellEnvironment.IsStarted) return;
        _engine.SendApplicationQuit();
        GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
    }

    void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < 3000; frame++)
        {
            if (done()) return;
            _host.Step(1, 1000.0 / 60);
            Thread.Sleep(1); // bundle loads and the SDKs report on worker threads
        }
        Assert.Fail("Not done in time: " + string.Join("\n", Lines()));
    }

    // An overlay canvas's world space is screen pixels.
    void Tap(SceneObject screen, string child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)screen.Transform.Find(child)!).GetWorldCorners(corners);
        var at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        _host.Touch(0, TouchPhase.Began, at.X, at.Y);
        _host.Step();
        _host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        _host.Step(2);
    }

    static string TextOf(SceneObject screen, string child) =>
        ((Text)screen.Transform.Find(child)!.SceneObject.GetComponentByName("Text")!).Content;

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
