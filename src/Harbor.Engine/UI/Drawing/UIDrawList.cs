using System.Runtime.InteropServices;

namespace Harbor.Engine.UI;

/// <summary>
/// What one sorting canvas draws this frame: its graphics in drawing order (the hierarchy depth
/// first, children in sibling order), as screen-pixel vertices with the canvas groups' alpha applied,
/// merged into batches. Rebuilt in the UI phase only when something changed; <see cref="Version"/>
/// tells renderers when to upload again.
/// </summary>
public sealed class UIDrawList
{
    internal readonly List<DrawEntry> Entries = new();
    internal readonly List<UIDrawVertex> VertexList = new();
    internal readonly List<int> IndexList = new();
    internal readonly List<UIDrawBatch> BatchList = new();

    internal UIDrawList(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public int SortingOrder { get; internal set; }

    /// <summary>The camera a camera-space canvas is drawn with; null for overlays.</summary>
    public ICanvasCamera? Camera { get; internal set; }

    public bool IsOverlay => Camera is null;

    /// <summary>Incremented at every rebuild of the buffers.</summary>
    public int Version { get; internal set; }

    public ReadOnlySpan<UIDrawVertex> Vertices => CollectionsMarshal.AsSpan(VertexList);

    /// <summary>Triangle list indices into <see cref="Vertices"/>.</summary>
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(IndexList);

    public IReadOnlyList<UIDrawBatch> Batches => BatchList;

    /// <summary>Draw calls this list needs: one per batch.</summary>
    public int DrawCallCount => BatchList.Count;

    // Discovery order, so lists with equal sorting keep the hierarchy's order.
    internal int Discovery;
    internal bool Used;
}
