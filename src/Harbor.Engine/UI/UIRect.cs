using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of its own rectangle), a size delta and an anchored position (the
/// pivot's offset from the anchor reference point). The anchored position is the stored value; the
/// local position's x and y follow from it and from the parent's rectangle, so a child keeps its place
/// relative to its anchors whenever the parent's rectangle changes. Setting the local or world position
/// directly moves the anchored position instead.
/// </summary>
public class UIRect : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    // Cached results of the last sync with the parent's rectangle.
    private RectF _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _syncedLocal;

    [NotCopied] private bool _writingLocal;
    [NotCopied] private bool _badValueReported;
    // The parent the cached values were computed against (copied, so copies of children match their copied parent).
    private Transform? _knownParent;
    [NotCopied] private UISystem? _system;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Apply(ref _anchorMin, value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Apply(ref _anchorMax, value, nameof(AnchorMax));
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Apply(ref _pivot, value, nameof(Pivot));
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Apply(ref _sizeDelta, value, nameof(SizeDelta));
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Apply(ref _anchoredPosition, value, nameof(AnchoredPosition));
    }

    /// <summary>The anchored position with the local z as depth.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            if (!float.IsFinite(value.Z))
            {
                ReportBadValue(nameof(AnchoredPosition3D));
                value.Z = LocalPosition.Z;
            }
            AnchoredPosition = new Vector2(value.X, value.Y);
            var local = LocalPosition;
            if (local.Z != value.Z) WriteLocal(new Vector3(local.X, local.Y, value.Z));
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!IsFinite(value)) { ReportBadValue(nameof(OffsetMin)); return; }
            var offset = value - OffsetMin;
            SetPlacement(_anchoredPosition + offset * (Vector2.One - _pivot), _sizeDelta - offset);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!IsFinite(value)) { ReportBadValue(nameof(OffsetMax)); return; }
            var offset = value - OffsetMax;
            SetPlacement(_anchoredPosition + offset * _pivot, _sizeDelta + offset);
        }
    }

    /// <summary>The rectangle in local space: its lower-left corner relative to the pivot, and its size.</summary>
    public RectF Rect => _rect;

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a UI rectangle.</summary>
    public RectF ParentRect => Parent is UIRect parent ? parent._rect : default;

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        if (!float.IsFinite(size)) { ReportBadValue(nameof(SetSizeWithCurrentAnchors)); return; }
        var i = (int)axis;
        var sizeDelta = _sizeDelta;
        var parentSize = ParentRect.Size;
        SetComponent(ref sizeDelta, i, size - Component(parentSize, i) * (Component(_anchorMax, i) - Component(_anchorMin, i)));
        SizeDelta = sizeDelta;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of the parent along that edge's axis, <paramref name="inset"/>
    /// away from it, with the given size.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size)) { ReportBadValue(nameof(SetInsetAndSizeFromParentEdge)); return; }
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var fromEnd = edge is RectEdge.Top or RectEdge.Right;
        var anchor = fromEnd ? 1f : 0f;
        var anchorMin = _anchorMin;
        var anchorMax = _anchorMax;
        var sizeDelta = _sizeDelta;
        var position = _anchoredPosition;
        SetComponent(ref anchorMin, axis, anchor);
        SetComponent(ref anchorMax, axis, anchor);
        SetComponent(ref sizeDelta, axis, size);
        var pivot = Component(_pivot, axis);
        SetComponent(ref position, axis, fromEnd ? -inset - size * (1f - pivot) : inset + size * pivot);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        SetPlacement(position, sizeDelta);
    }

    /// <summary>The four corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], matrix);
    }

    protected override void OnTransformChanged()
    {
        if (!_writingLocal)
        {
            // During SetParent the parent has already changed; OnParentChanged follows and decides what is kept.
            if (Parent == _knownParent) AdoptLocalPosition();
        }
        System?.MarkMoved();
    }

    protected override void OnParentChanged()
    {
        var oldParent = _knownParent;
        _knownParent = Parent;
        // Keeping the world placement keeps the rectangle's size too: anchors spread over the new
        // parent would otherwise stretch or shrink it.
        var span = _anchorMax - _anchorMin;
        if (ReparentKeepsWorld && span != Vector2.Zero) _sizeDelta = _rect.Size - ParentRect.Size * span;
        // SetParent keeping the world placement changed the local position: the anchored position
        // follows it. Keeping the local values leaves it alone, so the anchored position is kept.
        AdoptLocalPosition();
        Sync();
        NotifyHierarchyChanged();
        if (oldParent is UIRect oldRect && oldRect.IsAlive) LayoutRebuilder.MarkLayoutForRebuild(oldRect);
        LayoutRebuilder.MarkLayoutForRebuild(this);
        System?.MarkHierarchyChanged();
    }

    protected override void OnSiblingOrderChanged()
    {
        if (Parent is UIRect parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
        System?.MarkDirty();
    }

    private UISystem? System
    {
        get
        {
            if (_system is null && IsAlive) _system = UISystem.For(Engine);
            return _system;
        }
    }

    /// <summary>Takes a local position set from outside as the new anchored position.</summary>
    private void AdoptLocalPosition()
    {
        var local = LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy == _syncedLocal) return;
        _anchoredPosition = xy - AnchorReference(ParentRect);
        _syncedLocal = xy;
    }

    private Vector2 AnchorReference(RectF parentRect) =>
        parentRect.Min + parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    private void SetPlacement(Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Sync();
    }

    private void Apply(ref Vector2 field, Vector2 value, string what)
    {
        if (!IsFinite(value))
        {
            ReportBadValue(what);
            return;
        }
        if (field == value) return;
        field = value;
        Sync();
    }

    /// <summary>Places this rectangle in its parent's and pushes a changed rectangle down to the children.</summary>
    private void Sync()
    {
        var parentRect = ParentRect;
        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var local = AnchorReference(parentRect) + _anchoredPosition;
        _syncedLocal = local;
        var current = LocalPosition;
        if (current.X != local.X || current.Y != local.Y) WriteLocal(new Vector3(local, current.Z));
        if (rect == _rect) return;
        _rect = rect;
        NotifyRectChanged();
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRect child) child.Sync();
        }
    }

    private void WriteLocal(Vector3 local)
    {
        _writingLocal = true;
        try { LocalPosition = local; }
        finally { _writingLocal = false; }
    }

    private void NotifyRectChanged()
    {
        if (!IsAlive) return;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && behaviour.IsActiveAndEnabled) behaviour.OnRectChanged();
        }
    }

    private void NotifyHierarchyChanged()
    {
        if (!IsAlive) return;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && behaviour.IsAlive) behaviour.OnParentChanged();
        }
    }

    private void ReportBadValue(string what)
    {
        if (_badValueReported) return;
        _badValueReported = true;
        EngineLog.Warning($"UI rectangle \"{(IsAttached ? SceneObject.Name : Name)}\": ignored a value of {what} that is not a finite number.");
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    internal static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void SetComponent(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
