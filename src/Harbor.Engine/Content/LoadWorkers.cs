namespace Harbor.Engine.Content;

/// <summary>
/// Runs background bundle and asset work two at a time. Hundreds of loads started in one frame then queue
/// here instead of each holding a pool thread, which keeps the main thread's collections and CPU share
/// steady while they run.
/// </summary>
internal static class LoadWorkers
{
    private const int Concurrency = 2;

    private static readonly TaskScheduler s_scheduler =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Concurrency).ConcurrentScheduler;

    public static Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, s_scheduler);
}
