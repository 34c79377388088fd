using Harbor.Engine.Core;
using NetWork.UDP;

/// <summary>
/// Hands the ad SDK's reports, which come from its own threads, to the main thread: they queue here and
/// run in this component's update.
/// </summary>
public sealed class RewardedAdReports : Behaviour
{
    [NotCopied] readonly SafeQueue<Action> _reports = new();

    /// <summary>Queues a report; any thread.</summary>
    public void Post(Action report) => _reports.Enqueue(report);

    protected override void Update()
    {
        // Reports queued while these run wait for the next frame.
        for (int pending = _reports.Count; pending > 0; pending--) _reports.Dequeue()();
    }

    protected override void OnDestroy() => _reports.DestroySelf();
}
