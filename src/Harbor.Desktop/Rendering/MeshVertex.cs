using System.Numerics;
using System.Runtime.InteropServices;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Rendering;

/// <summary>One vertex of a scene mesh as the GPU reads it (44 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MeshVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Vector3 Normal;
    public Color32 Color;
    public Vector2 Uv2;
}
