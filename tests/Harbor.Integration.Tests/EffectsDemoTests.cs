using Harbor.Desktop.Platform;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Integration.Tests;

/// <summary>The demo's effects screen over the desktop platform services, opened from the main screen's menu and
/// run headless through the whole launch.</summary>
public sealed class EffectsDemoTests : IDisposable
{
    readonly DemoGame _game = new();

    public EffectsDemoTests()
    {
        _game.Boot(_game.Build(), Settings.Load(null, AppContext.BaseDirectory), DesktopPlatform.Install);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Post_processing_reminder_vibration_and_web_page_flows_run_from_the_menu()
    {
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Effects");
        var screen = _game.StepUntilFound("effects");
        _game.Step(2);

        // The stage's camera draws into the screen's camera view through its post-processing layer.
        var camera = _game.Engine.Find("effectsstage/StageCamera")!;
        var layer = camera.GetComponent<PostProcessLayer>()!;
        Assert.True(layer.Enabled);
        Assert.Equal((18, 0x40000), (camera.Layer, layer.VolumeLayer));
        Assert.NotNull(camera.GetComponent<Camera>()!.TargetTexture);
        Assert.Equal(1.6f, layer.Blend().BloomIntensity, 3);

        _game.Tap(screen, "Post");
        Assert.Equal("Post-processing: off", DemoGame.TextOf(screen, "Post/Label"));
        Assert.False(layer.Blend().HasEffect);
        _game.Tap(screen, "Post");
        Assert.True(layer.Blend().HasEffect);

        _game.Tap(screen, "Remind");
        var reminder = GameCenter.mIns.m_LocalNotification.notificationdates["demo.reminder"];
        Assert.InRange(reminder.dateTime, DateTime.Now.AddSeconds(5), DateTime.Now.AddSeconds(15));
        _game.Engine.SendApplicationPause(true);
        _game.Engine.SendApplicationPause(false);
        Assert.True(reminder.issend);
        Assert.Contains(_game.Lines, line => line.StartsWith("Notification \"Harbor demo\" scheduled for", StringComparison.Ordinal));

        _game.Tap(screen, "Vibrate");
        _game.Tap(screen, "Vibrate");
        Assert.Contains("Vibration: 20 ms at strength 40", _game.Lines);
        Assert.Contains("Vibration pattern: off 0, on 20 at 40, off 20, on 80 at 255 ms; once", _game.Lines);

        _game.Tap(screen, "Web");
        var panel = _game.Engine.Find("WebViewPanel/Page/Bar/Address")!;
        Assert.Equal("https://example.org/", ((Text)panel.GetComponentByName("Text")!).Content);
        _game.Tap(screen, "Web");
        _game.Step();
        Assert.Null(_game.Engine.Find("WebViewPanel"));

        _game.Tap(screen, "Back");
        Assert.False(screen.ActiveSelf);
        Assert.Null(_game.Engine.Find("effectsstage"));
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));
    }
}
