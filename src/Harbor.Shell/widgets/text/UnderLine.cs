/*
 * Adds one flat quad per laid-out line to the mesh of the text on the same object, centred at the
 * line's mid-height unless lineOffset or lineHeightJustify moves it. Awake finds the text and
 * hooks its MaterialDirtied event, so the bar's glyph is requested from the font atlas. ModifyMesh
 * takes line and character positions from the text's cached generator, so that generator must
 * still hold the layout the mesh was filled from. Glyph triangles and bars are gathered in one
 * reused list and written back together.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// One solid bar under every laid-out line of the text on the same object. The bar samples the middle of the
/// font's "*" glyph, so it draws from the text's own atlas with the text's material.
/// </summary>
public class UnderLine : BaseMeshEffect
{
    const string BarGlyph = "*";

    public float _lineHeight = 1.5f;
    /// <summary>
    /// Half of _lineHeight, kept in step by the lineHeight setter; code that writes either field
    /// directly has to update the other.
    /// </summary>
    public float _lineHeightHalf = 0.75f;
    public bool lineHeightJustify = true;
    public float lineOffset;
    public Color32 lineColor = Color32.White;

    [NotCopied] public Text? text;
    [NotCopied] readonly List<UIVertex> stream = [];
    [NotCopied] readonly UIVertex[] underlineUIVertexs = new UIVertex[6];
    /// <summary>
    /// Stays null when Awake finds no text, which tells OnDestroy there is nothing to unsubscribe.
    /// </summary>
    [NotCopied] Action? _onMaterialDirtied;

    public float lineHeight
    {
        get => _lineHeight;
        set
        {
            _lineHeight = value;
            _lineHeightHalf = value * 0.5f;
        }
    }

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text is null)
            return;
        _onMaterialDirtied = RequestBarGlyph;
        text.MaterialDirtied += _onMaterialDirtied;
    }

    protected override void OnDestroy()
    {
        if (text is not null && _onMaterialDirtied is not null)
            text.MaterialDirtied -= _onMaterialDirtied;
        base.OnDestroy();
    }

    void RequestBarGlyph()
    {
        if (text is { IsAlive: true, Font: { } font })
            FontRegistry.Shared.GetAtlas(font).RequestCharacters(BarGlyph, GlyphPixels(text), text.FontStyle);
    }

    static int GlyphPixels(Text text)
    {
        // A realFontSize of 1 is also the field's value before any layout, so FontSize is used
        // then.
        var size = text is TextEx ex && ex.realFontSize > 1 ? ex.realFontSize : text.FontSize;
        return Math.Max(1, (int)MathF.Round(size * text.PixelsPerUnit));
    }

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled || text is not { IsAlive: true } || text.GetPixelAdjustedRect() is not { Width: > 0f, Height: > 0f })
            return;
        var generator = text.CachedTextGenerator;
        var characters = generator.Characters;
        var lines = generator.Lines;
        var characterCount = generator.CharacterCount;
        stream.Clear();
        // The mesh is emptied once its triangles are in the list, because the final write adds
        // glyphs and bars together; without the clear the glyphs would be there twice.
        vertices.GetUIVertexStream(stream);
        vertices.Clear();
        var uv = BarUv();
        var unitsPerPixel = 1f / text.PixelsPerUnit;
        for (var i = 0; i < lines.Count; i++)
        {
            var start = lines[i].StartCharIdx;
            // End is exclusive: lines starting at 0 and 12 in a text of 30 characters give 0 to 12
            // and 12 to 30.
            var end = i + 1 < lines.Count ? lines[i + 1].StartCharIdx : characterCount;
            // A line without a glyph (an empty line between two breaks) gets no bar.
            if (end <= start || QuadAt(generator, start) == QuadAt(generator, end))
                continue;
            AddBar(characters[start], characters[Math.Min(end, characters.Count) - 1], lines[i], unitsPerPixel, uv);
        }
        vertices.AddUIVertexTriangleStream(stream);
    }

    static int QuadAt(TextGenerator generator, int character)
    {
        // A negative index becomes the position after the last visible quad, so a trailing stretch
        // without glyphs compares equal at both ends and is skipped.
        var quad = generator.GetQuadIndex(character);
        return quad < 0 ? generator.CharacterCountVisible : quad;
    }

    Vector2 BarUv()
    {
        if (text!.Font is { } font)
        {
            var atlas = FontRegistry.Shared.GetAtlas(font);
            var pixels = GlyphPixels(text);
            // Layout may have settled on another pixel size than RequestBarGlyph asked for, so a
            // miss requests the glyph at the current size and looks again.
            if (!atlas.TryGetCharacterInfo(BarGlyph[0], pixels, text.FontStyle, out var info))
            {
                atlas.RequestCharacters(BarGlyph, pixels, text.FontStyle);
                atlas.TryGetCharacterInfo(BarGlyph[0], pixels, text.FontStyle, out info);
            }
            if (info.Uv.Width > 0f && info.Uv.Height > 0f)
                return new Vector2(info.Uv.X + info.Uv.Width / 2f, info.Uv.Y + info.Uv.Height / 2f);
        }
        return new Vector2(0.025f, 0.025f);
    }

    void AddBar(UICharInfo first, UICharInfo last, UILineInfo line, float unitsPerPixel, Vector2 uv)
    {
        // Generator values and lineOffset are in pixels, _lineHeight is already in units. With
        // TopY 0, Height 20, no offset and 2 pixels per unit the base is -5; a 1.5 bar then spans
        // -4.25 to -5.75 justified, or -5 to -6.5 otherwise.
        var baseHeight = (line.TopY - line.Height * 0.5f - lineOffset) * unitsPerPixel;
        var top = lineHeightJustify ? baseHeight + _lineHeightHalf : baseHeight;
        var bottom = top - _lineHeight;
        var left = first.CursorPos.X * unitsPerPixel;
        var right = (last.CursorPos.X + last.CharWidth) * unitsPerPixel;
        // A triangle stream has no shared indices, so both corners on the diagonal are written
        // twice.
        underlineUIVertexs[0] = new UIVertex(new Vector3(left, top, 0f), lineColor, uv);
        underlineUIVertexs[1] = new UIVertex(new Vector3(right, top, 0f), lineColor, uv);
        underlineUIVertexs[2] = new UIVertex(new Vector3(right, bottom, 0f), lineColor, uv);
        underlineUIVertexs[3] = new UIVertex(new Vector3(left, top, 0f), lineColor, uv);
        underlineUIVertexs[4] = new UIVertex(new Vector3(right, bottom, 0f), lineColor, uv);
        underlineUIVertexs[5] = new UIVertex(new Vector3(left, bottom, 0f), lineColor, uv);
        stream.AddRange(underlineUIVertexs);
    }
}
