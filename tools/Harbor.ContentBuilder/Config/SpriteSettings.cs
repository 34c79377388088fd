using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.ContentBuilder.Config;

/// <summary>How a sprite is cut from its texture. A null rectangle means the whole texture.</summary>
public sealed record SpriteSettings(RectF? Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit)
{
    public static readonly SpriteSettings Default = new(null, new Vector2(0.5f, 0.5f), Vector4.Zero, 100f);

    /// <summary>These settings with every value the object gives replaced ("rect", "pivot", "border", "ppu").</summary>
    internal SpriteSettings Override(JsonFields f) => new(
        f.OptionalRect("rect") ?? Rect,
        f.OptionalVector2("pivot") ?? Pivot,
        f.OptionalVector4("border") ?? Border,
        f.OptionalPositiveFloat("ppu") ?? PixelsPerUnit);
}
