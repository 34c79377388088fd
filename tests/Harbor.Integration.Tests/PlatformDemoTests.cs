using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Integration.Tests;

/// <summary>The demo's settings screen over the desktop platform services and the settings file the executable
/// ships with, run headless through the whole launch, twice on one data folder.</summary>
public sealed class PlatformDemoTests : IDisposable
{
    readonly DemoGame _game = new();
    readonly string _package;

    public PlatformDemoTests()
    {
        _package = _game.Build();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Settings_survive_a_restart_and_the_login_and_ad_flows_run()
    {
        var screen = Boot();
        Assert.Equal("Sound: on", DemoGame.TextOf(screen, "Sound/Label"));
        _game.Tap(screen, "Sound");
        _game.Tap(screen, "Volume");
        _game.Tap(screen, "Name");
        _game.Tap(screen, "Name");
        Assert.Equal("Name: Fish & Chips", DemoGame.TextOf(screen, "Name/Label"));

        _game.Tap(screen, "Login");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status").StartsWith("Logged in as Desktop Player", StringComparison.Ordinal));

        _game.StepUntil(() => Rovanmgr.rewardAd is not null);
        _game.Tap(screen, "Ad");
        _game.StepUntil(() => _game.Engine.Find("RewardedAdOverlay/Panel/Close") is not null);
        _game.Tap(_game.Engine.Find("RewardedAdOverlay")!, "Panel/Close");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Coins") == "Coins: 10");

        _game.Stop();
        screen = Boot();

        Assert.Equal("Sound: off", DemoGame.TextOf(screen, "Sound/Label"));
        Assert.Equal("Volume: 80", DemoGame.TextOf(screen, "Volume/Label"));
        Assert.Equal("Name: Fish & Chips", DemoGame.TextOf(screen, "Name/Label"));
        Assert.Equal("Coins: 10", DemoGame.TextOf(screen, "Coins"));
        Assert.StartsWith("Opened 2 times", DemoGame.TextOf(screen, "Opened"));
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));
    }

    // Launches the demo and opens the settings screen over the main screen.
    SceneObject Boot()
    {
        var settings = Settings.Load(null, AppContext.BaseDirectory);
        Assert.NotNull(settings.Path);
        _game.Boot(_package, settings, DesktopPlatform.Install);
        _game.StepUntilFound("mainscreen");
        _game.RunLua("require('platformdemo.settings').show(harbor.GameCenter.mIns.m_RootUI.Transform:Find('uiadapt').SceneObject)");
        _game.Step(2);
        return _game.Engine.Find("platformsettings") ?? throw new Xunit.Sdk.XunitException(string.Join("\n", _game.Lines));
    }
}
