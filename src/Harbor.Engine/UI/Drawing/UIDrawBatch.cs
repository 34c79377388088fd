using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// One draw call of a draw list: a run of consecutive graphics with the same material, texture, clip
/// rectangle and stencil state, as a range of the list's index buffer.
/// </summary>
/// <param name="Material">Never null: graphics without one draw with the default UI material.</param>
/// <param name="Texture">Null draws untextured (white).</param>
/// <param name="ClipRect">Scissor rectangle in screen pixels (origin bottom-left), or null for none.</param>
/// <param name="StencilReference">The mask depth the operation works with (0 when unused).</param>
/// <param name="ColorWrite">False for mask graphics that must not show (and for every Pop).</param>
/// <param name="IndexStart">First index in the list's index buffer.</param>
/// <param name="IndexCount">Number of indices (three per triangle).</param>
public readonly record struct UIDrawBatch(
    Material Material,
    Texture? Texture,
    RectF? ClipRect,
    UIStencilOperation StencilOperation,
    int StencilReference,
    bool ColorWrite,
    int IndexStart,
    int IndexCount);
