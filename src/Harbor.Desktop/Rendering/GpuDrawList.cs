using Harbor.Engine.UI;

namespace Harbor.Desktop.Rendering;

/// <summary>
/// The GPU buffers of one draw list: its vertices as they are in memory (position, uv, colour bytes)
/// and its 32-bit indices, uploaded again only when the list's version changes.
/// </summary>
internal sealed class GpuDrawList : IDisposable
{
    private readonly DynamicVertexArray<UIDrawVertex> _buffers = new(minCapacity: 1024, VertexLayout.PositionUvColor);

    public int Version { get; private set; } = -1;

    /// <summary>The frame in which the list was last drawn, so buffers of lists gone away can be freed.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Binds the vertex array, first bringing its buffers up to date with <paramref name="list"/>.</summary>
    public void Bind(UIDrawList list)
    {
        _buffers.Bind();
        if (list.Version == Version) return;
        Version = list.Version;
        _buffers.Upload(list.Vertices, list.Indices);
    }

    public void Dispose() => _buffers.Dispose();
}
