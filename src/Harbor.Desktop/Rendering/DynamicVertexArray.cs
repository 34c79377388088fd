using Raylib_cs;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// A vertex array with a vertex buffer and a 32-bit index buffer that are rewritten in place, and made
/// anew (half as large again as needed, at least the minimum capacity) only when the data outgrows them.
/// </summary>
internal sealed unsafe class DynamicVertexArray<TVertex> : IDisposable where TVertex : unmanaged
{
    private readonly uint _vao;
    private readonly int _minCapacity;
    private readonly Action<int> _declareLayout;
    private uint _vbo;
    private uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;

    /// <param name="declareLayout">Declares the vertex format for a new vertex buffer; gets the vertex size.</param>
    public DynamicVertexArray(int minCapacity, Action<int> declareLayout)
    {
        _minCapacity = minCapacity;
        _declareLayout = declareLayout;
        _vao = Rlgl.LoadVertexArray();
    }

    public void Bind() => Rlgl.EnableVertexArray(_vao);

    /// <summary>Writes the vertices and indices into the buffers; call with the array bound.</summary>
    public void Upload(ReadOnlySpan<TVertex> vertices, ReadOnlySpan<int> indices)
    {
        var stride = sizeof(TVertex);
        fixed (TVertex* v = vertices)
        {
            if (vertices.Length > _vertexCapacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vertexCapacity = Grow(vertices.Length);
                _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * stride, true);
                _declareLayout(stride);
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

    private int Grow(int needed) => Math.Max(_minCapacity, (int)Math.Min(int.MaxValue / 64, (long)needed * 3 / 2));

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
