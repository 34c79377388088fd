using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// A scroll view: dragging moves the content rectangle inside the viewport (horizontally, vertically
/// or both); on release it keeps moving with its velocity, slowing by the deceleration rate per
/// second (inertia), and an elastic view pulls content dragged past its edges back within
/// <see cref="Elasticity"/> seconds. Motion runs in LateUpdate on the unscaled clock. The drag and
/// scroll handlers are public and virtual so other components can forward events to them.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private UIRect? _content;
    private UIRect? _viewport;
    private bool _horizontal = true;
    private bool _vertical = true;
    private MovementType _movementType = MovementType.Elastic;
    private float _elasticity = 0.1f;
    private bool _inertia = true;
    private float _decelerationRate = 0.135f;
    private float _scrollSensitivity = 1f;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;

    [NotCopied] private UIEvent<Vector2> _onValueChanged = new();
    [NotCopied] private Vector2 _velocity;
    [NotCopied] private bool _dragging;
    [NotCopied] private Vector2 _pointerStartLocal;
    [NotCopied] private Vector2 _contentStartPosition;
    [NotCopied] private RectF _viewBounds;
    [NotCopied] private RectF _contentBounds;
    [NotCopied] private RectF _prevViewBounds;
    [NotCopied] private RectF _prevContentBounds;
    [NotCopied] private Vector2 _prevPosition;
    [NotCopied] private bool _hasPrevious;
    [NotCopied] private Action<float>? _onHorizontalBar;
    [NotCopied] private Action<float>? _onVerticalBar;

    /// <summary>The rectangle that moves.</summary>
    public UIRect? Content
    {
        get => _content is { IsAlive: true } ? _content : null;
        set => _content = value;
    }

    /// <summary>The visible area (the scroll view's own rectangle when unset).</summary>
    public UIRect? Viewport
    {
        get => _viewport is { IsAlive: true } ? _viewport : null;
        set => _viewport = value;
    }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }

    public bool Vertical { get => _vertical; set => _vertical = value; }

    public MovementType MovementType { get => _movementType; set => _movementType = value; }

    /// <summary>Seconds an elastic view takes to pull the content back.</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = float.IsFinite(value) ? value : _elasticity; }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Fraction of the velocity left after one second of inertia.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = float.IsFinite(value) ? value : _decelerationRate; }

    /// <summary>Content units moved per wheel step.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = float.IsFinite(value) ? value : _scrollSensitivity; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar is { IsAlive: true } ? _horizontalScrollbar : null;
        set
        {
            UnbindScrollbars();
            _horizontalScrollbar = value;
            if (IsActiveAndEnabled) BindScrollbars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar is { IsAlive: true } ? _verticalScrollbar : null;
        set
        {
            UnbindScrollbars();
            _verticalScrollbar = value;
            if (IsActiveAndEnabled) BindScrollbars();
        }
    }

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position after every frame in which the content moved or the bounds changed.</summary>
    public UIEvent<Vector2> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<Vector2>();
    }

    /// <summary>The viewport, or the scroll view's own rectangle.</summary>
    public UIRect? ViewRect => Viewport ?? RectTransform;

    /// <summary>The content's bounds in the view's local space, as of the last update.</summary>
    public RectF ContentBounds => _contentBounds;

    public RectF ViewBounds => _viewBounds;

    /// <summary>(horizontal, vertical) normalised position: 0 left/bottom, 1 right/top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private ICanvasCamera? EventCamera => Canvas.FindCanvas(Transform)?.RenderCamera;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        var content = Content;
        var view = ViewRect;
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null || view is null) return;
        UpdateBounds();
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(view, eventData.Position, EventCamera, out _pointerStartLocal)) return;
        _contentStartPosition = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var content = Content;
        var view = ViewRect;
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null || view is null) return;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(view, eventData.Position, EventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        var content = Content;
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        // Wheel up shows what lies above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (_dragging) return;
        var position = content.AnchoredPosition + delta * _scrollSensitivity;
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        var content = Content;
        if (content is null) return;
        UpdateBounds();
        var dt = Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var current = UIRect.Component(position, axis);
                var axisOffset = UIRect.Component(offset, axis);
                var speed = UIRect.Component(_velocity, axis);
                if (_movementType == MovementType.Elastic && axisOffset != 0f)
                {
                    UIRect.SetComponent(ref position, axis, SmoothDamp(current, current + axisOffset, ref speed, _elasticity, dt));
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                }
                else if (_inertia)
                {
                    speed *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    UIRect.SetComponent(ref position, axis, current + speed * dt);
                }
                else
                {
                    speed = 0f;
                }
                UIRect.SetComponent(ref _velocity, axis, speed);
            }
            if (_movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }

        if (_dragging && _inertia && dt > 0f)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        if (!_hasPrevious || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrevious) _onValueChanged.Invoke(NormalizedPosition);
            UpdatePrevious();
        }
    }

    private void UpdatePrevious()
    {
        var content = Content;
        _prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevious = true;
    }

    /// <summary>Moves the content along the enabled axes.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content;
        if (content is null) return;
        var current = content.AnchoredPosition;
        if (!_horizontal) position.X = current.X;
        if (!_vertical) position.Y = current.Y;
        if (position == current || !float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = UIRect.Component(_contentBounds.Size, axis);
        var viewSize = UIRect.Component(_viewBounds.Size, axis);
        var viewMin = UIRect.Component(_viewBounds.Min, axis);
        var contentMin = UIRect.Component(_contentBounds.Min, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so that the given fraction of its hidden part lies before the view on that axis.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null || float.IsNaN(value)) return;
        UpdateBounds();
        var hidden = UIRect.Component(_contentBounds.Size, axis) - UIRect.Component(_viewBounds.Size, axis);
        var wantedMin = UIRect.Component(_viewBounds.Min, axis) - value * hidden;
        var anchored = content.AnchoredPosition;
        var target = UIRect.Component(anchored, axis) + wantedMin - UIRect.Component(_contentBounds.Min, axis);
        if (MathF.Abs(UIRect.Component(anchored, axis) - target) > 0.01f)
        {
            UIRect.SetComponent(ref anchored, axis, target);
            content.AnchoredPosition = anchored;
            UIRect.SetComponent(ref _velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>Recomputes the view and content bounds in the view's local space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        var content = Content;
        if (view is null)
        {
            _viewBounds = _contentBounds = default;
            return;
        }
        _viewBounds = view.Rect;
        if (content is null)
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var centre = (min + max) * 0.5f;
        var size = max - min;
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new RectF(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to be within the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (_horizontal)
        {
            var toMax = _viewBounds.XMax - max.X;
            var toMin = _viewBounds.X - min.X;
            if (toMin < -0.001f) offset.X = toMin;
            else if (toMax > 0.001f) offset.X = toMax;
        }
        if (_vertical)
        {
            var toMax = _viewBounds.YMax - max.Y;
            var toMin = _viewBounds.Y - min.Y;
            if (toMax > 0.001f) offset.Y = toMax;
            else if (toMin < -0.001f) offset.Y = toMin;
        }
        return offset;
    }

    /// <summary>Pulling past the edge moves less and less: the result approaches the view size.</summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>A critically damped spring toward <paramref name="target"/> that arrives in about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var horizontal = HorizontalScrollbar;
        if (horizontal is not null)
        {
            horizontal.Size = _contentBounds.Width > 0f ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1f;
            horizontal.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        var vertical = VerticalScrollbar;
        if (vertical is not null)
        {
            vertical.Size = _contentBounds.Height > 0f ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            vertical.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void BindScrollbars()
    {
        _onHorizontalBar ??= value => SetNormalizedPosition(value, 0);
        _onVerticalBar ??= value => SetNormalizedPosition(value, 1);
        HorizontalScrollbar?.OnValueChanged.AddListener(_onHorizontalBar);
        VerticalScrollbar?.OnValueChanged.AddListener(_onVerticalBar);
    }

    private void UnbindScrollbars()
    {
        if (_onHorizontalBar is not null) HorizontalScrollbar?.OnValueChanged.RemoveListener(_onHorizontalBar);
        if (_onVerticalBar is not null) VerticalScrollbar?.OnValueChanged.RemoveListener(_onVerticalBar);
    }

    protected override void OnEnable()
    {
        BindScrollbars();
        _hasPrevious = false;
    }

    protected override void OnDisable()
    {
        UnbindScrollbars();
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // A destroyed widget never raises its events again; letting go of the listeners frees what they hold
    // (a script's callbacks) with it.
    protected override void OnDestroy()
    {
        _onValueChanged.RemoveAllListeners();
        base.OnDestroy();
    }
}
