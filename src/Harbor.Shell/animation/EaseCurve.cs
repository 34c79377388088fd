using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Tweening;
using Harbor.Engine.UI;

/// <summary>
/// Draws one ease of the tweening library as a line across its rectangle: time runs left to right, the
/// eased value bottom (0) to top (1). Curves that overshoot leave the rectangle. Used for ease charts.
/// </summary>
public class EaseCurve : MaskableGraphic
{
    const int Segments = 48;

    /// <summary>The ease drawn (a template gives its name or code); codes out of range draw linear.</summary>
    public Ease ease = Ease.Linear;
    public float lineWidth = 2;

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        vertices.Clear();
        var rect = GetPixelAdjustedRect();
        var color = Color32.FromColor(Color);
        var previous = PointAt(rect, 0);
        for (int i = 1; i <= Segments; i++)
        {
            var next = PointAt(rect, i / (float)Segments);
            AddSegment(vertices, previous, next, color);
            previous = next;
        }
    }

    Vector2 PointAt(RectF rect, float t) =>
        new(rect.X + rect.Width * t, rect.Y + rect.Height * EaseCurves.Evaluate(ease, t));

    void AddSegment(VertexHelper vertices, Vector2 from, Vector2 to, Color32 color)
    {
        var along = to - from;
        float length = along.Length();
        if (length <= 0)
            return;
        var side = new Vector2(-along.Y, along.X) / length * (lineWidth / 2);
        int start = vertices.CurrentVertCount;
        vertices.AddVert(new Vector3(from - side, 0), color, Vector2.Zero);
        vertices.AddVert(new Vector3(from + side, 0), color, Vector2.Zero);
        vertices.AddVert(new Vector3(to + side, 0), color, Vector2.Zero);
        vertices.AddVert(new Vector3(to - side, 0), color, Vector2.Zero);
        vertices.AddTriangle(start, start + 1, start + 2);
        vertices.AddTriangle(start + 2, start + 3, start);
    }
}
