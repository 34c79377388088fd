using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;
using Harbor.Lua;
using Harbor.Shell;

/// <summary>
/// Rewarded videos of the one supported ad network. One ad is kept loaded in advance: it is requested when
/// the SDK is ready, again after every close and after every playback error. The reward callback runs only
/// when the network has confirmed the reward and the player has closed the ad. Every report of the SDK is
/// handed to the main thread before it touches these fields or calls Lua.
/// </summary>
public static class Rovanmgr
{
    const string SettingsSection = "ads";
    const string MediaExtra = "media_extra";
    const int ImageWidth = 1080;
    const int ImageHeight = 1920;

    /// <summary>The network's id of the rewarded-video slot (a setting).</summary>
    public static string AndroidSlotID = string.Empty;

    /// <summary>The slot on the other mobile platform (a setting; not used here).</summary>
    public static string iosSlotID = string.Empty;

    /// <summary>The player's role id, the network's user id.</summary>
    public static string roleid = string.Empty;

    public static Action? adbcallback;

    /// <summary>The network has confirmed the reward of the ad being shown.</summary>
    public static bool isrewardVerify;

    public static IRewardedAdLoader? adNative;

    public static IRewardedAd? rewardAd;

    /// <summary>Ads on screen: they are disposed of when they finish, not when a newer ad takes their place.</summary>
    static readonly HashSet<IRewardedAd> s_showing = new(ReferenceEqualityComparer.Instance);

    static RewardedAdReports? s_reports;
    static string s_appKey = string.Empty;
    static string s_appName = string.Empty;

    static Rovanmgr()
    {
        ShellEnvironment.Resetting += Reset;
    }

    static IRewardedAdSdk? Sdk => PlatformServices.For(ShellEnvironment.Engine).RewardedAds;

    /// <summary>Stores the role id and starts the SDK; once it is ready the first ad is requested.</summary>
    public static void init(string playroleid)
    {
        ReadSettings();
        roleid = playroleid ?? string.Empty;
        if (Sdk is not { } sdk)
        {
            OnInitialised(false, "this platform has no rewarded-video ad SDK");
            return;
        }
        var reports = Reports;
        sdk.Initialise(s_appKey, s_appName, (success, message) => reports.Post(() => OnInitialised(success, message)));
    }

    /// <summary>Makes <paramref name="callback"/> the reward callback, then shows the ready ad.</summary>
    public static void play(Action? callback)
    {
        if (!ReferenceEquals(adbcallback, callback)) LuaFunction.ReleaseCallback(adbcallback);
        adbcallback = callback;
        if (rewardAd is { } ad)
        {
            s_showing.Add(ad);
            ad.Show();
            return;
        }
        zxlogger.logerror("Kelvo广告 请先加载广告");
        RequestAd();
    }

    public static void Dispose()
    {
        if (rewardAd is { } ad) LetGo(ad);
        rewardAd = null;
    }

    static void LetGo(IRewardedAd ad)
    {
        if (!s_showing.Contains(ad)) ad.Dispose();
    }

    static RewardedAdReports Reports
    {
        get
        {
            if (s_reports is { IsAlive: true }) return s_reports;
            var engine = ShellEnvironment.Engine;
            var holder = new SceneObject(engine, nameof(Rovanmgr));
            engine.Scenes.MarkPersistent(holder);
            s_reports = holder.AddComponent<RewardedAdReports>();
            return s_reports;
        }
    }

    static void ReadSettings()
    {
        ShellEnvironment.Settings.TryGetSection(SettingsSection, out Settings section);
        AndroidSlotID = section.GetString("androidSlotId", string.Empty);
        iosSlotID = section.GetString("iosSlotId", string.Empty);
        s_appKey = section.GetString("appKey", string.Empty);
        s_appName = section.GetString("appName", string.Empty);
    }

    static void OnInitialised(bool success, string message)
    {
        if (success)
        {
            EngineLog.Info("SDK初始化成功" + "True" + "SDK初始化成功信息" + message);
            RequestAd();
        }
        else
        {
            EngineLog.Error("SDK初始化失败" + "False" + "SDK初始化失败信息" + message);
        }
    }

    static void RequestAd()
    {
        Dispose();
        if (Sdk is not { } sdk)
        {
            zxlogger.logerror("OnRewardError: this platform has no rewarded-video ad SDK");
            return;
        }
        var request = new RewardedAdRequest(AndroidSlotID, SupportDeepLink: true, ImageWidth, ImageHeight, roleid, MediaExtra, Horizontal: true);
        adNative ??= sdk.CreateLoader();
        sdk.RequestPermissions();
        adNative.LoadRewardedVideo(request, new LoadListener(Reports));
    }

    static void OnLoaded(IRewardedAd ad)
    {
        zxlogger.log("OnRewardVideoAdLoad");
        ad.SetInteractionListener(new InteractionListener(Reports, ad));
        // Two loads can be under way (a play before the first ad came); the older ad is let go.
        if (rewardAd is { } older && !ReferenceEquals(older, ad)) LetGo(older);
        rewardAd = ad;
    }

    static void OnRewardVerify(bool verified)
    {
        if (!verified || adbcallback is null) return;
        zxlogger.logerror("Kelvo广告--观看验证成功");
        isrewardVerify = true;
    }

    // A shown ad closed or failed: it goes now, also when a newer ad has taken its place meanwhile.
    static void OnFinished(IRewardedAd ad)
    {
        if (s_showing.Remove(ad) && !ReferenceEquals(ad, rewardAd)) ad.Dispose();
        RequestAd();
    }

    static void OnClosed(IRewardedAd ad)
    {
        OnFinished(ad);
        zxlogger.logerror("Kelvo广告--观看回调" + (isrewardVerify ? "True" : "False"));
        if (!isrewardVerify) return;
        isrewardVerify = false;
        adbcallback?.Invoke();
    }

    static void Reset()
    {
        AndroidSlotID = iosSlotID = roleid = s_appKey = s_appName = string.Empty;
        adbcallback = null;
        isrewardVerify = false;
        adNative = null;
        rewardAd = null;
        s_showing.Clear();
        s_reports = null;
    }

    sealed class LoadListener(RewardedAdReports reports) : IRewardedAdLoadListener
    {
        public void OnError(int code, string message) => reports.Post(() => zxlogger.logerror("OnRewardError: " + message));

        public void OnRewardVideoAdLoad(IRewardedAd ad) => reports.Post(() => OnLoaded(ad));

        public void OnRewardVideoCached() => reports.Post(() => zxlogger.log("OnRewardVideoCached"));
    }

    sealed class InteractionListener(RewardedAdReports reports, IRewardedAd ad) : IRewardedAdInteractionListener
    {
        public void OnAdShow() => reports.Post(() =>
        {
            isrewardVerify = false;
            zxlogger.log("Kelvo广告 OnAdShow");
        });

        public void OnAdVideoBarClick() => reports.Post(() => zxlogger.log("Kelvo广告 OnAdVideoBarClick"));

        public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) => reports.Post(() => Rovanmgr.OnRewardVerify(rewardVerify));

        public void OnVideoComplete() => reports.Post(() => zxlogger.log("Kelvo广告 OnVideoComplete"));

        public void OnSkippedVideo() => reports.Post(() => zxlogger.log("Kelvo广告 OnVideoSkip"));

        public void OnVideoError() => reports.Post(() =>
        {
            OnFinished(ad);
            zxlogger.log("Kelvo广告 OnVideoError");
        });

        public void OnAdClose() => reports.Post(() => OnClosed(ad));
    }
}
