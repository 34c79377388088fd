using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>
/// A rewarded-video ad network on the desktop. Initialisation and loads answer after "loadDelayMs" on a
/// worker thread, as a real SDK reports on threads of its own; a non-empty "initError" or "loadError"
/// makes them fail with that message. A shown ad is an overlay in the window that plays for "playSeconds":
/// it can be skipped (no reward) or watched to the end (reward), then closed.
/// </summary>
internal sealed class DesktopRewardedAds : IRewardedAdSdk
{
    public const int LoadErrorCode = 20001;
    public const int NotInitialisedCode = 40000;

    readonly GameEngine _engine;
    readonly int _delayMs;
    readonly string _initError;
    readonly string _loadError;
    volatile bool _initialised;

    public DesktopRewardedAds(GameEngine engine, Settings section)
    {
        _engine = engine;
        _delayMs = Math.Max(0, section.GetInt("loadDelayMs", 500));
        _initError = section.GetString("initError", string.Empty);
        _loadError = section.GetString("loadError", string.Empty);
        PlaySeconds = (float)Math.Max(0.0, section.GetDouble("playSeconds", 5.0));
        RewardAmount = section.GetInt("rewardAmount", 1);
        RewardName = section.GetString("rewardName", "reward");
    }

    public float PlaySeconds { get; }

    public int RewardAmount { get; }

    public string RewardName { get; }

    public void Initialise(string appKey, string appName, Action<bool, string> completed)
    {
        Later(() =>
        {
            _initialised = _initError.Length == 0;
            completed(_initialised, _initialised ? $"desktop ad network ready for \"{appName}\"" : _initError);
        });
    }

    public IRewardedAdLoader CreateLoader() => new DesktopAdLoader(this);

    // The desktop has no permissions to ask for.
    public void RequestPermissions()
    {
    }

    internal void Load(RewardedAdRequest request, IRewardedAdLoadListener listener)
    {
        Later(() =>
        {
            if (!_initialised)
            {
                listener.OnError(NotInitialisedCode, "the ad SDK is not initialised");
            }
            else if (_loadError.Length > 0)
            {
                listener.OnError(LoadErrorCode, _loadError);
            }
            else
            {
                listener.OnRewardVideoAdLoad(new DesktopRewardedAd(this, _engine, request));
                listener.OnRewardVideoCached();
            }
        });
    }

    void Later(Action report)
    {
        Task.Delay(_delayMs).ContinueWith(_ =>
        {
            try
            {
                report();
            }
            catch (Exception failure)
            {
                EngineLog.Exception(failure, "Desktop ad SDK report");
            }
        }, TaskScheduler.Default);
    }
}
