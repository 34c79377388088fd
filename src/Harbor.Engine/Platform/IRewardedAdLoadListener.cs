namespace Harbor.Engine.Platform;

/// <summary>The outcome of one ad load, reported from any thread.</summary>
public interface IRewardedAdLoadListener
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(IRewardedAd ad);

    /// <summary>The loaded ad's video is on the device, so it can play without waiting.</summary>
    void OnRewardVideoCached();
}
