using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Content;

/// <summary>
/// A loaded bundle (see <see cref="AssetBundleLoader"/>). Assets are found by their full path, ignoring
/// case; a bare file name, with or without its extension ("startup.bytes", "startup"), also finds an
/// asset when no other asset of the bundle has that name. Each asset is made once: loading it again
/// returns the same object until the bundle is unloaded. Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly AssetBundleLoader _loader;
    private readonly BundleArchive _archive;
    // Built on the first lookup that is not an exact path: most loads name the path as written, and a
    // bundle opened only for a few assets should not pay two substrings and two map entries per asset.
    private Dictionary<string, BundleEntry>? _byPath;
    // A null value marks a bare name that several assets share.
    private Dictionary<string, BundleEntry?>? _byBareName;
    private readonly Dictionary<BundleEntry, EngineObject> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<BundleEntry> _making = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> _owned = new();
    private readonly Scope _scope;

    internal AssetBundle(AssetBundleLoader loader, BundleArchive archive) : base(archive.BundleName)
    {
        _loader = loader;
        _archive = archive;
        _scope = new Scope(this);
    }

    /// <summary>The name written into the bundle when it was built.</summary>
    public string BundleName => Name;

    /// <summary>The file it was loaded from, or the name given for bytes in memory.</summary>
    public string Source => _archive.Source;

    internal GameEngine Engine => _loader.Engine;

    /// <summary>Full asset paths, sorted (ordinal).</summary>
    public string[] GetAllAssetNames() => _archive.Entries.Select(e => e.Path).ToArray();

    public bool Contains(string name) => IsAlive && Find(name, out _) is not null;

    /// <summary>The asset's object; null when there is no such asset, and null with one log line when it cannot be made.</summary>
    public EngineObject? LoadAsset(string name)
    {
        var entry = FindForLoad(name);
        if (entry is null) return null;
        var asset = TryMake(entry, out var problem);
        if (asset is null) LogFailure(entry, problem!);
        return asset;
    }

    /// <summary>The asset when it is a <typeparamref name="T"/>, else null.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name) as T;

    /// <summary>
    /// Reads and decodes the asset on a worker thread; the object is made on the main thread when the
    /// operation's <see cref="AssetLoadOperation.Asset"/> is read.
    /// </summary>
    public AssetLoadOperation LoadAssetAsync(string name)
    {
        var entry = FindForLoad(name);
        if (entry is null) return AssetLoadOperation.Completed(null);
        if (_cache.TryGetValue(entry, out var cached)) return AssetLoadOperation.Completed(cached);
        return AssetLoadOperation.Start(this, entry);
    }

    /// <summary>
    /// Unloads the bundle: its file is closed and later loads return null. With
    /// <paramref name="unloadAllLoadedObjects"/> every object made from it stops being alive (templates
    /// are destroyed); without, they stay usable and a later load of the bundle makes new ones.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _owned)
            {
                if (obj is SceneObject sceneObject) sceneObject.Engine.DestroyImmediate(sceneObject);
                else obj.MarkDestroyed();
            }
        }
        _owned.Clear();
        _cache.Clear();
        _archive.Dispose();
        MarkDestroyed();
        _loader.Forget(this);
    }

    internal BundleArchive Archive => _archive;

    /// <summary>Makes the object of an asset read and decoded on a worker (the second half of an asynchronous load).</summary>
    internal EngineObject? Finish(BundleEntry entry, object? prepared, string? workerProblem)
    {
        if (!IsAlive)
        {
            EngineLog.Error($"Bundle \"{Name}\" was unloaded before its asset \"{entry.Path}\" was loaded.");
            return null;
        }
        if (_cache.TryGetValue(entry, out var cached)) return cached;
        var asset = prepared is null ? null : Make(entry, prepared, out workerProblem);
        if (asset is null) LogFailure(entry, workerProblem!);
        return asset;
    }

    private BundleEntry? FindForLoad(string name)
    {
        if (!IsAlive)
        {
            EngineLog.Error($"Bundle \"{Name}\" is unloaded; its asset \"{name}\" cannot be loaded.");
            return null;
        }
        var entry = Find(name, out var ambiguous);
        if (ambiguous) EngineLog.Error($"Bundle \"{Source}\": several assets are named \"{name}\"; load it by its full path.");
        return entry;
    }

    private BundleEntry? Find(string name, out bool ambiguous)
    {
        ambiguous = false;
        if (string.IsNullOrEmpty(name)) return null;
        if (FindExactPath(name) is { } exact) return exact;
        if (_byPath is null) BuildNameMaps();
        if (_byPath!.TryGetValue(name, out var entry)) return entry;
        if (!_byBareName!.TryGetValue(name, out var bare)) return null;
        ambiguous = bare is null;
        return bare;
    }

    // The entries are sorted by path (ordinal), so a path as written is found without a map.
    private BundleEntry? FindExactPath(string name)
    {
        var entries = _archive.Entries;
        int low = 0, high = entries.Count - 1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            int order = string.CompareOrdinal(entries[mid].Path, name);
            if (order == 0) return entries[mid];
            if (order < 0) low = mid + 1;
            else high = mid - 1;
        }
        return null;
    }

    private void BuildNameMaps()
    {
        var entries = _archive.Entries;
        _byPath = new Dictionary<string, BundleEntry>(entries.Count, StringComparer.OrdinalIgnoreCase);
        _byBareName = new Dictionary<string, BundleEntry?>(entries.Count * 2, StringComparer.OrdinalIgnoreCase);
        foreach (var entry in entries)
        {
            _byPath[entry.Path] = entry;
            AddBareName(entry.FileName, entry);
            AddBareName(Path.GetFileNameWithoutExtension(entry.Path), entry);
        }
    }

    private void AddBareName(string bareName, BundleEntry entry)
    {
        if (bareName.Length == 0) return;
        if (_byBareName!.TryGetValue(bareName, out var existing))
        {
            if (!ReferenceEquals(existing, entry)) _byBareName[bareName] = null;
        }
        else
        {
            _byBareName[bareName] = entry;
        }
    }

    /// <summary>Reads, decodes and makes an asset without logging; the caller reports the problem.</summary>
    private EngineObject? TryMake(BundleEntry entry, out string? problem)
    {
        problem = null;
        if (_cache.TryGetValue(entry, out var cached)) return cached;
        if (!_archive.TryRead(entry, out var bytes, out problem)) return null;
        if (!AssetDecoders.TryPrepare(entry, bytes, out var prepared, out problem)) return null;
        return Make(entry, prepared, out problem);
    }

    private EngineObject? Make(BundleEntry entry, object prepared, out string? problem)
    {
        if (!_making.Add(entry))
        {
            problem = "it references itself (through a chain of references)";
            return null;
        }
        try
        {
            var asset = AssetDecoders.Create(Engine, entry, prepared, _scope, _owned, out problem);
            if (asset is not null)
            {
                _cache[entry] = asset;
                if (asset is not SceneObject) Engine.Assets.Track(asset);
            }
            return asset;
        }
        catch (Exception ex)
        {
            // A fault while making one asset fails that load only; the loader never throws at its caller.
            problem = $"making it failed: {ex.GetType().Name}: {ex.Message}";
            return null;
        }
        finally
        {
            _making.Remove(entry);
        }
    }

    private void LogFailure(BundleEntry entry, string problem) =>
        EngineLog.Error($"Bundle \"{Source}\", asset \"{entry.Path}\" cannot be loaded: {problem}");

    /// <summary>References of this bundle's assets: their own bundle first, then the loader's resolver.</summary>
    private sealed class Scope(AssetBundle bundle) : IReferenceScope
    {
        public EngineObject? ResolveAsset(AssetReference reference, out string? problem)
        {
            problem = null;
            if (reference.Bundle is null || string.Equals(reference.Bundle, bundle.Name, StringComparison.OrdinalIgnoreCase))
            {
                var entry = bundle.Find(reference.Asset, out var ambiguous);
                if (entry is null)
                {
                    problem = ambiguous ? "several assets of the bundle have that name" : "the bundle has no such asset";
                    return null;
                }
                var asset = bundle.TryMake(entry, out var inner);
                if (asset is null) problem = inner;
                return asset;
            }
            var resolved = bundle._loader.Resolver.ResolveAsset(reference.Bundle, reference.Asset);
            if (resolved is null || !resolved.IsAlive)
            {
                problem = "that bundle is not loaded or has no such asset";
                return null;
            }
            return resolved;
        }

        public EngineObject? ResolveBuiltin(string path, out string? problem)
        {
            var resolved = bundle._loader.Resolver.ResolveBuiltin(path);
            problem = resolved is null || !resolved.IsAlive ? "there is no such built-in resource" : null;
            return problem is null ? resolved : null;
        }
    }
}
