namespace Harbor.Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are dropped.</summary>
    Truncate,

    /// <summary>Every line is laid out, past the rectangle's edge when needed.</summary>
    Overflow,
}
