namespace Harbor.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle's edge; only explicit line breaks start a new line.</summary>
    Overflow,
}
