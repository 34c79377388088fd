using System.Runtime.CompilerServices;
using Harbor.Engine.UI;
using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// The GPU buffers of one draw list: its vertices as they are in memory (position, uv, colour bytes)
/// and its 32-bit indices, uploaded again only when the list's version changes.
/// </summary>
internal sealed unsafe class GpuDrawList : IDisposable
{
    private const int Float = 0x1406;
    private const int UnsignedByte = 0x1401;
    // Attribute slots Raylib binds its shader inputs to: vertexPosition, vertexTexCoord, vertexColor.
    private const uint PositionSlot = 0;
    private const uint TexCoordSlot = 1;
    private const uint ColorSlot = 3;

    private readonly uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;

    public GpuDrawList()
    {
        _vao = Rlgl.LoadVertexArray();
    }

    public int Version { get; private set; } = -1;

    /// <summary>The frame in which the list was last drawn, so buffers of lists gone away can be freed.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Binds the vertex array, first bringing its buffers up to date with <paramref name="list"/>.</summary>
    public void Bind(UIDrawList list)
    {
        Rlgl.EnableVertexArray(_vao);
        if (list.Version == Version) return;
        Version = list.Version;
        var vertices = list.Vertices;
        var indices = list.Indices;
        var stride = Unsafe.SizeOf<UIDrawVertex>();
        fixed (UIDrawVertex* v = vertices)
        {
            if (vertices.Length > _vertexCapacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vertexCapacity = Grow(vertices.Length);
                _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * stride, true);
                Rlgl.SetVertexAttribute(PositionSlot, 2, Float, false, stride, 0);
                Rlgl.EnableVertexAttribute(PositionSlot);
                Rlgl.SetVertexAttribute(TexCoordSlot, 2, Float, false, stride, 8);
                Rlgl.EnableVertexAttribute(TexCoordSlot);
                Rlgl.SetVertexAttribute(ColorSlot, 4, UnsignedByte, true, stride, 16);
                Rlgl.EnableVertexAttribute(ColorSlot);
            }
            if (vertices.Length > 0) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * stride, 0);
        }
        fixed (int* i = indices)
        {
            if (indices.Length > _indexCapacity)
            {
                if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
                _indexCapacity = Grow(indices.Length);
                _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(int), true);
            }
            if (indices.Length > 0) Rlgl.UpdateVertexBufferElements(_ebo, i, indices.Length * sizeof(int), 0);
        }
    }

    private static int Grow(int needed) => Math.Max(1024, (int)Math.Min(int.MaxValue / 64, (long)needed * 3 / 2));

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
