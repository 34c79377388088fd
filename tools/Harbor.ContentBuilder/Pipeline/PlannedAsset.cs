using Harbor.Engine.Content;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>One asset the build will write: where it comes from, which bundle it goes into and under which path.</summary>
/// <param name="SourcePath">Path in the source folder ("Assets/ui/a.png"), used in messages.</param>
/// <param name="FullPath">The source file on disk.</param>
/// <param name="Bundle">Bundle name without ".dat".</param>
/// <param name="StoredPath">Asset path inside the bundle.</param>
/// <param name="Sprite">For a sprite: how it is cut from its texture.</param>
public sealed record PlannedAsset(string SourcePath, string FullPath, string Bundle, AssetType Type, string StoredPath, PlannedSprite? Sprite = null);
