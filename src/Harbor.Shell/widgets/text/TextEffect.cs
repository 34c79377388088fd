using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// Gradient, outline and drop shadow for the text on the same object, applied whenever its mesh is rebuilt.
/// Outline and shadow copies are drawn behind the text: a text of n vertices becomes 5n with the outline,
/// twice that with the shadow as well.
/// </summary>
public class TextEffect : BaseMeshEffect
{
    public EffectStyle effect = EffectStyle.none;

    [NotCopied] readonly List<UIVertex> _stream = [];

    public EffectStyle Effect
    {
        get => effect;
        set
        {
            effect = value;
            SetDirty();
        }
    }

    public void SetDirty() => Graphic?.SetVerticesDirty();

    /// <summary>The common colours all give the same black shadow; the shadow flag itself stays as it is.</summary>
    public void SetEffect(TextColor colortype)
    {
        if ((int)colortype is >= 1 and <= 9)
            Set_Effect(Color.Black, new Vector2(1.44f, -1.4f));
    }

    public void Set_Effect(Color color, Vector2 vec)
    {
        effect.shadowColor = Color32.FromColor(color with { A = 0.81f });
        effect.shadowDistance = vec;
    }

    public void SetEffectOutLineColor(Color c)
    {
        effect.outlineColor = Color32.FromColor(c);
        SetDirty();
    }

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled)
            return;
        if (GetComponent<Text>() is null)
        {
            zxlogger.log("Missing Text component");
            return;
        }
        _stream.Clear();
        vertices.GetUIVertexStream(_stream);
        if (effect.gradient && _stream.Count > 0)
            ApplyGradient(_stream, effect.bottomColor, effect.topColor);
        if (effect.outline)
        {
            var (dx, dy) = (effect.outlineDistance.X, effect.outlineDistance.Y);
            var n = _stream.Count;
            ApplyShadow(_stream, effect.outlineColor, 0, n, dx, dy, effect.outlineUseGraphicAlpha);
            ApplyShadow(_stream, effect.outlineColor, n, 2 * n, dx, -dy, effect.outlineUseGraphicAlpha);
            ApplyShadow(_stream, effect.outlineColor, 2 * n, 3 * n, -dx, dy, effect.outlineUseGraphicAlpha);
            ApplyShadow(_stream, effect.outlineColor, 3 * n, 4 * n, -dx, -dy, effect.outlineUseGraphicAlpha);
        }
        if (effect.shadow)
            ApplyShadow(_stream, effect.shadowColor, 0, _stream.Count, effect.shadowDistance.X, effect.shadowDistance.Y, effect.shadowUseGraphicAlpha);
        vertices.Clear();
        vertices.AddUIVertexTriangleStream(_stream);
    }

    static void ApplyGradient(List<UIVertex> stream, Color32 bottom, Color32 top)
    {
        var least = float.MaxValue;
        var greatest = float.MinValue;
        foreach (var v in stream)
        {
            least = MathF.Min(least, v.Position.Y);
            greatest = MathF.Max(greatest, v.Position.Y);
        }
        // One height everywhere has no gradient to speak of: it takes the top colour.
        var height = greatest - least;
        for (var i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            v.Color = height > 0f ? Color32.Lerp(bottom, top, (v.Position.Y - least) / height) : top;
            stream[i] = v;
        }
    }

    /// <summary>Moves vertices [start, end) by (x, y) in <paramref name="color"/> and appends their unchanged copies, so the moved ones draw behind.</summary>
    public static void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y, bool useGraphicAlpha)
    {
        if (verts.Capacity < verts.Count * 2)
            verts.Capacity = verts.Count * 2;
        for (var i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.Position += new Vector3(x, y, 0f);
            var alpha = useGraphicAlpha ? (byte)(color.A * v.Color.A / 255) : color.A;
            v.Color = new Color32(color.R, color.G, color.B, alpha);
            verts[i] = v;
        }
    }
}
