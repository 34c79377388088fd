using System.Numerics;
using Harbor.Engine.Rendering;

/// <summary>A renderer's place in the baked light maps: which map, and where in it (scale x, scale y, offset x, offset y).</summary>
public struct RendererInfo
{
    public Renderer? renderer;
    public int LightmapIndex;
    public Vector4 LightmapOffsetScale;
}
