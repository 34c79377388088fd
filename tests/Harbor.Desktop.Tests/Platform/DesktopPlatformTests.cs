using System.Diagnostics;
using System.Numerics;
using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Desktop.Tests.Platform;

/// <summary>The shell's platform classes over the desktop services and the settings file the executable ships with.</summary>
[Collection(ShellInThisProcess.Name)]
public sealed class DesktopPlatformTests : IDisposable
{
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    readonly TempFolder _temp = new();
    readonly HeadlessHost _host = new(720, 1280);
    readonly GameEngine _engine;

    public DesktopPlatformTests()
    {
        _engine = new GameEngine(_host);
        var settings = Settings.Load(null, AppContext.BaseDirectory);
        Assert.NotNull(settings.Path);
        DesktopPlatform.Install(_engine, settings, _temp.Path);
        ShellEnvironment.Start(_engine, _temp.File("package"), _temp.Path, settings);
        new SceneObject(_engine, "EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _temp.Dispose();

    void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_patience, "Not done in time.");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TheShippedCheckStringsProtectPreferences()
    {
        datatool.setint("coins", 5);
        Assert.Equal(5, datatool.getint("coins", 0));

        ShellPrefs.Store.SetInt("coins", 500);

        Assert.Equal(0, datatool.getint("coins", 0));
    }

    [Fact]
    public void ALoginRunsThroughTheScriptedSdk()
    {
        var received = new List<(int Method, string Payload)>();
        sdkmgr.setsdkcallback((method, payload) => received.Add((method, payload)));

        Assert.Equal("desktop", sdkmgr.getsdkdata(1));
        Assert.True(sdkmgr.callsdkdata(1, ""));
        StepUntil(() => received.Count > 0);

        Assert.Equal(1, received[0].Method);
        Assert.Contains("\"uid\"", received[0].Payload);
    }

    [Fact]
    public void ARewardedAdPaysOnceWatchedAndClosed()
    {
        int rewards = 0;
        advmgr.initadv(1, "role-1");
        StepUntil(() => Rovanmgr.rewardAd is not null);

        advmgr.play(() => rewards++);
        StepUntil(() => _engine.Find("RewardedAdOverlay/Panel/Close") is not null);
        var close = (UIRect)_engine.Find("RewardedAdOverlay/Panel/Close")!.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        close.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        _host.Touch(0, TouchPhase.Began, centre.X, centre.Y);
        _host.Step();
        _host.Touch(0, TouchPhase.Ended, centre.X, centre.Y);
        StepUntil(() => rewards > 0);

        Assert.Equal(1, rewards);
        StepUntil(() => Rovanmgr.rewardAd is not null);
    }

    [Fact]
    public void AnalyticsEventsLandInTheDataFolder()
    {
        tdgatool.onstart("key", "desktop");
        tdgatool.setprofileid("acc-1");
        tdgatool.setlevel(2);

        var lines = File.ReadAllLines(Path.Combine(_temp.Path, DesktopPlatform.AnalyticsFolder, FileAnalytics.EventsFileName));
        Assert.Equal(3, lines.Length);
        Assert.NotEqual("", tdgatool.getdeviceid());
    }
}
