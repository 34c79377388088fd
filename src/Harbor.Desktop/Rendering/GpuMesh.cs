using Harbor.Engine.Rendering;
using Mesh = Harbor.Engine.Rendering.Mesh;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// The GPU buffers of one scene mesh: interleaved vertices and 32-bit indices, uploaded again only when
/// the mesh's version changes. Triangles that point past the last vertex are left out, so a
/// half-edited mesh never makes the GPU read outside its buffer.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly DynamicVertexArray<MeshVertex> _buffers = new(minCapacity: 64, VertexLayout.PositionUvNormalColor);

    public GpuMesh(object owner, Mesh mesh)
    {
        Owner = owner;
        Mesh = mesh;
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
        _buffers.Bind();
        if (Mesh.Version == Version) return;
        Version = Mesh.Version;
        scratch.Stage(Mesh);
        IndexCount = scratch.Indices.Length;
        _buffers.Upload(scratch.Vertices, scratch.Indices);
    }

    public void Dispose() => _buffers.Dispose();
}
