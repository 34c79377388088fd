namespace Harbor.Engine.UI;

/// <summary>Vertical metrics of a font at one pixel size: ascent above the baseline (positive), descent below it (negative).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Distance from one baseline to the next at a line spacing of 1.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}
