namespace Harbor.Engine.Core;

/// <summary>
/// Marks a field that caches copies made from assets (GPU copies and their lists): the search for assets
/// nothing references does not follow it, so a cache never keeps an asset loaded.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetCacheAttribute : Attribute
{
}
