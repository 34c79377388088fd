using System.Numerics;
using System.Runtime.InteropServices;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// Lays text out in a rectangle and produces its glyph quads: wrapping (Latin at spaces, long words by
/// character, CJK anywhere), explicit line breaks, alignment, line spacing, rich-text markup, vertical
/// truncation and best fit.
/// </summary>
/// <remarks>
/// Output, in the settings' pixels (sizes × scale factor), relative to the pivot of the rectangle, y up:
/// <list type="bullet">
/// <item><see cref="Verts"/>: four vertices (lower-left, upper-left, upper-right, lower-right) per visible
/// character in text order. Spaces, tabs, line breaks and the bold, italic, colour and quad tags make none;
/// a quad tag makes exactly one box. Every other character of the input makes one quad, so the quad
/// index of a character is its index among the characters left after removing those: a glyph without
/// pixels, the second half of a surrogate pair and each character of a size tag make an empty quad
/// (four equal vertices, texture coordinate (0, 0)).</item>
/// <item><see cref="Characters"/>: one entry per character of the input string (tags included) up to the
/// end of the last line shown; <see cref="CharacterCount"/> equals the text's length exactly when no
/// line was truncated.</item>
/// <item><see cref="Lines"/>: the lines shown.</item>
/// </list>
/// Populating the same text with the same settings again does nothing; once its glyphs are in the font's
/// atlas a layout allocates nothing.
/// </remarks>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.2f;
    private const float Tolerance = 0.01f;
    private const int SpacesPerTab = 4;

    private readonly FontRegistry _registry;
    private readonly List<UIVertex> _verts = new();
    private readonly List<UICharInfo> _characters = new();
    private readonly List<int> _characterQuads = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<LayoutLine> _layoutLines = new();
    private readonly List<Color> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    private LayoutChar[] _chars = new LayoutChar[64];
    private int _charCount;

    private bool _cached;
    private string? _cachedText;
    private TextGenerationSettings _cachedSettings;
    private Texture2D? _cachedTexture;
    private int _cachedClearCount;
    private PreferredSize _preferredWidth;
    private PreferredSize _preferredHeight;

    public TextGenerator()
        : this(FontRegistry.Shared)
    {
    }

    public TextGenerator(FontRegistry registry)
    {
        _registry = registry;
    }

    public IReadOnlyList<UIVertex> Verts => _verts;

    public IReadOnlyList<UICharInfo> Characters => _characters;

    public IReadOnlyList<UILineInfo> Lines => _lines;

    public int CharacterCount => _characters.Count;

    /// <summary>
    /// The index of the first quad at or after character <paramref name="characterIndex"/> of the input (the
    /// quad a visible character or a quad tag's box draws as); -1 for a character past the lines shown.
    /// Markup that the layout draws as typed counts as it is drawn, so the answer holds for any input.
    /// </summary>
    public int GetQuadIndex(int characterIndex) =>
        characterIndex >= 0 && characterIndex < _characterQuads.Count ? _characterQuads[characterIndex] : -1;

    /// <summary>The number of glyph quads (a quarter of the vertex count).</summary>
    public int CharacterCountVisible => _verts.Count / 4;

    public int LineCount => _lines.Count;

    /// <summary>Bounds of the lines shown (when the settings ask for bounds).</summary>
    public RectF RectExtents { get; private set; }

    /// <summary>The font size (in text units) the last layout used: the chosen size under best fit, else the settings' size.</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The atlas whose texture the last layout's quads sample; null when there was no font.</summary>
    public FontAtlas? Atlas { get; private set; }

    /// <summary>Lays the text out; false (and empty output) when there is no font to draw it with.</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        text ??= "";
        var font = settings.Font ?? _registry.DefaultFont;
        if (font is null)
        {
            Clear();
            Atlas = null;
            _cached = false;
            return false;
        }
        var atlas = _registry.GetAtlas(font);
        if (_cached && atlas == Atlas && atlas.Texture == _cachedTexture && atlas.ClearCount == _cachedClearCount
            && settings == _cachedSettings && string.Equals(text, _cachedText, StringComparison.Ordinal))
            return true;

        Atlas = atlas;
        Parse(text, settings, atlas);
        var size = settings.FontSize;
        if (settings.ResizeTextForBestFit)
        {
            var extents = settings.GenerationExtents * PixelScale(settings);
            var min = Math.Max(1, Math.Min(settings.ResizeTextMinSize, settings.ResizeTextMaxSize));
            for (size = Math.Max(min, settings.ResizeTextMaxSize); size >= min; size--)
            {
                Layout(settings, atlas, size, settings.HorizontalOverflow == HorizontalWrapMode.Wrap);
                if (Fits(extents)) break;
            }
            size = Math.Max(size, min);
        }
        else
        {
            Layout(settings, atlas, size, settings.HorizontalOverflow == HorizontalWrapMode.Wrap);
        }
        FontSizeUsedForBestFit = size;
        Emit(settings, atlas);
        atlas.RaisePendingRebuild();

        _cached = true;
        _cachedText = text;
        _cachedSettings = settings;
        _cachedTexture = atlas.Texture;
        _cachedClearCount = atlas.ClearCount;
        return true;
    }

    /// <summary>Width of the widest line with only explicit line breaks, at the settings' font size.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        if (_preferredWidth.Matches(text, settings)) return _preferredWidth.Value;
        var width = 0f;
        if (Measure(text, settings, wrap: false))
            foreach (var line in _layoutLines) width = Math.Max(width, line.Width);
        _preferredWidth = new PreferredSize(text, settings, width);
        return width;
    }

    /// <summary>Height of every line, wrapped at the settings' width when they wrap, at the settings' font size.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        if (_preferredHeight.Matches(text, settings)) return _preferredHeight.Value;
        var height = Measure(text, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap) ? BlockHeight(_layoutLines.Count) : 0f;
        _preferredHeight = new PreferredSize(text, settings, height);
        return height;
    }

    /// <summary>Forgets the last layout and measures, so the next calls lay out again.</summary>
    public void Invalidate()
    {
        _cached = false;
        _preferredWidth = _preferredHeight = default;
    }

    private bool Measure(string text, TextGenerationSettings settings, bool wrap)
    {
        text ??= "";
        var font = settings.Font ?? _registry.DefaultFont;
        if (font is null) return false;
        var atlas = _registry.GetAtlas(font);
        Parse(text, settings, atlas);
        Layout(settings, atlas, settings.FontSize, wrap);
        return true;
    }

    private void Clear()
    {
        _verts.Clear();
        _characters.Clear();
        _characterQuads.Clear();
        _lines.Clear();
        RectExtents = default;
    }

    /// <summary>Classifies every character and applies the markup; independent of the font size.</summary>
    private void Parse(string text, TextGenerationSettings settings, FontAtlas atlas)
    {
        if (_chars.Length < text.Length) _chars = new LayoutChar[Math.Max(text.Length, _chars.Length * 2)];
        _charCount = text.Length;
        _colorStack.Clear();
        _sizeStack.Clear();
        var bold = 0;
        var italic = 0;
        var baseBold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        var baseItalic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldItalic;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (settings.RichText && c == '<' && RichTextTag.TryParse(text, i, out var tag) && Apply(tag, ref bold, ref italic))
            {
                var kind = tag.Kind is RichTextTagKind.SizeOpen or RichTextTagKind.SizeClose ? LayoutCharKind.Blank : LayoutCharKind.Hidden;
                var run = i;
                if (tag.Kind == RichTextTagKind.Quad)
                {
                    Set(i, LayoutCharKind.Quad, 0, attached: false);
                    _chars[i].QuadSize = tag.Size;
                    _chars[i].QuadWidth = tag.Width;
                    run++;
                }
                if (kind == LayoutCharKind.Blank)
                {
                    // Each character of a size tag draws an empty quad of its own.
                    for (var k = 0; k < tag.Length; k++)
                        Set(i + k, kind, 0, attached: true);
                }
                else if (run < i + tag.Length)
                {
                    // Only the first of a run is written: the layout reads it for all of them.
                    Set(run, kind, 0, attached: true);
                    _chars[run].HiddenRun = i + tag.Length - run;
                }
                i += tag.Length;
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                Set(i, LayoutCharKind.Glyph, char.ConvertToUtf32(c, text[i + 1]), attached: false);
                Set(i + 1, LayoutCharKind.Blank, 0, attached: true);
                i += 2;
                continue;
            }
            var plain = c switch
            {
                ' ' or '\t' => LayoutCharKind.Space,
                '\n' => LayoutCharKind.LineBreak,
                '\r' => LayoutCharKind.Hidden,
                _ when c < ' ' || c == '\x7f' || char.IsSurrogate(c) => LayoutCharKind.Blank,
                _ => LayoutCharKind.Glyph,
            };
            Set(i, plain, c, attached: c == '\r');
            i++;
        }
        ComputeKerning(atlas);

        void Set(int index, LayoutCharKind kind, int codepoint, bool attached)
        {
            ref var ch = ref _chars[index];
            ch = default;
            ch.Kind = kind;
            ch.Attached = attached;
            ch.Codepoint = codepoint;
            ch.Bold = baseBold || bold > 0;
            ch.Italic = baseItalic || italic > 0;
            ch.HasColor = _colorStack.Count > 0;
            if (ch.HasColor) ch.Color = _colorStack[^1];
            ch.TagSize = _sizeStack.Count > 0 ? _sizeStack[^1] : 0f;
            ch.QuadWidth = 1f;
        }
    }

    /// <summary>Applies a tag to the markup state; false for a closing tag with nothing open, which stays text.</summary>
    private bool Apply(RichTextTag tag, ref int bold, ref int italic)
    {
        switch (tag.Kind)
        {
            case RichTextTagKind.BoldOpen: bold++; return true;
            case RichTextTagKind.ItalicOpen: italic++; return true;
            case RichTextTagKind.ColorOpen: _colorStack.Add(tag.Color); return true;
            case RichTextTagKind.SizeOpen: _sizeStack.Add(tag.Size); return true;
            case RichTextTagKind.Quad: return true;
            case RichTextTagKind.BoldClose when bold > 0: bold--; return true;
            case RichTextTagKind.ItalicClose when italic > 0: italic--; return true;
            case RichTextTagKind.ColorClose when _colorStack.Count > 0: _colorStack.RemoveAt(_colorStack.Count - 1); return true;
            case RichTextTagKind.SizeClose when _sizeStack.Count > 0: _sizeStack.RemoveAt(_sizeStack.Count - 1); return true;
            default: return false;
        }
    }

    private void ComputeKerning(FontAtlas atlas)
    {
        for (var i = 0; i + 1 < _charCount; i++)
        {
            ref var left = ref _chars[i];
            if (left.HiddenRun > 0)
            {
                i += left.HiddenRun - 1;
                continue;
            }
            ref readonly var right = ref _chars[i + 1];
            if (left.Kind == LayoutCharKind.Glyph && right.Kind == LayoutCharKind.Glyph && left.Bold == right.Bold && left.TagSize == right.TagSize)
                left.KerningEm = atlas.GetKerning(left.Codepoint, right.Codepoint);
        }
    }

    /// <summary>Measures every character at a base size and breaks the text into lines.</summary>
    private void Layout(TextGenerationSettings settings, FontAtlas atlas, int fontSize, bool wrap)
    {
        var scale = PixelScale(settings);
        var basePixels = Math.Max(1, (int)MathF.Round(fontSize * scale));
        for (var i = 0; i < _charCount; i++)
        {
            ref var ch = ref _chars[i];
            // A hidden run keeps its parse-time measure: no advance, no glyph.
            if (ch.HiddenRun > 0) i += ch.HiddenRun - 1;
            else MeasureChar(ref ch, atlas, basePixels, scale);
        }
        BreakLines(atlas, basePixels, wrap ? settings.GenerationExtents.X * scale : float.PositiveInfinity);
        var top = 0f;
        for (var i = 0; i < _layoutLines.Count; i++)
        {
            var line = _layoutLines[i];
            line.Top = top;
            _layoutLines[i] = line;
            top -= line.Height * settings.LineSpacing;
        }
    }

    private static void MeasureChar(ref LayoutChar ch, FontAtlas atlas, int basePixels, float scale)
    {
        ch.PixelSize = ch.TagSize > 0f ? Math.Max(1, (int)MathF.Round(ch.TagSize * scale)) : basePixels;
        ch.Glyph = default;
        switch (ch.Kind)
        {
            case LayoutCharKind.Glyph:
                ch.Glyph = atlas.GetGlyph(ch.Codepoint, ch.PixelSize, ch.Bold);
                ch.Advance = ch.Glyph.Advance + ch.KerningEm * ch.PixelSize;
                break;
            case LayoutCharKind.Space:
                var space = atlas.GetGlyph(' ', ch.PixelSize, ch.Bold).Advance;
                ch.Advance = ch.Codepoint == '\t' ? space * SpacesPerTab : space;
                break;
            case LayoutCharKind.Quad:
                ch.BoxHeight = ch.QuadSize > 0f ? ch.QuadSize * scale : ch.PixelSize;
                ch.Advance = ch.BoxHeight * ch.QuadWidth;
                break;
            default:
                ch.Advance = 0f;
                break;
        }
    }

    private void BreakLines(FontAtlas atlas, int basePixels, float limit)
    {
        _layoutLines.Clear();
        var lineStart = 0;
        var pen = 0f;
        var candidate = -1;
        var candidatePen = 0f;
        var contentEnd = 0;
        var lineHasContent = false;
        var previous = default(LayoutChar);
        for (var i = 0; i < _charCount; i++)
        {
            ref var ch = ref _chars[i];
            ch.X = pen;
            if (ch.Kind == LayoutCharKind.LineBreak)
            {
                AddLine(atlas, basePixels, lineStart, i + 1, pen);
                lineStart = contentEnd = i + 1;
                pen = 0f;
                candidate = -1;
                lineHasContent = false;
                continue;
            }
            if (ch.Attached)
            {
                // A run stands where the pen is; its other characters take its place when written out.
                if (ch.HiddenRun > 0) i += ch.HiddenRun - 1;
                continue;
            }

            var isSpace = ch.Kind == LayoutCharKind.Space;
            if (lineHasContent && !isSpace && CanBreakBetween(previous, ch))
            {
                candidate = contentEnd;
                candidatePen = pen;
            }
            if (!isSpace && lineHasContent && pen + ch.Advance > limit + Tolerance)
            {
                if (candidate > lineStart)
                {
                    BreakAt(atlas, basePixels, ref lineStart, candidate, candidatePen, i, ref pen);
                    lineHasContent = HasContent(lineStart, i);
                }
                if (lineHasContent && pen + ch.Advance > limit + Tolerance)
                {
                    // A word longer than the line breaks before the character that overflows.
                    BreakAt(atlas, basePixels, ref lineStart, contentEnd, pen, i, ref pen);
                }
                candidate = -1;
            }
            pen = ch.X + ch.Advance;
            lineHasContent = true;
            contentEnd = i + 1;
            previous = ch;
        }
        AddLine(atlas, basePixels, lineStart, _charCount, pen);
    }

    /// <summary>Ends the line at <paramref name="at"/>; the characters from there to <paramref name="current"/> move to the new line.</summary>
    private void BreakAt(FontAtlas atlas, int basePixels, ref int lineStart, int at, float penAt, int current, ref float pen)
    {
        AddLine(atlas, basePixels, lineStart, at, InkWidth(lineStart, at));
        for (var k = at; k <= current; k++)
        {
            _chars[k].X -= penAt;
            if (_chars[k].HiddenRun > 0) k += _chars[k].HiddenRun - 1;
        }
        pen -= penAt;
        lineStart = at;
    }

    private bool HasContent(int start, int end)
    {
        for (var k = start; k < end; k++)
        {
            if (_chars[k].HiddenRun > 0) k += _chars[k].HiddenRun - 1;
            else if (!_chars[k].Attached) return true;
        }
        return false;
    }

    private static bool CanBreakBetween(in LayoutChar previous, in LayoutChar next)
    {
        if (previous.Kind == LayoutCharKind.Space || previous.Codepoint == '\u200B') return true;
        if (LineBreakRules.IsClosing(next.Codepoint) || LineBreakRules.IsOpening(previous.Codepoint)) return false;
        return next.Kind == LayoutCharKind.Quad || previous.Kind == LayoutCharKind.Quad
            || LineBreakRules.IsWide(next.Codepoint) || LineBreakRules.IsWide(previous.Codepoint);
    }

    /// <summary>Width of a wrapped line up to its last character that is not white space (trailing spaces hang).</summary>
    private float InkWidth(int start, int end)
    {
        // Forwards, as a hidden run is only known from its first character.
        var width = 0f;
        for (var k = start; k < end; k++)
        {
            ref var ch = ref _chars[k];
            if (ch.HiddenRun > 0) k += ch.HiddenRun - 1;
            else if (!ch.Attached && ch.Kind is LayoutCharKind.Glyph or LayoutCharKind.Quad or LayoutCharKind.Blank)
                width = ch.X + ch.Advance;
        }
        return width;
    }

    private void AddLine(FontAtlas atlas, int basePixels, int start, int end, float width)
    {
        var ascent = float.MinValue;
        var descent = float.MaxValue;
        var gap = 0f;
        for (var k = start; k < end; k++)
        {
            ref var ch = ref _chars[k];
            if (ch.Attached)
            {
                if (ch.HiddenRun > 0) k += ch.HiddenRun - 1;
                continue;
            }
            var metrics = atlas.GetMetrics(ch.PixelSize);
            ascent = Math.Max(ascent, ch.Kind == LayoutCharKind.Quad ? metrics.Descent + ch.BoxHeight : metrics.Ascent);
            descent = Math.Min(descent, metrics.Descent);
            gap = Math.Max(gap, metrics.LineGap);
        }
        if (ascent == float.MinValue)
        {
            var metrics = atlas.GetMetrics(basePixels);
            (ascent, descent, gap) = (metrics.Ascent, metrics.Descent, metrics.LineGap);
        }
        _layoutLines.Add(new LayoutLine
        {
            Start = start,
            End = end,
            Width = width,
            Ascent = ascent,
            Descent = descent,
            Height = ascent - descent + gap,
        });
    }

    private float BlockHeight(int lineCount)
    {
        if (lineCount == 0) return 0f;
        var last = _layoutLines[lineCount - 1];
        return -(last.Top - last.Height);
    }

    private bool Fits(Vector2 extents)
    {
        if (BlockHeight(_layoutLines.Count) > extents.Y + Tolerance) return false;
        foreach (var line in _layoutLines)
            if (line.Width > extents.X + Tolerance) return false;
        return true;
    }

    /// <summary>Keeps the lines that fit, aligns them and writes quads, characters and lines.</summary>
    private void Emit(TextGenerationSettings settings, FontAtlas atlas)
    {
        Clear();
        var extents = settings.GenerationExtents * PixelScale(settings);
        var kept = _layoutLines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            kept = 0;
            while (kept < _layoutLines.Count && -(_layoutLines[kept].Top - _layoutLines[kept].Height) <= extents.Y + Tolerance) kept++;
        }
        if (kept == 0) return;
        var end = _layoutLines[kept - 1].End;
        RasteriseGlyphs(atlas, end);

        var (columnFactor, rowFactor) = AnchorFactors(settings.Alignment);
        var left = -settings.Pivot.X * extents.X;
        var bottom = -settings.Pivot.Y * extents.Y;
        var referenceX = left + columnFactor * extents.X;
        var referenceY = bottom + rowFactor * extents.Y;
        var blockHeight = BlockHeight(kept);
        // The block is placed on whole pixels relative to the alignment's reference point, so snapping
        // that point to the pixel grid makes every glyph sharp.
        var blockTop = referenceY + MathF.Round((1f - rowFactor) * blockHeight);
        var boundsLeft = float.MaxValue;
        var boundsRight = float.MinValue;
        for (var l = 0; l < kept; l++)
        {
            var line = _layoutLines[l];
            var lineX = referenceX + MathF.Round(-columnFactor * line.Width);
            var lineTop = blockTop + line.Top;
            var baseline = blockTop + MathF.Round(line.Top - line.Ascent);
            var leading = l == 0 ? 0f : _layoutLines[l - 1].Top - _layoutLines[l - 1].Height - line.Top;
            _lines.Add(new UILineInfo(line.Start, line.Height, lineTop, leading));
            boundsLeft = Math.Min(boundsLeft, lineX);
            boundsRight = Math.Max(boundsRight, lineX + line.Width);
            for (var k = line.Start; k < line.End; k++)
            {
                ref var ch = ref _chars[k];
                var x = lineX + ch.X;
                if (ch.HiddenRun > 0)
                {
                    AddHiddenRun(new UICharInfo(new Vector2(x, lineTop), 0f), ch.HiddenRun);
                    k += ch.HiddenRun - 1;
                    continue;
                }
                _characters.Add(new UICharInfo(new Vector2(x, lineTop), ch.Advance));
                _characterQuads.Add(_verts.Count / 4);
                var color = ch.HasColor ? ch.Color with { A = ch.Color.A * settings.Color.A } : settings.Color;
                switch (ch.Kind)
                {
                    case LayoutCharKind.Glyph when ch.Glyph.HasPixels && ch.Glyph.IsRasterised:
                        AddGlyph(atlas, ch, lineX + MathF.Round(ch.X), baseline, color);
                        break;
                    case LayoutCharKind.Glyph or LayoutCharKind.Blank:
                        AddQuad(new Vector2(lineX + MathF.Round(ch.X), baseline), Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, color);
                        break;
                    case LayoutCharKind.Quad:
                        // The box stands on the descender line, so an icon a font size high spans the line's glyphs.
                        var boxBottom = baseline + MathF.Round(atlas.GetMetrics(ch.PixelSize).Descent);
                        AddQuad(new Vector2(lineX + MathF.Round(ch.X), boxBottom), new Vector2(ch.Advance, ch.BoxHeight), Vector2.Zero, Vector2.Zero, 0f, color);
                        break;
                }
            }
        }
        if (settings.UpdateBounds)
            RectExtents = new RectF(boundsLeft, blockTop - blockHeight, boundsRight - boundsLeft, blockHeight);
    }

    /// <summary>Puts every glyph up to <paramref name="end"/> into the atlas; again from the start if the atlas was cleared meanwhile.</summary>
    private void RasteriseGlyphs(FontAtlas atlas, int end)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var clears = atlas.ClearCount;
            for (var k = 0; k < end; k++)
            {
                ref var ch = ref _chars[k];
                if (ch.HiddenRun > 0) k += ch.HiddenRun - 1;
                else if (ch.Kind == LayoutCharKind.Glyph && ch.Glyph.HasPixels)
                    ch.Glyph = atlas.Rasterise(new GlyphKey(ch.Codepoint, ch.PixelSize, ch.Bold));
            }
            if (atlas.ClearCount == clears) return;
        }
    }

    /// <summary>Writes the characters of a hidden run: all at one place, no advance, before the next quad.</summary>
    private void AddHiddenRun(UICharInfo info, int count)
    {
        var at = _characters.Count;
        CollectionsMarshal.SetCount(_characters, at + count);
        CollectionsMarshal.AsSpan(_characters).Slice(at, count).Fill(info);
        CollectionsMarshal.SetCount(_characterQuads, at + count);
        CollectionsMarshal.AsSpan(_characterQuads).Slice(at, count).Fill(_verts.Count / 4);
    }

    private void AddGlyph(FontAtlas atlas, in LayoutChar ch, float penX, float baseline, Color color)
    {
        var glyph = ch.Glyph;
        var uv = atlas.GetUv(glyph);
        var min = new Vector2(penX + glyph.Left, baseline + glyph.Bottom);
        var slant = ch.Italic ? ItalicSlant : 0f;
        AddQuad(min, new Vector2(glyph.Width, glyph.Height), uv.Min, uv.Size, slant * (min.Y - baseline), color, slant);
    }

    /// <summary>Adds one quad in the mesh's corner order (lower-left, upper-left, upper-right, lower-right);
    /// a slant shifts each vertex by its height above the baseline.</summary>
    private void AddQuad(Vector2 min, Vector2 size, Vector2 uvMin, Vector2 uvSize, float bottomShift, Color color, float slant = 0f)
    {
        var topShift = bottomShift + slant * size.Y;
        var max = min + size;
        var uvMax = uvMin + uvSize;
        Color32 color32 = color;
        _verts.Add(new UIVertex(new Vector3(min.X + bottomShift, min.Y, 0f), color32, uvMin));
        _verts.Add(new UIVertex(new Vector3(min.X + topShift, max.Y, 0f), color32, new Vector2(uvMin.X, uvMax.Y)));
        _verts.Add(new UIVertex(new Vector3(max.X + topShift, max.Y, 0f), color32, uvMax));
        _verts.Add(new UIVertex(new Vector3(max.X + bottomShift, min.Y, 0f), color32, new Vector2(uvMax.X, uvMin.Y)));
    }

    /// <summary>The answer of the last preferred-size query, kept while text and settings stay the same.</summary>
    private readonly record struct PreferredSize(string? Text, TextGenerationSettings Settings, float Value)
    {
        public bool Matches(string text, in TextGenerationSettings settings) =>
            Text is not null && settings == Settings && string.Equals(text, Text, StringComparison.Ordinal);
    }

    private static float PixelScale(in TextGenerationSettings settings) => settings.ScaleFactor > 0f ? settings.ScaleFactor : 1f;

    private static (float Column, float Row) AnchorFactors(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 1f),
        TextAnchor.UpperCenter => (0.5f, 1f),
        TextAnchor.UpperRight => (1f, 1f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 0f),
        TextAnchor.LowerCenter => (0.5f, 0f),
        _ => (1f, 0f),
    };
}
