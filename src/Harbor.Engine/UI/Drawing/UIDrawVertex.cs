using System.Numerics;
using System.Runtime.InteropServices;

namespace Harbor.Engine.UI;

/// <summary>A vertex of a draw list: screen pixels (origin bottom-left), texture coordinate, colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIDrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UIDrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
