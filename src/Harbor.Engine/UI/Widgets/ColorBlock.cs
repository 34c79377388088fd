/*
 * Immutable value that maps a selection state to a tint; to change one colour, make a `with` copy
 * and assign it back.
 */
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>The tints of a selectable's target graphic per state, and how fast it fades between them.</summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    /// <summary>
    /// Omitted arguments give multiplier 1 and fade 0.1, whereas `default(ColorBlock)` skips the
    /// constructor and leaves both zero.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.784f, 0.784f, 0.784f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.784f, 0.784f, 0.784f, 0.5f));

    /// <summary>
    /// Unlisted states fall back to NormalColor; ColorMultiplier is not applied here.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
