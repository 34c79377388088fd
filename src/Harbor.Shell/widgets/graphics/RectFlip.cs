using Harbor.Engine.UI;

/// <summary>Mirrors its graphic's mesh horizontally and/or vertically about the centre of its rectangle.</summary>
public class RectFlip : BaseMeshEffect
{
    public bool horizontal;
    public bool veritical;

    public bool Horizontal
    {
        get => horizontal;
        set
        {
            if (horizontal == value)
                return;
            horizontal = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public bool Vertical
    {
        get => veritical;
        set
        {
            if (veritical == value)
                return;
            veritical = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vertices)
    {
        var rect = RectTransform;
        if (!IsActiveAndEnabled || rect is null)
            return;
        var centre = rect.Rect.Center;
        for (int i = 0; i < vertices.CurrentVertCount; i++)
        {
            var vertex = vertices.GetUIVertex(i);
            var position = vertex.Position;
            if (horizontal)
                position.X = 2 * centre.X - position.X;
            if (veritical)
                position.Y = 2 * centre.Y - position.Y;
            vertex.Position = position;
            vertices.SetUIVertex(vertex, i);
        }
    }
}
