using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

/// <summary>A loaded ad that records whether it was shown or disposed and keeps its interaction listener.</summary>
internal sealed class RecordingAd : IRewardedAd
{
    public IRewardedAdInteractionListener? Listener { get; private set; }

    public int Shown { get; private set; }

    public bool Disposed { get; private set; }

    public void SetInteractionListener(IRewardedAdInteractionListener listener) => Listener = listener;

    public void Show() => Shown++;

    public void Dispose() => Disposed = true;
}
