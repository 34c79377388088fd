using System.Numerics;

namespace Harbor.Engine.UI;

/// <summary>
/// The mesh a graphic is filling: vertices and triangles. A quad added with <see cref="AddUIVertexQuad"/>
/// takes its four corners in the order lower-left, upper-left, upper-right, lower-right and becomes the
/// triangles (0, 1, 2) and (2, 3, 0), so its triangle stream reads lower-left, upper-left, upper-right,
/// upper-right, lower-right, lower-left.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1) =>
        _vertices.Add(new UIVertex(position, color, uv0) { Uv1 = uv1 });

    public void AddVert(in UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four corners (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Reads vertex <paramref name="index"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public UIVertex GetUIVertex(int index) => _vertices[index];

    public void SetUIVertex(in UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>Replaces <paramref name="stream"/>'s contents with three vertices per triangle, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        for (var i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Appends a triangle stream (three vertices per triangle) as vertices and triangles.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = _vertices.Count;
        var count = stream.Count - stream.Count % 3;
        for (var i = 0; i < count; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Appends vertices with triangles whose indices count from the first appended vertex.</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        var start = _vertices.Count;
        _vertices.AddRange(vertices);
        for (var i = 0; i < indices.Count; i++) _indices.Add(start + indices[i]);
    }

    /// <summary>Copies the vertices and the triangles into <paramref name="mesh"/>.</summary>
    public void FillMesh(UIMesh mesh)
    {
        mesh.Clear();
        mesh.VertexList.AddRange(_vertices);
        var count = _vertices.Count;
        for (var i = 0; i + 2 < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // A modifier that dropped vertices must not leave triangles pointing past the end.
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count) continue;
            mesh.IndexList.Add(a);
            mesh.IndexList.Add(b);
            mesh.IndexList.Add(c);
        }
    }
}
