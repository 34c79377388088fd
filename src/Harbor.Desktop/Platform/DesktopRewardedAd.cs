using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>One loaded desktop ad: shown once, as an overlay in the window. Show on the main thread.</summary>
internal sealed class DesktopRewardedAd(DesktopRewardedAds ads, GameEngine engine, RewardedAdRequest request) : IRewardedAd
{
    IRewardedAdInteractionListener? _listener;
    bool _shown;
    bool _disposed;

    public RewardedAdRequest Request => request;

    public void SetInteractionListener(IRewardedAdInteractionListener listener) => _listener = listener;

    public void Show()
    {
        if (_disposed || _shown)
        {
            EngineLog.Warning($"Desktop ad: this ad was {(_disposed ? "disposed" : "shown already")}; it is not shown again.");
            return;
        }
        _shown = true;
        RewardedAdOverlay.Open(engine, ads, _listener);
    }

    public void Dispose() => _disposed = true;
}
