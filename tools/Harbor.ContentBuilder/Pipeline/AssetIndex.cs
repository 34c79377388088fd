using Harbor.Engine.Content;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>Every planned asset by stored path (ignoring case, as loaders do), for resolving references between assets.</summary>
public sealed class AssetIndex(IEnumerable<PlannedAsset> assets)
{
    private readonly Dictionary<string, PlannedAsset> _byPath = assets.ToDictionary(a => a.StoredPath, StringComparer.OrdinalIgnoreCase);

    /// <summary>The asset <paramref name="from"/> refers to by <paramref name="path"/>; fails naming <paramref name="from"/>'s file.</summary>
    public PlannedAsset Resolve(string path, PlannedAsset from, params AssetType[] allowed)
    {
        if (!_byPath.TryGetValue(path, out var target))
            throw new BuildException(from.FullPath, $"unknown asset reference \"{path}\" (references name an asset's path in its bundle, such as \"Assets/ui/a.png\" or \"Assets/ui/a.sprite\")");
        if (allowed.Length > 0 && !allowed.Contains(target.Type))
            throw new BuildException(from.FullPath, $"\"{path}\" is a {target.Type.ToString().ToLowerInvariant()}, not a {string.Join(" or ", allowed.Select(t => t.ToString().ToLowerInvariant()))}");
        return target;
    }

    /// <summary>The asset stored under <paramref name="path"/> (ignoring case), or null.</summary>
    public PlannedAsset? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>Every stored path, for suggesting the one a misspelt reference meant.</summary>
    public IEnumerable<string> StoredPaths => _byPath.Keys;

    /// <summary>
    /// The stored form of a reference from <paramref name="from"/> to <paramref name="target"/>: no bundle within
    /// one bundle, else the bundle's full name ("uicommon.dat"), the name loaded bundles are known by.
    /// </summary>
    public static AssetReference ReferenceTo(PlannedAsset target, PlannedAsset from) =>
        new(target.StoredPath, target.Bundle == from.Bundle ? null : ContentNames.BundleFullName(target.Bundle));
}
