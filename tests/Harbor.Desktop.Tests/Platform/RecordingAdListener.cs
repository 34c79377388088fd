using System.Collections.Concurrent;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Tests.Platform;

/// <summary>Hears loads and interactions of desktop ads, from any thread, as lines of text.</summary>
internal sealed class RecordingAdListener : IRewardedAdLoadListener, IRewardedAdInteractionListener
{
    readonly ConcurrentQueue<string> _reports = new();

    public IRewardedAd? Ad { get; private set; }

    public string[] Reports => [.. _reports];

    public void OnError(int code, string message) => _reports.Enqueue($"error {code} {message}");

    public void OnRewardVideoAdLoad(IRewardedAd ad)
    {
        Ad = ad;
        ad.SetInteractionListener(this);
        _reports.Enqueue("loaded");
    }

    public void OnRewardVideoCached() => _reports.Enqueue("cached");

    public void OnAdShow() => _reports.Enqueue("show");

    public void OnAdVideoBarClick() => _reports.Enqueue("bar click");

    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) => _reports.Enqueue($"reward {rewardVerify} {rewardAmount} {rewardName}");

    public void OnVideoComplete() => _reports.Enqueue("complete");

    public void OnSkippedVideo() => _reports.Enqueue("skip");

    public void OnVideoError() => _reports.Enqueue("video error");

    public void OnAdClose() => _reports.Enqueue("close");
}
