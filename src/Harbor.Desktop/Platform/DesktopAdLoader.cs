using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>The ad loader of <see cref="DesktopRewardedAds"/>.</summary>
internal sealed class DesktopAdLoader(DesktopRewardedAds ads) : IRewardedAdLoader
{
    public void LoadRewardedVideo(RewardedAdRequest request, IRewardedAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(listener);
        ads.Load(request, listener);
    }
}
