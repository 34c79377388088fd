using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Mesh = Harbor.Engine.Rendering.Mesh;

namespace Harbor.Desktop.Rendering;

/// <summary>Reusable arrays in which a mesh's channels are interleaved and its triangles checked before upload.</summary>
internal sealed class MeshStaging
{
    private MeshVertex[] _vertices = new MeshVertex[256];
    private int[] _indices = new int[768];

    private int _vertexCount;
    private int _indexCount;

    /// <summary>The vertices of the last staged mesh.</summary>
    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The kept triangles of the last staged mesh.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Stage(Mesh mesh)
    {
        var positions = mesh.Vertices;
        var count = positions.Length;
        if (_vertices.Length < count) _vertices = new MeshVertex[Math.Max(count, _vertices.Length * 2)];
        var uv = mesh.Uv;
        // Without a second set the light map is laid out by the first, as baking tools do.
        var uv2 = mesh.Uv2.Length > 0 ? mesh.Uv2 : uv;
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        for (var i = 0; i < count; i++)
        {
            ref var v = ref _vertices[i];
            v.Position = positions[i];
            v.Uv = i < uv.Length ? uv[i] : default;
            v.Normal = i < normals.Length ? normals[i] : default;
            v.Color = i < colors.Length ? colors[i] : Color32.White;
            v.Uv2 = i < uv2.Length ? uv2[i] : default;
        }
        var triangles = mesh.Triangles;
        if (_indices.Length < triangles.Length) _indices = new int[Math.Max(triangles.Length, _indices.Length * 2)];
        var kept = 0;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count) continue;
            _indices[kept++] = a;
            _indices[kept++] = b;
            _indices[kept++] = c;
        }
        _vertexCount = count;
        _indexCount = kept;
    }
}
