using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// Finds what one asset references outside its own bundle: assets of other bundles (a material's
/// texture, a template's sprite) and built-in resources. Called on the main thread while an asset is made.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="assetPath"/> of the bundle named <paramref name="bundleName"/>; null when it is not available.</summary>
    EngineObject? ResolveAsset(string bundleName, string assetPath);

    /// <summary>The built-in resource at <paramref name="path"/>; null when there is none.</summary>
    EngineObject? ResolveBuiltin(string path);
}
