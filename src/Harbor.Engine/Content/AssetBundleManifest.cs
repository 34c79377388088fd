using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// The bundles of a build and their dependencies. Stored as the single asset "AssetBundleManifest"
/// (<see cref="AssetType.Manifest"/>) of its own bundle, UTF-8 JSON, bundles sorted by name:
/// <code>{"bundles": [{"name": "ui/login.dat", "direct": ["common.dat"], "all": ["base.dat", "common.dat"]}]}</code>
/// "all" lists the complete dependencies, each bundle after the bundles it depends on.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name the manifest is stored under.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles;
    private readonly Dictionary<string, (string[] Direct, string[] All)> _dependencies;

    /// <summary>Builds a manifest from each bundle's direct dependencies; the complete lists are worked out here.</summary>
    public AssetBundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies) : base(AssetName)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        _bundles = directDependencies.Keys.Order(StringComparer.Ordinal).ToList();
        _dependencies = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach (var name in _bundles)
        {
            var all = new List<string>();
            CollectAll(name, directDependencies, new HashSet<string>(StringComparer.Ordinal) { name }, all);
            _dependencies[name] = (directDependencies[name].ToArray(), all.ToArray());
        }
    }

    private AssetBundleManifest(List<string> bundles, Dictionary<string, (string[], string[])> dependencies) : base(AssetName)
    {
        _bundles = bundles;
        _dependencies = dependencies;
    }

    public string[] GetAllAssetBundles() => _bundles.ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _dependencies.TryGetValue(bundleName, out var d) ? d.Direct.ToArray() : [];

    /// <summary>Direct and indirect dependencies, dependencies first; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _dependencies.TryGetValue(bundleName, out var d) ? d.All.ToArray() : [];

    public byte[] Encode() => ContentJson.Encode(new Stored(
        _bundles.Select(name => new StoredBundle(name, _dependencies[name].Direct, _dependencies[name].All)).ToList()));

    /// <summary>Reads the stored encoding; null with a problem text when it is not a manifest.</summary>
    internal static AssetBundleManifest? Decode(ReadOnlySpan<byte> utf8, out string? problem)
    {
        var stored = ContentJson.Decode<Stored>(utf8, out problem);
        if (stored is null) return null;
        var bundles = new List<string>(stored.Bundles.Count);
        var dependencies = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach (var b in stored.Bundles)
        {
            if (b is null || b.Direct.Any(string.IsNullOrEmpty) || b.All.Any(string.IsNullOrEmpty))
            {
                problem = "the manifest holds an empty bundle entry or dependency name";
                return null;
            }
            if (string.IsNullOrEmpty(b.Name) || !dependencies.TryAdd(b.Name, (b.Direct.ToArray(), b.All.ToArray())))
            {
                problem = $"the manifest lists the bundle \"{b.Name}\" twice or without a name";
                return null;
            }
            bundles.Add(b.Name);
        }
        return new AssetBundleManifest(bundles, dependencies);
    }

    // Depth first, so each bundle comes after everything it depends on; a cycle is cut where it closes.
    private static void CollectAll(string name, IReadOnlyDictionary<string, IReadOnlyList<string>> direct, HashSet<string> seen, List<string> into)
    {
        if (!direct.TryGetValue(name, out var dependencies)) return;
        foreach (var dependency in dependencies)
        {
            if (!seen.Add(dependency)) continue;
            CollectAll(dependency, direct, seen, into);
            into.Add(dependency);
        }
    }

    private sealed record Stored(IReadOnlyList<StoredBundle> Bundles);

    private sealed record StoredBundle(string Name, IReadOnlyList<string> Direct, IReadOnlyList<string> All);
}
