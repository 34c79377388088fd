using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// A handle in a track: <see cref="Value"/> (0 to 1) places it, <see cref="Size"/> is its share of the
/// track. Dragging the handle sets the value; a press on the track moves it by one handle size.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private UIRect? _handleRect;
    private ScrollbarDirection _direction;
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;

    [NotCopied] private UIEvent<float> _onValueChanged = new();
    [NotCopied] private Vector2 _offset;

    public UIRect? HandleRect
    {
        get => _handleRect is { IsAlive: true } ? _handleRect : null;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            if (_numberOfSteps <= 1) return _value;
            var steps = _numberOfSteps - 1;
            return MathF.Round(_value * steps) / steps;
        }
        set => Set(value, sendCallback: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            if (float.IsNaN(value)) return;
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Discrete positions of the value (0 or 1: continuous).</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            UpdateVisuals();
        }
    }

    public UIEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<float>();
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        if (float.IsNaN(input)) return;
        var before = Value;
        _value = Math.Clamp(input, 0f, 1f);
        if (before == Value) return;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        if (!IsAlive || !IsAttached) return;
        var handle = HandleRect;
        if (handle is null) return;
        var axis = Axis;
        var min = Vector2.Zero;
        var max = Vector2.One;
        var movement = (1f - _size) * Value;
        if (Reversed)
        {
            UIRect.SetComponent(ref min, axis, 1f - movement - _size);
            UIRect.SetComponent(ref max, axis, 1f - movement);
        }
        else
        {
            UIRect.SetComponent(ref min, axis, movement);
            UIRect.SetComponent(ref max, axis, movement + _size);
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private bool MayDrag(PointerEventData eventData) =>
        IsActiveAndEnabled && IsInteractable() && eventData.Button == PointerButton.Left;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        var handle = HandleRect;
        var camera = Canvas.FindCanvas(Transform)?.RenderCamera;
        if (handle is null || UIGeometry.RectangleContainsScreenPoint(handle, eventData.Position, camera)) return;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(handle, eventData.Position, camera, out var local)) return;
        // A press on the track pages toward the pointer.
        var beyond = UIRect.Component(local, Axis) > 0f;
        Value += (beyond != Reversed ? 1f : -1f) * _size;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        _offset = Vector2.Zero;
        var handle = HandleRect;
        var camera = Canvas.FindCanvas(Transform)?.RenderCamera;
        if (handle is not null && UIGeometry.RectangleContainsScreenPoint(handle, eventData.Position, camera)
            && UIGeometry.ScreenPointToLocalPointInRectangle(handle, eventData.Position, camera, out var local))
        {
            _offset = local - handle.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var handle = HandleRect;
        if (handle?.Parent is not UIRect track) return;
        var camera = Canvas.FindCanvas(Transform)?.RenderCamera;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(track, eventData.Position, camera, out var local)) return;
        var axis = Axis;
        var length = UIRect.Component(track.Rect.Size, axis);
        var handleLength = length * _size;
        var free = length - handleLength;
        if (free <= 0f) return;
        var start = UIRect.Component(local - _offset - track.Rect.Min, axis) - handleLength * 0.5f;
        var t = Math.Clamp(start / free, 0f, 1f);
        Value = Reversed ? 1f - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    // A destroyed widget never raises its events again; letting go of the listeners frees what they hold
    // (a script's callbacks) with it.
    protected override void OnDestroy()
    {
        _onValueChanged.RemoveAllListeners();
        base.OnDestroy();
    }
}
