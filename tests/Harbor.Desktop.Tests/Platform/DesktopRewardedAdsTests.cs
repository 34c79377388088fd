using System.Diagnostics;
using System.Numerics;
using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.Platform;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Tests.Platform;

/// <summary>The desktop ad network on a headless host: loads answer from a worker thread and a shown ad is an
/// overlay the tests tap like a player.</summary>
public class DesktopRewardedAdsTests
{
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);
    static readonly RewardedAdRequest s_request = new("900000001", true, 1080, 1920, "role", "media_extra", true);

    readonly HeadlessHost _host = new(720, 1280);
    readonly GameEngine _engine;

    public DesktopRewardedAdsTests()
    {
        _engine = new GameEngine(_host);
        new SceneObject(_engine, "EventSystem").AddComponent<EventSystem>();
    }

    DesktopRewardedAds Ads(string settings = "") =>
        new(_engine, Settings.FromJson($$"""{ "loadDelayMs": 0, "playSeconds": 0.5, "rewardAmount": 3, "rewardName": "coin" {{settings}} }""", "ads test settings"));

    static void WaitFor(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_patience, "The ad SDK did not report.");
            Thread.Sleep(1);
        }
    }

    static void Initialise(DesktopRewardedAds ads, bool expected = true)
    {
        bool? result = null;
        ads.Initialise("key", "name", (ok, _) => result = ok);
        WaitFor(() => result is not null);
        Assert.Equal(expected, result);
    }

    static RecordingAdListener Load(DesktopRewardedAds ads)
    {
        var listener = new RecordingAdListener();
        ads.CreateLoader().LoadRewardedVideo(s_request, listener);
        WaitFor(() => listener.Reports.Length > 0 && (listener.Reports[0] != "loaded" || listener.Reports.Length > 1));
        return listener;
    }

    SceneObject? Overlay => _engine.Find(RewardedAdOverlay.ObjectName);

    void Tap(string button)
    {
        var rect = (UIRect)Overlay!.Transform.Find("Panel/" + button)!;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        _host.Touch(0, TouchPhase.Began, centre.X, centre.Y);
        _host.Step();
        _host.Touch(0, TouchPhase.Ended, centre.X, centre.Y);
        _host.Step(2);
    }

    [Fact]
    public void AnAdWatchedToTheEndEarnsTheRewardAndClosesWhenThePlayerCloses()
    {
        var ads = Ads();
        Initialise(ads);
        var listener = Load(ads);
        Assert.Equal(["loaded", "cached"], listener.Reports);

        listener.Ad!.Show();
        _host.Step(2);
        Assert.NotNull(Overlay);
        Tap("LearnMore");
        _host.Step(40);
        Assert.Equal(["loaded", "cached", "show", "bar click", "complete", "reward True 3 coin"], listener.Reports);

        Tap("Close");

        Assert.Equal("close", listener.Reports[^1]);
        Assert.Null(Overlay);
    }

    [Fact]
    public void ASkippedAdClosesAtOnceWithoutAReward()
    {
        var ads = Ads();
        Initialise(ads);
        var listener = Load(ads);
        listener.Ad!.Show();
        _host.Step(2);

        Tap("Skip");
        _host.Step(40);

        Assert.Equal(["loaded", "cached", "show", "skip", "close"], listener.Reports);
        Assert.Null(Overlay);
    }

    [Fact]
    public void TheOverlayTakesThePointerFromTheGameBeneath()
    {
        var ads = Ads();
        Initialise(ads);
        var listener = Load(ads);
        var game = SceneObject.Create<UIRect>(_engine, "Game");
        game.AddComponent<Canvas>();
        var under = SceneObject.Create<UIRect>(_engine, "Under", game.Transform);
        ((UIRect)under.Transform).SizeDelta = new Vector2(720f, 1280f);
        under.AddComponent<Image>();
        int clicks = 0;
        under.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        void TapCorner()
        {
            _host.Touch(0, TouchPhase.Began, 20f, 20f);
            _host.Step();
            _host.Touch(0, TouchPhase.Ended, 20f, 20f);
            _host.Step(2);
        }
        listener.Ad!.Show();
        _host.Step(2);

        TapCorner();
        Assert.Equal(0, clicks);
        Tap("Skip");
        TapCorner();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AnAdIsShownOnce()
    {
        var ads = Ads();
        Initialise(ads);
        var listener = Load(ads);

        listener.Ad!.Show();
        listener.Ad.Show();

        Assert.Single(listener.Reports, "show");
        Assert.Single(_engine.Scenes.Persistent.Roots, r => r.Name == RewardedAdOverlay.ObjectName);
    }

    [Theory]
    [InlineData(", \"loadError\": \"no fill\"", true, "error 20001 no fill")]
    [InlineData(", \"initError\": \"bad key\"", false, "error 40000 the ad SDK is not initialised")]
    public void LoadsFailAsTheSettingsSay(string settings, bool initialises, string expected)
    {
        var ads = Ads(settings);
        Initialise(ads, initialises);

        Assert.Equal([expected], Load(ads).Reports);
    }

    [Fact]
    public void ALoadBeforeInitialisationIsRefused()
    {
        Assert.Equal(["error 40000 the ad SDK is not initialised"], Load(Ads()).Reports);
    }
}
