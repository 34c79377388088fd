/*
 * Separates ordinary draws from the stencil steps around a mask's children.
 */
namespace Harbor.Engine.UI;

internal enum DrawEntryKind
{
    Draw,
    MaskPush,
    MaskPop,
}
