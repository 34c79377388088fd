using System.Numerics;
using Harbor.Engine.UI;

/// <summary>
/// An image drawn as a filled polygon (a radar chart): one corner per value, the first straight up and
/// the others clockwise, each at value / <see cref="_MaxValue"/> of the way from the pivot to the
/// rectangle's edge. With fewer than three values it is the plain image.
/// </summary>
public class RadarMap : Image
{
    public List<float> _PropsValue = new();
    public float _MaxValue = 100;
    public int vertnum;

    public void SetPropsVlaue(float[]? _props)
    {
        _PropsValue.Clear();
        if (_props is not null)
            _PropsValue.AddRange(_props);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        if (_PropsValue.Count < 3)
        {
            base.OnPopulateMesh(vertices);
            return;
        }
        vertices.Clear();
        int n = vertnum = _PropsValue.Count;
        var size = GetPixelAdjustedRect().Size;
        float w = size.X;
        float h = size.Y;
        var sprite = ActiveSprite;
        var uv = sprite is not null ? GetInnerUv(sprite) : Vector4.Zero;
        var pivot = RectTransform!.Pivot;
        var uvCentre = new Vector2((uv.X + uv.Z) * pivot.X, (uv.Y + uv.W) * pivot.Y);
        var uvPerUnit = new Vector2(w > 0 ? (uv.Z - uv.X) / w : 0, h > 0 ? (uv.W - uv.Y) / h : 0);
        var color = Color32.FromColor(Color);
        vertices.AddVert(Vector3.Zero, color, uvCentre);
        for (int i = 0; i < n; i++)
        {
            float angle = i * 2 * MathF.PI / n;
            var direction = new Vector2(w * MathF.Sin(angle) / 2, h * MathF.Cos(angle) / 2);
            var position = direction * _PropsValue[i] / _MaxValue;
            vertices.AddVert(new Vector3(position, 0), color, uvCentre + uvPerUnit * position);
        }
        for (int i = 1; i < n; i++)
            vertices.AddTriangle(0, i, i + 1);
        vertices.AddTriangle(0, n, 1);
    }
}
