using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>The loader's default resolver: bundles it has loaded, by bundle name, and its built-in resources.</summary>
internal sealed class LoadedBundleResolver(AssetBundleLoader loader, BuiltinResources? builtins) : IAssetResolver
{
    public EngineObject? ResolveAsset(string bundleName, string assetPath) => loader.FindLoaded(bundleName)?.LoadAsset(assetPath);

    public EngineObject? ResolveBuiltin(string path) => builtins?.Load(path);
}
