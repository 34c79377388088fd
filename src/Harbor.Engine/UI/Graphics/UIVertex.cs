using System.Numerics;

namespace Harbor.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour and texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = Vector2.Zero;
    }

    /// <summary>The default vertex: at the origin, white, texture coordinate (0, 0).</summary>
    public static UIVertex Simple => new(Vector3.Zero, Color32.White, Vector2.Zero);
}
