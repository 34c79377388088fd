using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

public sealed class RewardedAdTests : IDisposable
{
    readonly PlatformShell _shell = new();

    public void Dispose() => _shell.Dispose();

    RecordingAdSdk Ads => _shell.Ads;

    IRewardedAdLoadListener LastLoad => Ads.Loads[^1].Listener;

    int Rewards { get; set; }

    void Reward() => Rewards++;

    // Starts the network and lets the first load finish with an ad.
    RecordingAd StartWithAd()
    {
        advmgr.initadv(1, "role-9");
        RecordingAdSdk.FromOtherThread(() => Ads.InitCompletion!(true, "ok"));
        _shell.Step();
        return Load();
    }

    RecordingAd Load() => Load(LastLoad);

    RecordingAd Load(IRewardedAdLoadListener listener)
    {
        var ad = new RecordingAd();
        RecordingAdSdk.FromOtherThread(() =>
        {
            listener.OnRewardVideoAdLoad(ad);
            listener.OnRewardVideoCached();
        });
        _shell.Step();
        return ad;
    }

    void Report(RecordingAd ad, Action<IRewardedAdInteractionListener> report)
    {
        RecordingAdSdk.FromOtherThread(() => report(ad.Listener!));
        _shell.Step();
    }

    [Fact]
    public void A_ready_sdk_requests_the_first_ad_with_the_slot_of_the_settings_and_the_role()
    {
        advmgr.initadv(1, "role-9");
        Assert.Equal(["initialise app-key app-name"], Ads.Calls);
        RecordingAdSdk.FromOtherThread(() => Ads.InitCompletion!(true, "ok"));
        Assert.Empty(Ads.Loads);

        _shell.Step();

        Assert.Equal(1, advmgr.gameadvtype);
        Assert.Contains("SDK初始化成功TrueSDK初始化成功信息ok", _shell.Texts);
        Assert.Equal(["initialise app-key app-name", "permissions", "load"], Ads.Calls);
        Assert.Equal(new RewardedAdRequest("912345678", true, 1080, 1920, "role-9", "media_extra", true), Ads.Loads[0].Request);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_and_requests_nothing()
    {
        advmgr.initadv(1, "role-9");
        RecordingAdSdk.FromOtherThread(() => Ads.InitCompletion!(false, "no network"));
        _shell.Step(3);

        Assert.Contains(_shell.Lines, l => l.Level == LogLevel.Error && l.Text == "SDK初始化失败FalseSDK初始化失败信息no network");
        Assert.Empty(Ads.Loads);
    }

    [Fact]
    public void The_reward_comes_only_after_a_verified_close_and_the_next_ad_is_requested_at_once()
    {
        var ad = StartWithAd();
        advmgr.play(Reward);
        Assert.Equal(1, ad.Shown);

        Report(ad, l => l.OnAdShow());
        Report(ad, l => l.OnVideoComplete());
        Report(ad, l => l.OnRewardVerify(true, 10, "gold"));
        Assert.Equal(0, Rewards);
        Assert.True(Rovanmgr.isrewardVerify);
        Report(ad, l => l.OnAdClose());

        Assert.Equal(1, Rewards);
        Assert.False(Rovanmgr.isrewardVerify);
        Assert.True(ad.Disposed);
        Assert.Null(Rovanmgr.rewardAd);
        Assert.Equal(2, Ads.Loads.Count);
        Assert.Equal(1, Ads.LoadersCreated);
        Assert.Contains("Kelvo广告--观看验证成功", _shell.Texts);
        Assert.Contains("Kelvo广告--观看回调True", _shell.Texts);
    }

    public static TheoryData<string, Action<IRewardedAdInteractionListener>> NoReward => new()
    {
        { "skipped", l => { l.OnAdShow(); l.OnSkippedVideo(); l.OnAdClose(); } },
        { "not verified", l => { l.OnAdShow(); l.OnRewardVerify(false, 10, "gold"); l.OnAdClose(); } },
        { "verified before it was shown", l => { l.OnRewardVerify(true, 10, "gold"); l.OnAdShow(); l.OnAdClose(); } },
    };

    [Theory]
    [MemberData(nameof(NoReward))]
    public void An_ad_closed_without_a_verified_reward_pays_nothing(string what, Action<IRewardedAdInteractionListener> reports)
    {
        var ad = StartWithAd();
        advmgr.play(Reward);

        Report(ad, reports);

        Assert.True(Rewards == 0, what);
        Assert.Contains("Kelvo广告--观看回调False", _shell.Texts);
        Assert.Equal(2, Ads.Loads.Count);
    }

    [Fact]
    public void A_verified_reward_without_a_callback_is_not_marked()
    {
        var ad = StartWithAd();
        advmgr.play(null);

        Report(ad, l => l.OnRewardVerify(true, 1, "x"));

        Assert.False(Rovanmgr.isrewardVerify);
    }

    [Fact]
    public void A_playback_error_requests_the_next_ad_and_pays_nothing()
    {
        var ad = StartWithAd();
        advmgr.play(Reward);

        Report(ad, l => l.OnVideoError());

        Assert.Equal(0, Rewards);
        Assert.Equal(2, Ads.Loads.Count);
        Assert.Contains("Kelvo广告 OnVideoError", _shell.Texts);
    }

    [Fact]
    public void Playing_without_a_loaded_ad_asks_for_one_and_keeps_the_callback_for_a_later_play()
    {
        advmgr.initadv(1, "role-9");
        RecordingAdSdk.FromOtherThread(() => Ads.InitCompletion!(true, "ok"));
        _shell.Step();

        advmgr.play(Reward);
        Assert.Contains("Kelvo广告 请先加载广告", _shell.Texts);
        Assert.Equal(2, Ads.Loads.Count);

        var ad = Load();
        advmgr.play(Rovanmgr.adbcallback);
        Report(ad, l => { l.OnAdShow(); l.OnRewardVerify(true, 1, "x"); l.OnAdClose(); });
        Assert.Equal(1, Rewards);
    }

    [Fact]
    public void A_load_error_is_logged_and_not_retried_until_the_next_play()
    {
        advmgr.initadv(1, "role-9");
        RecordingAdSdk.FromOtherThread(() => Ads.InitCompletion!(true, "ok"));
        _shell.Step();
        var listener = LastLoad;

        RecordingAdSdk.FromOtherThread(() => listener.OnError(20001, "no fill"));
        _shell.Step(5);

        Assert.Contains(_shell.Lines, l => l.Level == LogLevel.Error && l.Text == "OnRewardError: no fill");
        Assert.Single(Ads.Loads);
        advmgr.play(Reward);
        Assert.Equal(2, Ads.Loads.Count);
    }

    [Fact]
    public void A_second_loaded_ad_replaces_a_first_that_was_not_shown_which_is_let_go()
    {
        var first = StartWithAd();
        var second = Load();

        Assert.True(first.Disposed);
        Assert.Same(second, Rovanmgr.rewardAd);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("playback error")]
    public void A_late_second_load_leaves_the_ad_on_screen_alone_until_it_finishes(string finish)
    {
        advmgr.initadv(1, "role-9");
        RecordingAdSdk.FromOtherThread(() => Ads.InitCompletion!(true, "ok"));
        _shell.Step();
        advmgr.play(Reward); // nothing loaded yet: a second load is requested
        Assert.Equal(2, Ads.Loads.Count);

        var shown = Load(Ads.Loads[0].Listener);
        advmgr.play(Reward);
        Report(shown, l => { l.OnAdShow(); l.OnRewardVerify(true, 1, "x"); });
        var late = Load(Ads.Loads[1].Listener);

        Assert.False(shown.Disposed);
        Assert.Same(late, Rovanmgr.rewardAd);

        Report(shown, finish == "closed" ? l => l.OnAdClose() : l => l.OnVideoError());

        Assert.True(shown.Disposed);
        Assert.Equal(finish == "closed" ? 1 : 0, Rewards);
        Assert.Equal(3, Ads.Loads.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    public void Other_networks_select_nothing_and_play_never_calls_back(int type)
    {
        advmgr.initadv(type, "role-9");
        advmgr.play(Reward);
        _shell.Step();

        Assert.Equal(type, advmgr.gameadvtype);
        Assert.Empty(Ads.Calls);
        Assert.Null(Rovanmgr.adbcallback);
    }

    [Fact]
    public void Without_an_ad_sdk_initialisation_fails_and_play_only_logs()
    {
        PlatformServices.For(_shell.Engine).RewardedAds = null;

        advmgr.initadv(1, "role-9");
        advmgr.play(Reward);

        Assert.Contains(_shell.Texts, t => t.StartsWith("SDK初始化失败False", StringComparison.Ordinal));
        Assert.Contains("Kelvo广告 请先加载广告", _shell.Texts);
    }

    [Fact]
    public void Lua_gets_its_reward_callback_on_the_main_thread()
    {
        _shell.RunLua("advmgr.initadv(1, 'role-9')");
        RecordingAdSdk.FromOtherThread(() => Ads.InitCompletion!(true, "ok"));
        _shell.Step();
        var ad = Load();

        _shell.RunLua("rewards = 0; advmgr.play(function() rewards = rewards + 1 end)");
        Report(ad, l => { l.OnAdShow(); l.OnRewardVerify(true, 1, "x"); l.OnAdClose(); });

        Assert.Equal("1", _shell.EvalLua("rewards"));
        Assert.Equal("1", _shell.EvalLua("advmgr.gameadvtype"));
    }
}
