using System.Numerics;

namespace Harbor.Engine.UI;

/// <summary>
/// A stencil mask: the graphic on the same object writes the stencil (shown or not), and the maskable
/// graphics below draw only where it did. Pointers outside its rectangle do not reach anything below.
/// Masks nest up to <see cref="MaxDepth"/> deep.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    /// <summary>Stencil masks nested deeper than this are ignored (an 8-bit stencil).</summary>
    public const int MaxDepth = 8;

    private bool _showMaskGraphic = true;

    /// <summary>Whether the mask graphic itself is drawn or only writes the stencil.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            MarkDirty();
        }
    }

    /// <summary>The graphic on the same object that shapes the mask.</summary>
    public Graphic? Graphic => IsAlive && IsAttached ? GetComponent<Graphic>() : null;

    /// <summary>Enabled and with an enabled graphic to shape it.</summary>
    public bool MaskEnabled() => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        var rect = RectTransform;
        if (!IsActiveAndEnabled || rect is null) return true;
        return UIGeometry.RectangleContainsScreenPoint(rect, screenPoint, eventCamera);
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    private void MarkDirty()
    {
        if (IsAlive && IsAttached) UISystem.For(Engine).MarkDirty();
    }
}
