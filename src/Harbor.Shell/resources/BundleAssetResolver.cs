using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Shell;

namespace ResCheck;

/// <summary>
/// What templates and materials reference outside their own bundle, looked up through the shell's bundle
/// loader: the referenced bundle must have been loaded by the game (dependencies first), and its assets
/// land in the loader's cache like any other load.
/// </summary>
internal sealed class BundleAssetResolver(AssetBundleLoad loader) : IAssetResolver
{
    public EngineObject? ResolveAsset(string bundleName, string assetPath) =>
        loader.LoadOneSyncAsset(zxsuffix.addassetbundle(bundleName)!, assetPath);

    public EngineObject? ResolveBuiltin(string path) => ShellEnvironment.Builtins.Load(path);
}
