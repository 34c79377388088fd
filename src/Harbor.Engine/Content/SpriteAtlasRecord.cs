namespace Harbor.Engine.Content;

/// <summary>
/// Stored encoding of a sprite atlas (<see cref="AssetType.SpriteAtlas"/>), UTF-8 JSON:
/// <code>{"texture": {"asset": "Assets/ui/atlas.png"},
///  "sprites": [{"name": "icon", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [0, 0, 0, 0], "pixelsPerUnit": 100}]}</code>
/// Sprite names are unique within the atlas.
/// </summary>
public sealed record SpriteAtlasRecord(AssetReference Texture, IReadOnlyList<AtlasSpriteRecord> Sprites)
{
    public byte[] Encode() => ContentJson.Encode(this);
}
