using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// The vertex formats the shaders read, declared on the bound vertex array for the bound vertex buffer,
/// in the attribute slots Raylib binds its shader inputs to.
/// </summary>
internal static class VertexLayout
{
    private const int Float = 0x1406;
    private const int UnsignedByte = 0x1401;
    private const uint PositionSlot = 0; // vertexPosition
    private const uint TexCoordSlot = 1; // vertexTexCoord
    private const uint NormalSlot = 2; // vertexNormal
    private const uint ColorSlot = 3; // vertexColor
    private const uint TexCoord2Slot = 5; // vertexTexCoord2

    /// <summary>Position xy, uv, colour bytes: draw lists and the post-processing quad.</summary>
    public static void PositionUvColor(int stride)
    {
        Attribute(PositionSlot, 2, Float, false, stride, 0);
        Attribute(TexCoordSlot, 2, Float, false, stride, 8);
        Attribute(ColorSlot, 4, UnsignedByte, true, stride, 16);
    }

    /// <summary>Position xyz, uv, normal, colour bytes, second uv: scene meshes.</summary>
    public static void PositionUvNormalColor(int stride)
    {
        Attribute(PositionSlot, 3, Float, false, stride, 0);
        Attribute(TexCoordSlot, 2, Float, false, stride, 12);
        Attribute(NormalSlot, 3, Float, false, stride, 20);
        Attribute(ColorSlot, 4, UnsignedByte, true, stride, 32);
        Attribute(TexCoord2Slot, 2, Float, false, stride, 36);
    }

    private static void Attribute(uint slot, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(slot, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(slot);
    }
}
