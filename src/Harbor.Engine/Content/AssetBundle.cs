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
    // Marks a bare name that several assets share.
    private const int Ambiguous = -1;

    // Built on the first lookup that is not an exact path: most loads name the path as written, and a
    // bundle opened only for a few assets should not pay two substrings and two map entries per asset.
    private Dictionary<string, int>? _byPath;
    private Dictionary<string, int>? _byBareName;
    // By entry index, made at the first load: a bundle that is only opened makes nothing per asset.
    private Slot[]? _slots;
    private List<EngineObject>? _owned;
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

    public bool Contains(string name) => IsAlive && Find(name, out _) >= 0;

    /// <summary>The asset's object; null when there is no such asset, and null with one log line when it cannot be made.</summary>
    public EngineObject? LoadAsset(string name)
    {
        var index = FindForLoad(name);
        if (index < 0) return null;
        var asset = TryMake(index, out var problem);
        if (asset is null) LogFailure(index, problem!);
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
        var index = FindForLoad(name);
        if (index < 0) return AssetLoadOperation.Completed(null);
        if (Loaded(index) is { } cached) return AssetLoadOperation.Completed(cached);
        return AssetLoadOperation.Start(this, index);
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
            foreach (var obj in _owned ?? [])
            {
                if (obj is SceneObject sceneObject) sceneObject.Engine.DestroyImmediate(sceneObject);
                else obj.MarkDestroyed();
            }
        }
        else
        {
            // While the bundle is loaded it holds its assets, so the engine's release of unused assets could
            // not take them anyway; from now on it may, once nothing else uses them.
            foreach (var slot in _slots ?? [])
            {
                if (slot.Asset is { } asset and not SceneObject) Engine.Assets.Track(asset);
            }
        }
        _owned = null;
        _slots = null;
        _archive.Dispose();
        MarkDestroyed();
        _loader.Forget(this);
    }

    internal BundleArchive Archive => _archive;

    /// <summary>Makes the object of an asset read and decoded on a worker (the second half of an asynchronous load).</summary>
    internal EngineObject? Finish(int index, object? prepared, string? workerProblem)
    {
        if (!IsAlive)
        {
            EngineLog.Error($"Bundle \"{Name}\" was unloaded before its asset \"{_archive.Entries[index].Path}\" was loaded.");
            return null;
        }
        if (Loaded(index) is { } cached) return cached;
        var asset = prepared is null ? null : Make(index, prepared, out workerProblem);
        if (asset is null) LogFailure(index, workerProblem!);
        return asset;
    }

    private EngineObject? Loaded(int index) => _slots?[index].Asset;

    /// <summary>The entry index of an asset name, or -1 (with one log line when it is unloaded or ambiguous).</summary>
    private int FindForLoad(string name)
    {
        if (!IsAlive)
        {
            EngineLog.Error($"Bundle \"{Name}\" is unloaded; its asset \"{name}\" cannot be loaded.");
            return -1;
        }
        var index = Find(name, out var ambiguous);
        if (ambiguous) EngineLog.Error($"Bundle \"{Source}\": several assets are named \"{name}\"; load it by its full path.");
        return index;
    }

    private int Find(string name, out bool ambiguous)
    {
        ambiguous = false;
        if (string.IsNullOrEmpty(name)) return -1;
        var exact = FindExactPath(name);
        if (exact >= 0) return exact;
        if (_byPath is null) BuildNameMaps();
        if (_byPath!.TryGetValue(name, out var index)) return index;
        if (!_byBareName!.TryGetValue(name, out var bare)) return -1;
        ambiguous = bare == Ambiguous;
        return ambiguous ? -1 : bare;
    }

    // The entries are sorted by path (ordinal), so a path as written is found without a map.
    private int FindExactPath(string name)
    {
        var entries = _archive.Entries;
        int low = 0, high = entries.Count - 1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            int order = string.CompareOrdinal(entries[mid].Path, name);
            if (order == 0) return mid;
            if (order < 0) low = mid + 1;
            else high = mid - 1;
        }
        return -1;
    }

    private void BuildNameMaps()
    {
        var entries = _archive.Entries;
        _byPath = new Dictionary<string, int>(entries.Count, StringComparer.OrdinalIgnoreCase);
        _byBareName = new Dictionary<string, int>(entries.Count * 2, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Count; i++)
        {
            _byPath[entries[i].Path] = i;
            AddBareName(entries[i].FileName, i);
            AddBareName(Path.GetFileNameWithoutExtension(entries[i].Path), i);
        }
    }

    private void AddBareName(string bareName, int index)
    {
        if (bareName.Length == 0) return;
        if (_byBareName!.TryGetValue(bareName, out var existing))
        {
            if (existing != index) _byBareName[bareName] = Ambiguous;
        }
        else
        {
            _byBareName[bareName] = index;
        }
    }

    /// <summary>Reads, decodes and makes an asset without logging; the caller reports the problem.</summary>
    private EngineObject? TryMake(int index, out string? problem)
    {
        problem = null;
        if (Loaded(index) is { } cached) return cached;
        var entry = _archive.Entries[index];
        if (!_archive.TryRead(entry, out var bytes, out problem)) return null;
        if (!AssetDecoders.TryPrepare(entry, bytes, out var prepared, out problem)) return null;
        return Make(index, prepared, out problem);
    }

    private EngineObject? Make(int index, object prepared, out string? problem)
    {
        var count = _archive.Entries.Count;
        _slots ??= new Slot[count];
        // Most assets make one object each.
        _owned ??= new List<EngineObject>(count);
        ref var slot = ref _slots[index];
        if (slot.Making)
        {
            problem = "it references itself (through a chain of references)";
            return null;
        }
        slot.Making = true;
        try
        {
            var asset = AssetDecoders.Create(Engine, _archive.Entries[index], prepared, _scope, _owned, out problem);
            if (asset is not null) slot.Asset = asset;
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
            slot.Making = false;
        }
    }

    private void LogFailure(int index, string problem) =>
        EngineLog.Error($"Bundle \"{Source}\", asset \"{_archive.Entries[index].Path}\" cannot be loaded: {problem}");

    private struct Slot
    {
        public EngineObject? Asset;
        // Set while the asset is being made, so a reference back to it is caught instead of recursing.
        public bool Making;
    }

    /// <summary>References of this bundle's assets: their own bundle first, then the loader's resolver.</summary>
    private sealed class Scope(AssetBundle bundle) : IReferenceScope
    {
        public EngineObject? ResolveAsset(AssetReference reference, out string? problem)
        {
            problem = null;
            if (reference.Bundle is null || string.Equals(reference.Bundle, bundle.Name, StringComparison.OrdinalIgnoreCase))
            {
                var index = bundle.Find(reference.Asset, out var ambiguous);
                if (index < 0)
                {
                    problem = ambiguous ? "several assets of the bundle have that name" : "the bundle has no such asset";
                    return null;
                }
                var asset = bundle.TryMake(index, out var inner);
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
