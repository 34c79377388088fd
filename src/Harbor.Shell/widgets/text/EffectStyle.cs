/*
 * Holds plain values that TextEffect reads while it rebuilds a text's mesh; being a struct, it is
 * copied on assignment, so changing a copy leaves the component's own style alone.
 */
using System.Numerics;
using Harbor.Engine.UI;

/// <summary>The settings of a <see cref="TextEffect"/>: gradient, outline and shadow, each with its colour and offset.</summary>
public struct EffectStyle
{
    public bool gradient;
    public Color32 topColor;
    public Color32 bottomColor;
    public bool outline;
    public Color32 outlineColor;
    public Vector2 outlineDistance;
    /// <summary>
    /// When set, the copy's alpha is the outline alpha times the vertex alpha over 255: 128 and 128
    /// give 64.
    /// </summary>
    public bool outlineUseGraphicAlpha;
    public bool shadow;
    public Color32 shadowColor;
    public Vector2 shadowDistance;
    public bool shadowUseGraphicAlpha;

    public EffectStyle(bool gradient, Color32 topColor, Color32 bottomColor, bool outline, Color32 outlineColor, Vector2 outlineDistance,
        bool outlineUseGraphicAlpha, bool shadow, Color32 shadowColor, Vector2 shadowDistance, bool shadowUseGraphicAlpha)
    {
        this.gradient = gradient;
        this.topColor = topColor;
        this.bottomColor = bottomColor;
        this.outline = outline;
        this.outlineColor = outlineColor;
        this.outlineDistance = outlineDistance;
        this.outlineUseGraphicAlpha = outlineUseGraphicAlpha;
        this.shadow = shadow;
        this.shadowColor = shadowColor;
        this.shadowDistance = shadowDistance;
        this.shadowUseGraphicAlpha = shadowUseGraphicAlpha;
    }

    /// <summary>
    /// All three effects start switched off. default(EffectStyle) bypasses this constructor and
    /// leaves every field zero, including both graphic-alpha flags.
    /// </summary>
    public EffectStyle()
        : this(false, Color32.White, Color32.Black, false, Color32.White, new Vector2(1f, -1f), true, false, Color32.White, new Vector2(1.44f, -1.4f), true)
    {
    }

    public static EffectStyle none => new();
}
