/*
 * Selects how the generator changes its markup state; size tags also draw empty quads.
 */
namespace Harbor.Engine.UI;

internal enum RichTextTagKind
{
    BoldOpen,
    BoldClose,
    ItalicOpen,
    ItalicClose,
    ColorOpen,
    ColorClose,
    SizeOpen,
    SizeClose,
    Quad,
}
