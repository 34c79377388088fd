using System.Numerics;
using System.Runtime.InteropServices;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Triangles over vertices with optional normals, texture coordinates, colours and, for skinning, bone
/// weights with the bind pose of each bone (the matrix from mesh space into that bone's space, row-vector
/// convention like <see cref="Transform.LocalToWorldMatrix"/>). Optional channels are either empty or
/// hold one entry per vertex. Renderers upload it again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    internal readonly List<Vector3> VertexList = new();
    internal readonly List<Vector3> NormalList = new();
    internal readonly List<Vector2> UvList = new();
    private readonly List<Vector2> _uv2 = new();
    internal readonly List<Color32> ColorList = new();
    internal readonly List<int> TriangleList = new();
    private readonly List<BoneWeight> _boneWeights = new();
    private readonly List<Matrix4x4> _bindPoses = new();
    private Bounds _bounds;
    private bool _boundsDirty;

    public Mesh(string name = "") : base(name)
    {
    }

    public int VertexCount => VertexList.Count;

    public ReadOnlySpan<Vector3> Vertices => CollectionsMarshal.AsSpan(VertexList);

    public ReadOnlySpan<Vector3> Normals => CollectionsMarshal.AsSpan(NormalList);

    public ReadOnlySpan<Vector2> Uv => CollectionsMarshal.AsSpan(UvList);

    /// <summary>The second texture coordinates (baked light maps); empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector2> Uv2 => CollectionsMarshal.AsSpan(_uv2);

    public ReadOnlySpan<Color32> Colors => CollectionsMarshal.AsSpan(ColorList);

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => CollectionsMarshal.AsSpan(TriangleList);

    public ReadOnlySpan<BoneWeight> BoneWeights => CollectionsMarshal.AsSpan(_boneWeights);

    public ReadOnlySpan<Matrix4x4> BindPoses => CollectionsMarshal.AsSpan(_bindPoses);

    /// <summary>Incremented by every change, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's own handle for this mesh (GPU buffers); null until first drawn.</summary>
    [field: AssetCache]
    public object? GpuResource { get; set; }

    /// <summary>The box around the vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty)
            {
                _bounds = Bounds.Around(Vertices);
                _boundsDirty = false;
            }
            return _bounds;
        }
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices) => Replace(VertexList, vertices);

    public void SetNormals(ReadOnlySpan<Vector3> normals) => Replace(NormalList, normals);

    public void SetUv(ReadOnlySpan<Vector2> uv) => Replace(UvList, uv);

    public void SetUv2(ReadOnlySpan<Vector2> uv2) => Replace(_uv2, uv2);

    public void SetColors(ReadOnlySpan<Color32> colors) => Replace(ColorList, colors);

    public void SetTriangles(ReadOnlySpan<int> triangles) => Replace(TriangleList, triangles[..(triangles.Length - triangles.Length % 3)]);

    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights) => Replace(_boneWeights, weights);

    public void SetBindPoses(ReadOnlySpan<Matrix4x4> bindPoses) => Replace(_bindPoses, bindPoses);

    /// <summary>True when the normals channel holds one normal per vertex.</summary>
    public bool HasNormals => NormalList.Count == VertexList.Count && VertexList.Count > 0;

    /// <summary>True when every vertex has bone weights and there is at least one bind pose.</summary>
    public bool IsSkinned => _boneWeights.Count == VertexList.Count && VertexList.Count > 0 && _bindPoses.Count > 0;

    public void Clear()
    {
        VertexList.Clear();
        NormalList.Clear();
        UvList.Clear();
        _uv2.Clear();
        ColorList.Clear();
        TriangleList.Clear();
        _boneWeights.Clear();
        _bindPoses.Clear();
        MarkChanged();
    }

    /// <summary>A copy with every channel.</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name);
        copy.VertexList.AddRange(VertexList);
        copy.NormalList.AddRange(NormalList);
        copy.UvList.AddRange(UvList);
        copy._uv2.AddRange(_uv2);
        copy.ColorList.AddRange(ColorList);
        copy.TriangleList.AddRange(TriangleList);
        copy._boneWeights.AddRange(_boneWeights);
        copy._bindPoses.AddRange(_bindPoses);
        copy.MarkChanged();
        return copy;
    }

    /// <summary>Adds one vertex to a mesh being built by a renderer (normals and bones stay empty).</summary>
    internal int AddVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        VertexList.Add(position);
        UvList.Add(uv);
        ColorList.Add(color);
        return VertexList.Count - 1;
    }

    internal void AddTriangle(int a, int b, int c)
    {
        TriangleList.Add(a);
        TriangleList.Add(b);
        TriangleList.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d (in order round its edge) as two triangles.</summary>
    internal void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }

    internal void MarkChanged()
    {
        Version++;
        _boundsDirty = true;
    }

    private void Replace<T>(List<T> list, ReadOnlySpan<T> values)
    {
        list.Clear();
        list.AddRange(values);
        MarkChanged();
    }
}
