namespace Harbor.Engine.Platform;

/// <summary>What happens to an ad while it is shown, reported from any thread.</summary>
public interface IRewardedAdInteractionListener
{
    void OnAdShow();

    void OnAdVideoBarClick();

    /// <summary>The ad network's verdict on the reward: whether it is earned, its amount and name.</summary>
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName);

    void OnVideoComplete();

    void OnSkippedVideo();

    void OnVideoError();

    /// <summary>The player closed the ad; it is the last report of a shown ad.</summary>
    void OnAdClose();
}
