using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, a nine-slice border and a scale in pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D? texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, Vector4 padding = default)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Padding = padding;
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D? Texture { get; }

    /// <summary>Pixel rectangle in the texture, origin at the bottom left.</summary>
    public RectF Rect { get; }

    /// <summary>Normalised pivot within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Transparent pixels trimmed from each side when packed: left, bottom, right, top.</summary>
    public Vector4 Padding { get; }

    /// <summary>Texture coordinates of the rectangle: (u min, v min, u max, v max).</summary>
    public Vector4 Uv
    {
        get
        {
            if (Texture is null) return new Vector4(0, 0, 1, 1);
            return new Vector4(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);
        }
    }
}
