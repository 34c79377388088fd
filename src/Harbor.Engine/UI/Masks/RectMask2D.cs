using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (a scissor rectangle in the draw batches):
/// graphics wholly outside are not drawn, and pointers outside the rectangle do not reach anything
/// below. Nested rectangular masks clip to their overlap.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private Vector4 _padding;

    /// <summary>Shrinks the clip rectangle: left, bottom, right, top, in the rectangle's units.</summary>
    public Vector4 Padding
    {
        get => _padding;
        set
        {
            if (_padding == value) return;
            _padding = value;
            MarkDirty();
        }
    }

    /// <summary>The clip rectangle in screen pixels for the given camera (null: overlay).</summary>
    public RectF GetScreenClipRect(ICanvasCamera? camera)
    {
        var rect = RectTransform;
        if (rect is null) return default;
        var r = rect.Rect;
        var min = new Vector2(r.X + _padding.X, r.Y + _padding.Y);
        var max = new Vector2(r.XMax - _padding.Z, r.YMax - _padding.W);
        max = Vector2.Max(min, max);
        var matrix = rect.LocalToWorldMatrix;
        Span<Vector2> corners =
        [
            UIGeometry.WorldToScreenPoint(Vector3.Transform(new Vector3(min.X, min.Y, 0f), matrix), camera),
            UIGeometry.WorldToScreenPoint(Vector3.Transform(new Vector3(min.X, max.Y, 0f), matrix), camera),
            UIGeometry.WorldToScreenPoint(Vector3.Transform(new Vector3(max.X, max.Y, 0f), matrix), camera),
            UIGeometry.WorldToScreenPoint(Vector3.Transform(new Vector3(max.X, min.Y, 0f), matrix), camera),
        ];
        var lo = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var hi = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return RectF.FromMinMax(lo, hi);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        var rect = RectTransform;
        if (!IsActiveAndEnabled || rect is null) return true;
        return UIGeometry.RectangleContainsScreenPoint(rect, screenPoint, eventCamera, _padding);
    }

    // Counted once per enable, so a disable that finds the mask half torn down never undercounts.
    [NotCopied] private UISystem? _counted;

    protected override void OnEnable()
    {
        if (!IsAlive || !IsAttached || _counted is not null) return;
        _counted = UISystem.For(Engine);
        _counted.RectMaskEnabled(true);
    }

    protected override void OnDisable()
    {
        if (_counted is null) return;
        _counted.RectMaskEnabled(false);
        _counted = null;
    }

    protected internal override void OnRectChanged() => MarkDirty();

    private void MarkDirty()
    {
        if (IsAlive && IsAttached) UISystem.For(Engine).MarkDirty();
    }
}
