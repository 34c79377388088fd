namespace Harbor.Engine.UI;

/// <summary>
/// Metrics of one glyph at one size and, once rasterised, where its pixels are in the atlas. Width or
/// height 0 means the glyph has no pixels (a blank character).
/// </summary>
internal struct GlyphSlot
{
    public float Advance;

    /// <summary>Pixel box relative to the pen on the baseline, y up.</summary>
    public int Left;
    public int Bottom;
    public int Width;
    public int Height;

    /// <summary>Lower-left pixel in the atlas texture; -1 until rasterised.</summary>
    public int AtlasX;
    public int AtlasY;

    /// <summary>The face that draws it and its glyph index there; null face for the missing-glyph box.</summary>
    public FontFace? Face;
    public int GlyphIndex;
    public float Scale;

    public readonly bool HasPixels => Width > 0 && Height > 0;

    public readonly bool IsRasterised => AtlasX >= 0;
}
