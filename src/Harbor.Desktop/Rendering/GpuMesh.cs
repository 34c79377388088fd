using System.Runtime.CompilerServices;
using Harbor.Engine.Rendering;
using Raylib_cs;
using Mesh = Harbor.Engine.Rendering.Mesh;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// The GPU buffers of one scene mesh: interleaved vertices and 32-bit indices, uploaded again only when
/// the mesh's version changes. Triangles that point past the last vertex are left out, so a
/// half-edited mesh never makes the GPU read outside its buffer.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int Float = 0x1406;
    private const int UnsignedByte = 0x1401;
    // Attribute slots Raylib binds its shader inputs to.
    private const uint PositionSlot = 0;
    private const uint TexCoordSlot = 1;
    private const uint NormalSlot = 2;
    private const uint ColorSlot = 3;

    private readonly uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;

    public GpuMesh(object owner, Mesh mesh)
    {
        Owner = owner;
        Mesh = mesh;
        _vao = Rlgl.LoadVertexArray();
    }

    /// <summary>The pass that made it: a mesh drawn by another renderer's pass gets buffers of its own there.</summary>
    public object Owner { get; }

    public Mesh Mesh { get; }

    public int Version { get; private set; } = -1;

    public int IndexCount { get; private set; }

    public long LastUsedFrame { get; set; }

    /// <summary>Binds the vertex array, first bringing its buffers up to date; <paramref name="scratch"/> holds the staging arrays.</summary>
    public void Bind(MeshStaging scratch)
    {
        Rlgl.EnableVertexArray(_vao);
        if (Mesh.Version == Version) return;
        Version = Mesh.Version;
        scratch.Stage(Mesh);
        var vertices = scratch.Vertices;
        var indices = scratch.Indices;
        IndexCount = indices.Length;
        var stride = Unsafe.SizeOf<MeshVertex>();
        fixed (MeshVertex* v = vertices)
        {
            if (vertices.Length > _vertexCapacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vertexCapacity = Grow(vertices.Length);
                _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * stride, true);
                Rlgl.SetVertexAttribute(PositionSlot, 3, Float, false, stride, 0);
                Rlgl.EnableVertexAttribute(PositionSlot);
                Rlgl.SetVertexAttribute(TexCoordSlot, 2, Float, false, stride, 12);
                Rlgl.EnableVertexAttribute(TexCoordSlot);
                Rlgl.SetVertexAttribute(NormalSlot, 3, Float, false, stride, 20);
                Rlgl.EnableVertexAttribute(NormalSlot);
                Rlgl.SetVertexAttribute(ColorSlot, 4, UnsignedByte, true, stride, 32);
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

    private static int Grow(int needed) => Math.Max(64, (int)Math.Min(int.MaxValue / 64, (long)needed * 3 / 2));

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
