using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

/// <summary>An ad SDK that records what it is asked and lets the test report, from any thread, what the network would.</summary>
internal sealed class RecordingAdSdk : IRewardedAdSdk, IRewardedAdLoader
{
    public List<string> Calls { get; } = [];

    public Action<bool, string>? InitCompletion { get; private set; }

    public List<(RewardedAdRequest Request, IRewardedAdLoadListener Listener)> Loads { get; } = [];

    public int LoadersCreated { get; private set; }

    public void Initialise(string appKey, string appName, Action<bool, string> completed)
    {
        Calls.Add($"initialise {appKey} {appName}");
        InitCompletion = completed;
    }

    public IRewardedAdLoader CreateLoader()
    {
        LoadersCreated++;
        return this;
    }

    public void RequestPermissions() => Calls.Add("permissions");

    public void LoadRewardedVideo(RewardedAdRequest request, IRewardedAdLoadListener listener)
    {
        Calls.Add("load");
        Loads.Add((request, listener));
    }

    /// <summary>Reports from a thread of its own, as real SDKs do, and waits until the report was made.</summary>
    public static void FromOtherThread(Action report)
    {
        var thread = new Thread(() => report());
        thread.Start();
        thread.Join();
    }
}
