using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// Everything a layout depends on. Sizes are in the text's own units; the generator multiplies font
/// sizes and extents by <see cref="ScaleFactor"/> and answers in those pixels.
/// </summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings()
    {
    }

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    /// <summary>Distance between lines as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool RichText { get; set; } = true;

    public TextAnchor Alignment { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set; }

    public VerticalWrapMode VerticalOverflow { get; set; }

    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 GenerationExtents { get; set; }

    /// <summary>The point of the rectangle (0 to 1 on each axis) that output positions are relative to.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Picks the largest font size from <see cref="ResizeTextMaxSize"/> down to
    /// <see cref="ResizeTextMinSize"/> at which the whole text fits the rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>Pixels per text unit (the canvas scale times the graphic's pixels per unit).</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether <see cref="TextGenerator.RectExtents"/> is computed.</summary>
    public bool UpdateBounds { get; set; } = true;
}
