using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Content;

/// <summary>
/// A background bundle load: the file (or bytes) is opened and validated on a worker thread; the
/// <see cref="AssetBundle"/> is made on the main thread the first time <see cref="Bundle"/> is read.
/// A routine can yield it.
/// </summary>
public sealed class BundleLoadOperation : IAsyncOp
{
    private readonly AssetBundleLoader _loader;
    private readonly string _source;
    private readonly Task<(BundleArchive? Archive, string? Problem)> _work;
    private AssetBundle? _bundle;
    private bool _finished;

    internal BundleLoadOperation(AssetBundleLoader loader, string source, Func<(BundleArchive?, string?)> open)
    {
        _loader = loader;
        _source = source;
        _work = LoadWorkers.Run(() =>
        {
            try
            {
                return open();
            }
            catch (Exception ex)
            {
                // A worker fault must reach the main thread as a failed load, not as an exception.
                return (null, $"{ex.GetType().Name}: {ex.Message}");
            }
        });
    }

    /// <summary>True once the worker is done; the bundle itself is made when <see cref="Bundle"/> is read.</summary>
    public bool IsDone => _work.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded bundle, or null with one log line. Main thread; waits for the worker if it is not done yet.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            if (_finished) return _bundle;
            _finished = true;
            var (archive, problem) = _work.GetAwaiter().GetResult();
            if (archive is null)
            {
                AssetBundleLoader.LogFailure(_source, problem!);
                return null;
            }
            _bundle = _loader.Register(archive);
            return _bundle;
        }
    }
}
