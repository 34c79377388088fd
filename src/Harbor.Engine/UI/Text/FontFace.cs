using StbTrueTypeSharp;

namespace Harbor.Engine.UI;

/// <summary>
/// One TrueType face read by StbTrueTypeSharp: character map, metrics in font units and glyph
/// rasterisation into 8-bit coverage. Calls are serialised so atlases on several threads may share a face;
/// the native copy of the font is freed by the reader's finaliser.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Lock _gate = new();

    private FontFace(StbTrueType.stbtt_fontinfo info)
    {
        _info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        EmScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Pixels per font unit at a font size of one pixel per em.</summary>
    public float EmScale { get; }

    /// <summary>Reads the first face of a font file or collection; null when the bytes are not a usable font.</summary>
    public static FontFace? Load(byte[] data)
    {
        try
        {
            int offset;
            fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            if (offset < 0) return null;
            var info = StbTrueType.CreateFont(data, offset);
            return info is null ? null : new FontFace(info);
        }
        catch (Exception)
        {
            // A damaged table makes the reader index out of range; such a file is simply not a usable face.
            return null;
        }
    }

    /// <summary>The glyph index of a Unicode code point; 0 when the face has no glyph for it.</summary>
    public int FindGlyph(int codepoint)
    {
        lock (_gate) return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
    }

    /// <summary>True when the glyph has an outline to draw (false for blanks and for colour-bitmap-only glyphs).</summary>
    public bool HasOutline(int glyph)
    {
        lock (_gate) return StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) == 0;
    }

    public int GetAdvance(int glyph)
    {
        int advance, bearing;
        lock (_gate) StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance;
    }

    /// <summary>Kerning between two glyphs of this face, in font units.</summary>
    public int GetKerning(int left, int right)
    {
        lock (_gate) return StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
    }

    /// <summary>The glyph's pixel box at <paramref name="scale"/>, y down from the baseline.</summary>
    public (int X0, int Y0, int X1, int Y1) GetBitmapBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        lock (_gate) StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises the glyph's coverage, top row first, into <paramref name="target"/> (width × height bytes).</summary>
    public void Rasterise(int glyph, float scale, byte[] target, int width, int height)
    {
        Array.Clear(target, 0, width * height);
        lock (_gate)
        {
            fixed (byte* p = target) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        }
    }
}
