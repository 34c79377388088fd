using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// A background asset load: reading and decoding run on a worker thread; the object is made on the main
/// thread the first time <see cref="Asset"/> is read. A routine can yield it.
/// </summary>
public sealed class AssetLoadOperation : IAsyncOp
{
    private readonly AssetBundle? _bundle;
    private readonly int _index;
    private readonly Task<(object? Prepared, string? Problem)>? _work;
    private EngineObject? _asset;
    private bool _finished;

    private AssetLoadOperation(EngineObject? asset)
    {
        _asset = asset;
        _finished = true;
    }

    private AssetLoadOperation(AssetBundle bundle, int index)
    {
        _bundle = bundle;
        _index = index;
        var archive = bundle.Archive;
        var entry = archive.Entries[index];
        _work = LoadWorkers.Run(() => Prepare(archive, entry));
    }

    internal static AssetLoadOperation Completed(EngineObject? asset) => new(asset);

    internal static AssetLoadOperation Start(AssetBundle bundle, int index) => new(bundle, index);

    /// <summary>True once the worker is done; the object itself is made when <see cref="Asset"/> is read.</summary>
    public bool IsDone => _work is null || _work.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded object, or null (with one log line when the asset could not be made). Main thread; waits for the worker if it is not done yet.</summary>
    public EngineObject? Asset
    {
        get
        {
            if (_finished) return _asset;
            _finished = true;
            var (prepared, problem) = _work!.GetAwaiter().GetResult();
            _asset = _bundle!.Finish(_index, prepared, problem);
            return _asset;
        }
    }

    private static (object?, string?) Prepare(BundleArchive archive, BundleEntry entry)
    {
        try
        {
            if (!archive.TryRead(entry, out var bytes, out var problem)) return (null, problem);
            return AssetDecoders.TryPrepare(entry, bytes, out var prepared, out problem) ? (prepared, null) : (null, problem);
        }
        catch (Exception ex)
        {
            // A worker fault must reach the main thread as a failed load, not as an exception.
            return (null, $"{ex.GetType().Name}: {ex.Message}");
        }
    }
}
