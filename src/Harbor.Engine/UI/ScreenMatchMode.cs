namespace Harbor.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1) on a logarithmic scale.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The canvas is at least the reference resolution on both axes.</summary>
    Expand = 1,

    /// <summary>The canvas is at most the reference resolution on both axes.</summary>
    Shrink = 2,
}
