namespace Harbor.Engine.UI;

public enum InputLineType
{
    /// <summary>Return ends the editing.</summary>
    SingleLine = 0,

    /// <summary>Lines wrap; return still ends the editing.</summary>
    MultiLineSubmit = 1,

    /// <summary>Return starts a new line.</summary>
    MultiLineNewline = 2,
}
