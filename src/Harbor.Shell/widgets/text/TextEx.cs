using System.Numerics;
using System.Text;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// The text graphic the UI templates use: it fills its own mesh, runs its own best fit so the size used is
/// known (<see cref="realFontSize"/>), counts its lines, applies the common colours with their shadow, and can
/// write its automatic line breaks out (<see cref="getfixtext"/>).
/// </summary>
public class TextEx : Text
{
    static readonly Color[] s_commonColors =
    [
        Color.FromBytes(73, 71, 71),
        Color.FromBytes(113, 112, 110),
        Color.FromBytes(73, 71, 71),
        Color.FromBytes(28, 239, 0),
        Color.FromBytes(37, 170, 255),
        Color.FromBytes(14, 53, 225),
        Color.FromBytes(244, 150, 0),
        Color.FromBytes(232, 25, 4),
        Color.FromBytes(255, 255, 255),
    ];

    public TextColor textColor;

    /// <summary>Lines of the last generated layout.</summary>
    public int VisibleLines = 1;

    /// <summary>Font size the last layout used.</summary>
    public int realFontSize = 1;

    [NotCopied] readonly UIVertex[] _tmpVerts = new UIVertex[4];

    // The last best-fit answer: a rebuild of the same text in the same box starts at the size found.
    [NotCopied] string? _fitText;
    [NotCopied] TextGenerationSettings _fitSettings;
    [NotCopied] int _fitSize;

    public void SetCommonColor(int idx)
    {
        textColor = (TextColor)idx;
        SwithcColor();
    }

    public void SwithcColor()
    {
        var idx = (int)textColor;
        if (idx < 1 || idx > s_commonColors.Length)
            return;
        Color = s_commonColors[idx - 1];
        GetEffect();
    }

    public void GetEffect() => GetComponent<TextEffect>()?.SetEffect(textColor);

    /// <summary>The colour of a packed 0xRRGGBBAA value.</summary>
    public static Color GetColor(uint color) => new(
        (color >> 24 & 0xFF) * zimage.ByteToUnit,
        (color >> 16 & 0xFF) * zimage.ByteToUnit,
        (color >> 8 & 0xFF) * zimage.ByteToUnit,
        (color & 0xFF) * zimage.ByteToUnit);

    /// <summary>The text with a line break written at every place the last layout wrapped it.</summary>
    public string getfixtext()
    {
        var text = Content;
        var lines = CachedTextGenerator.Lines;
        if (lines.Count == 0)
            return text;
        var result = new StringBuilder(text.Length + lines.Count);
        var end = text.Length;
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            var start = Math.Clamp(lines[i].StartCharIdx, 0, end);
            var piece = text.AsSpan(start, end - start);
            // A line that ends in its own break needs no second one, or the re-laid-out text gains empty lines.
            if (result.Length > 0 && !piece.EndsWith("\n"))
                result.Insert(0, '\n');
            result.Insert(0, piece);
            end = start;
        }
        if (end > 0)
            result.Insert(0, text.AsSpan(0, end));
        return result.ToString();
    }

    /// <summary>Lays <paramref name="temtext"/> out in the rectangle; with best fit, at the largest size that shows all of it.</summary>
    public void _UseFitSettings(string temtext)
    {
        var settings = GetGenerationSettings(GetPixelAdjustedRect().Size);
        var generator = CachedTextGenerator;
        if (!settings.ResizeTextForBestFit)
        {
            generator.Populate(temtext, settings);
            realFontSize = settings.FontSize;
            return;
        }
        var fitted = settings with { ResizeTextForBestFit = false };
        if (_fitText is not null && settings == _fitSettings && string.Equals(temtext, _fitText, StringComparison.Ordinal))
        {
            generator.Populate(temtext, fitted with { FontSize = _fitSize });
            realFontSize = _fitSize;
            return;
        }
        var min = Math.Max(1, Math.Min(settings.ResizeTextMinSize, settings.ResizeTextMaxSize));
        var size = Math.Max(min, settings.ResizeTextMaxSize);
        for (; size > min; size--)
        {
            generator.Populate(temtext, fitted with { FontSize = size });
            if (generator.CharacterCount == temtext.Length)
                break;
        }
        if (size == min)
            generator.Populate(temtext, fitted with { FontSize = size });
        realFontSize = size;
        (_fitText, _fitSettings, _fitSize) = (temtext, settings, size);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GetEffect();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        vertices.Clear();
        if (Font is null)
            return;
        _UseFitSettings(Content);
        var rect = GetPixelAdjustedRect();
        var pivot = AnchorPivot(Alignment);
        var reference = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        var offset = PixelSnap(reference) - reference;
        FillQuads(vertices, CachedTextGenerator.Verts, offset);
        VisibleLines = CachedTextGenerator.LineCount;
    }

    void FillQuads(VertexHelper vertices, IReadOnlyList<UIVertex> verts, Vector2 offset)
    {
        var unitsPerPixel = 1f / PixelsPerUnit;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            v.Position *= unitsPerPixel;
            if (offset != Vector2.Zero)
                v.Position += new Vector3(offset, 0f);
            _tmpVerts[i & 3] = v;
            if ((i & 3) == 3)
                vertices.AddUIVertexQuad(_tmpVerts);
        }
    }

    /// <summary>A point in rectangle units moved onto the canvas's pixel grid.</summary>
    protected Vector2 PixelSnap(Vector2 point)
    {
        var scale = PixelsPerUnit;
        return new Vector2(MathF.Round(point.X * scale) / scale, MathF.Round(point.Y * scale) / scale);
    }

    /// <summary>The point of the rectangle (0 to 1 on each axis) an alignment anchors text to.</summary>
    protected static Vector2 AnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new(0f, 1f),
        TextAnchor.UpperCenter => new(0.5f, 1f),
        TextAnchor.UpperRight => new(1f, 1f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 0f),
        TextAnchor.LowerCenter => new(0.5f, 0f),
        _ => new(1f, 0f),
    };
}
