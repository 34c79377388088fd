using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Integration.Tests;

/// <summary>The demo's effects screen over the desktop platform services, opened from the main screen's menu and
/// run headless through the whole launch.</summary>
public sealed class EffectsDemoTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-effects-demo-");
    readonly List<string> _log = [];
    readonly HeadlessHost _host = new(720, 1280);
    readonly GameEngine _engine;

    public EffectsDemoTests()
    {
        EngineLog.MessageLogged += OnLog;
        var package = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", DemoSource(), "--out", package], TextWriter.Null, errors) == 0, errors.ToString());
        var settings = Settings.Load(null, AppContext.BaseDirectory);
        _engine = new GameEngine(_host);
        var data = Path.Combine(_root.FullName, "data");
        DesktopPlatform.Install(_engine, settings, data);
        ShellBoot.Start(_engine, package, data, settings);
    }

    public void Dispose()
    {
        if (ShellEnvironment.IsStarted)
        {
            _engine.SendApplicationQuit();
            GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
            GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        }
        EngineLog.MessageLogged -= OnLog;
        _root.Delete(recursive: true);
    }

    [Fact]
    public void Post_processing_reminder_vibration_and_web_page_flows_run_from_the_menu()
    {
        StepUntil(() => _engine.Find("mainscreen") is not null);
        Tap(_engine.Find("mainscreen")!, "Menu/Effects");
        StepUntil(() => _engine.Find("effects") is not null);
        var screen = _engine.Find("effects")!;
        _host.Step(2);

        // The stage's camera draws into the screen's camera view through its post-processing layer.
        var camera = _engine.Find("effectsstage/StageCamera")!;
        var layer = camera.GetComponent<PostProcessLayer>()!;
        Assert.True(layer.Enabled);
        Assert.Equal((18, 0x40000), (camera.Layer, layer.VolumeLayer));
        Assert.NotNull(camera.GetComponent<Camera>()!.TargetTexture);
        Assert.Equal(1.6f, layer.Blend().BloomIntensity, 3);

        Tap(screen, "Post");
        Assert.Equal("Post-processing: off", TextOf(screen, "Post/Label"));
        Assert.False(layer.Blend().HasEffect);
        Tap(screen, "Post");
        Assert.True(layer.Blend().HasEffect);

        Tap(screen, "Remind");
        var reminder = GameCenter.mIns.m_LocalNotification.notificationdates["demo.reminder"];
        Assert.InRange(reminder.dateTime, DateTime.Now.AddSeconds(5), DateTime.Now.AddSeconds(15));
        _engine.SendApplicationPause(true);
        _engine.SendApplicationPause(false);
        Assert.True(reminder.issend);
        Assert.Contains(Lines(), line => line.StartsWith("Notification \"Harbor demo\" scheduled for", StringComparison.Ordinal));

        Tap(screen, "Vibrate");
        Tap(screen, "Vibrate");
        Assert.Contains("Vibration: 20 ms at strength 40", Lines());
        Assert.Contains("Vibration pattern: off 0, on 20 at 40, off 20, on 80 at 255 ms; once", Lines());

        Tap(screen, "Web");
        var panel = _engine.Find("WebViewPanel/Page/Bar/Address")!;
        Assert.Equal("https://example.org/", ((Text)panel.GetComponentByName("Text")!).Content);
        Tap(screen, "Web");
        _host.Step();
        Assert.Null(_engine.Find("WebViewPanel"));

        Tap(screen, "Back");
        Assert.False(screen.ActiveSelf);
        Assert.Null(_engine.Find("effectsstage"));
        Assert.DoesNotContain(Lines(), line => line.Contains("Lua error", StringComparison.Ordinal));
    }

    void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < 3000; frame++)
        {
            if (done()) return;
            _host.Step(1, 1000.0 / 60);
            Thread.Sleep(1); // bundle loads run on worker threads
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
