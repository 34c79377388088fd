using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// Stored encoding of a sprite (<see cref="AssetType.Sprite"/>), UTF-8 JSON:
/// <code>{"texture": {"asset": "Assets/ui/atlas.png"}, "rect": [x, y, w, h], "pivot": [0.5, 0.5],
///  "border": [l, b, r, t], "padding": [l, b, r, t], "pixelsPerUnit": 100}</code>
/// The rectangle is in pixels from the texture's bottom left; border, padding and pixelsPerUnit are optional.
/// The sprite is named after its asset's file name without extension.
/// </summary>
public sealed record SpriteRecord(AssetReference Texture, RectF Rect, Vector2 Pivot, Vector4 Border = default, Vector4 Padding = default, float PixelsPerUnit = 100f)
{
    public byte[] Encode() => ContentJson.Encode(this);
}
