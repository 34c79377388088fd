namespace Harbor.Engine.Platform;

/// <summary>Loads rewarded videos; the result of each load goes to its listener, from any thread.</summary>
public interface IRewardedAdLoader
{
    void LoadRewardedVideo(RewardedAdRequest request, IRewardedAdLoadListener listener);
}
