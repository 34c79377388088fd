namespace Harbor.Engine.Platform;

/// <summary>A loaded rewarded ad. It can be shown once; disposing it frees what the SDK holds for it.</summary>
public interface IRewardedAd : IDisposable
{
    /// <summary>Who hears what happens while the ad is shown; reports come from any thread.</summary>
    void SetInteractionListener(IRewardedAdInteractionListener listener);

    void Show();
}
