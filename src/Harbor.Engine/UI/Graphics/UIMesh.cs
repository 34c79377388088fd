namespace Harbor.Engine.UI;

/// <summary>A filled UI mesh: vertices in the graphic's local space and a triangle list of indices.</summary>
public sealed class UIMesh
{
    internal readonly List<UIVertex> VertexList = new();
    internal readonly List<int> IndexList = new();

    public IReadOnlyList<UIVertex> Vertices => VertexList;

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices => IndexList;

    public void Clear()
    {
        VertexList.Clear();
        IndexList.Clear();
    }
}
