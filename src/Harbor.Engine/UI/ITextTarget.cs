namespace Harbor.Engine.UI;

/// <summary>
/// A graphic that shows a string. Input fields and dropdowns write their text through it, so any text
/// graphic can serve as their label.
/// </summary>
public interface ITextTarget
{
    string Text { get; set; }
}
