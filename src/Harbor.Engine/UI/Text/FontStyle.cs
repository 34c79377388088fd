/*
 * Sets the base style of a text; markup can add bold or italic to it but not remove them.
 */
namespace Harbor.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldItalic,
}
