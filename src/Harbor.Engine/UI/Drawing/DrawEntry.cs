using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>One graphic in drawing order with the state inherited from the tree above it.</summary>
internal struct DrawEntry
{
    public Graphic Graphic;
    public DrawEntryKind Kind;
    public bool HasClip;
    public RectF Clip;
    /// <summary>The stencil depth tested (Draw) or written (Push/Pop); 0 outside stencil masks.</summary>
    public int StencilDepth;
    public bool ShowMaskGraphic;
    public float Alpha;
    public bool BlocksRaycasts;
}
