using Harbor.ContentBuilder.Config;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>A sprite cut from a texture of the same bundle.</summary>
public sealed record PlannedSprite(PlannedAsset Texture, SpriteSettings Settings);
