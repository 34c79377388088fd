using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Content;

/// <summary>
/// Loads bundles of one engine, from a file at a byte offset (<see cref="BundleFormat.ContentPrefixLength"/>
/// for stored content) or from memory, synchronously or in the background, and keeps the loaded ones by
/// bundle name. A bundle whose name is already loaded is refused (one log line) until that one is
/// unloaded. Failures are null results with one log line naming the file and the problem; nothing throws.
/// Main thread only, apart from the workers it starts.
/// </summary>
public sealed class AssetBundleLoader
{
    private const string MemorySource = "(memory)";

    private readonly Dictionary<string, AssetBundle> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly IAssetResolver _defaultResolver;
    private IAssetResolver? _resolver;

    /// <param name="builtins">What <c>{"builtin": …}</c> references of templates resolve to with the default resolver.</param>
    public AssetBundleLoader(GameEngine engine, BuiltinResources? builtins = null)
    {
        Engine = engine;
        // The program keeps its loader; the engine's release of unused assets must see what its bundles hold.
        engine.Assets.AddHolder(this);
        _defaultResolver = new LoadedBundleResolver(this, builtins);
    }

    public GameEngine Engine { get; }

    /// <summary>
    /// Resolves references to other bundles and to built-in resources. The default looks in the bundles
    /// this loader has loaded (by exact bundle name, ignoring case) and in the built-in resources given
    /// to the constructor. Setting null restores the default.
    /// </summary>
    public IAssetResolver Resolver
    {
        get => _resolver ?? _defaultResolver;
        set => _resolver = value;
    }

    /// <summary>A snapshot of the loaded bundles.</summary>
    public IReadOnlyList<AssetBundle> LoadedBundles => _loaded.Values.ToArray();

    public AssetBundle? FindLoaded(string bundleName) => _loaded.GetValueOrDefault(bundleName);

    public AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        if (!BundleArchive.TryOpen(path, offset, out var archive, out var problem))
        {
            LogFailure(path, problem);
            return null;
        }
        return Register(archive);
    }

    public BundleLoadOperation LoadFromFileAsync(string path, long offset = 0) =>
        new(this, path, () => BundleArchive.TryOpen(path, offset, out var archive, out var problem) ? (archive, null) : (null, problem));

    /// <summary>Loads a bundle held in memory; the bytes are kept, not copied, so they must not change afterwards.</summary>
    public AssetBundle? LoadFromMemory(ReadOnlyMemory<byte> data, string? sourceName = null)
    {
        var source = sourceName ?? MemorySource;
        if (!BundleArchive.TryOpen(data, source, out var archive, out var problem))
        {
            LogFailure(source, problem);
            return null;
        }
        return Register(archive);
    }

    public BundleLoadOperation LoadFromMemoryAsync(ReadOnlyMemory<byte> data, string? sourceName = null)
    {
        var source = sourceName ?? MemorySource;
        return new BundleLoadOperation(this, source, () => BundleArchive.TryOpen(data, source, out var archive, out var problem) ? (archive, null) : (null, problem));
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in LoadedBundles) bundle.Unload(unloadAllLoadedObjects);
    }

    internal AssetBundle? Register(BundleArchive archive)
    {
        if (_loaded.TryGetValue(archive.BundleName, out var existing))
        {
            archive.Dispose();
            LogFailure(archive.Source, $"a bundle named \"{archive.BundleName}\" is already loaded (from \"{existing.Source}\"); unload it first");
            return null;
        }
        var bundle = new AssetBundle(this, archive);
        _loaded.Add(bundle.BundleName, bundle);
        return bundle;
    }

    internal void Forget(AssetBundle bundle)
    {
        if (_loaded.TryGetValue(bundle.BundleName, out var registered) && ReferenceEquals(registered, bundle)) _loaded.Remove(bundle.BundleName);
    }

    internal static void LogFailure(string source, string problem) => EngineLog.Error($"Bundle \"{source}\" cannot be loaded: {problem}");
}
