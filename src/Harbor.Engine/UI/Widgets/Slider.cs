using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider: the fill
/// rectangle stretches to the value (or a filled fill image fills to it) and the handle moves to it.
/// A press on the handle drags it from where it was taken; a press elsewhere jumps there.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private UIRect? _fillRect;
    private UIRect? _handleRect;
    private SliderDirection _direction;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;

    [NotCopied] private UIEvent<float> _onValueChanged = new();
    [NotCopied] private Vector2 _offset;

    public UIRect? FillRect
    {
        get => _fillRect is { IsAlive: true } ? _fillRect : null;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public UIRect? HandleRect
    {
        get => _handleRect is { IsAlive: true } ? _handleRect : null;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (!float.IsFinite(value)) return;
            _minValue = value;
            Set(_value, sendCallback: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (!float.IsFinite(value)) return;
            _maxValue = value;
            Set(_value, sendCallback: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, sendCallback: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = float.Lerp(_minValue, _maxValue, value);
    }

    public UIEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<float>();
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float value)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var clamped = Math.Clamp(value, lo, hi);
        return _wholeNumbers ? MathF.Round(clamped) : clamped;
    }

    private void Set(float input, bool sendCallback)
    {
        if (float.IsNaN(input)) return;
        var value = Clamp(input);
        if (_value == value) return;
        _value = value;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(value);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        if (!IsAlive || !IsAttached) return;
        var axis = Axis;
        var n = NormalizedValue;
        var fill = FillRect;
        if (fill is not null)
        {
            var fillImage = fill.SceneObject.GetComponent<Image>();
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (fillImage is { Type: ImageType.Filled })
            {
                fillImage.FillAmount = n;
            }
            else if (Reversed)
            {
                UIRect.SetComponent(ref min, axis, 1f - n);
            }
            else
            {
                UIRect.SetComponent(ref max, axis, n);
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        var handle = HandleRect;
        if (handle is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            UIRect.SetComponent(ref min, axis, at);
            UIRect.SetComponent(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private bool MayDrag(PointerEventData eventData) =>
        IsActiveAndEnabled && IsInteractable() && eventData.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        var camera = Canvas.FindCanvas(Transform)?.RenderCamera;
        var handle = HandleRect;
        if (handle is not null && UIGeometry.RectangleContainsScreenPoint(handle, eventData.Position, camera)
            && UIGeometry.ScreenPointToLocalPointInRectangle(handle, eventData.Position, camera, out var local))
        {
            _offset = local;
        }
        else
        {
            UpdateDrag(eventData, camera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, Canvas.FindCanvas(Transform)?.RenderCamera);
    }

    /// <summary>Sliders follow the pointer from the first movement.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData, ICanvasCamera? camera)
    {
        var area = HandleRect?.Parent as UIRect ?? FillRect?.Parent as UIRect;
        if (area is null) return;
        var axis = Axis;
        var length = UIRect.Component(area.Rect.Size, axis);
        if (length <= 0f) return;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(area, eventData.Position, camera, out var local)) return;
        local -= area.Rect.Min;
        var t = Math.Clamp((UIRect.Component(local, axis) - UIRect.Component(_offset, axis)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, sendCallback: false);
        UpdateVisuals();
    }

    protected internal override void OnRectChanged() => UpdateVisuals();

    // A destroyed widget never raises its events again; letting go of the listeners frees what they hold
    // (a script's callbacks) with it.
    protected override void OnDestroy()
    {
        _onValueChanged.RemoveAllListeners();
        base.OnDestroy();
    }
}
