using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>Where the asset and built-in references met while making an asset are looked up.</summary>
internal interface IReferenceScope
{
    /// <summary>The asset, or null with the reason.</summary>
    EngineObject? ResolveAsset(AssetReference reference, out string? problem);

    EngineObject? ResolveBuiltin(string path, out string? problem);
}
