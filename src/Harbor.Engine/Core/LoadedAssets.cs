using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Core;

/// <summary>
/// The assets one engine loaded (from bundles, downloads, screen captures), so that those nothing uses
/// any more can be released: <see cref="ReleaseUnused"/> destroys every tracked asset that no live
/// object, loaded bundle, running routine or script handle still reaches.
/// Destroyed assets lose their GPU copies at the renderer's next sweep. Main thread only.
/// </summary>
public sealed class LoadedAssets
{
    private readonly GameEngine _engine;
    private readonly List<WeakReference<EngineObject>> _tracked = new();
    private readonly List<WeakReference<object>> _holders = new();

    internal LoadedAssets(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>How many tracked assets are alive.</summary>
    public int Count
    {
        get
        {
            Prune();
            return _tracked.Count;
        }
    }

    /// <summary>Lets a release destroy <paramref name="asset"/> once nothing references it.</summary>
    public void Track(EngineObject asset)
    {
        if (asset is SceneObject or Component) throw new ArgumentException("Scene objects and components are not assets.", nameof(asset));
        _tracked.Add(new WeakReference<EngineObject>(asset));
    }

    /// <summary>
    /// Counts what <paramref name="holder"/> reaches as referenced, for holders of assets that the engine
    /// itself does not hold (a bundle loader kept by the program). It is held weakly.
    /// </summary>
    public void AddHolder(object holder) => _holders.Add(new WeakReference<object>(holder));

    /// <summary>Destroys the tracked assets nothing reaches any more; returns how many. Nothing is destroyed when the search could not finish.</summary>
    public int ReleaseUnused()
    {
        Prune();
        if (_tracked.Count == 0) return 0;
        _holders.RemoveAll(static w => !w.TryGetTarget(out _));
        var roots = new List<object> { _engine };
        foreach (var weak in _holders)
        {
            if (weak.TryGetTarget(out var holder)) roots.Add(holder);
        }
        var reached = ReferenceWalker.TryWalk(roots, out var problem);
        if (reached is null)
        {
            EngineLog.Warning($"Unused assets were not released: {problem}");
            return 0;
        }
        var released = 0;
        foreach (var weak in _tracked)
        {
            if (!weak.TryGetTarget(out var asset) || !asset.IsAlive || reached.Contains(asset)) continue;
            asset.MarkDestroyed();
            released++;
        }
        Prune();
        EngineLog.Info($"Released {released} unused assets; {_tracked.Count} stay loaded.");
        return released;
    }

    private void Prune() => _tracked.RemoveAll(static w => !w.TryGetTarget(out var asset) || !asset.IsAlive);
}
