using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Input;

namespace Harbor.Engine.UI;

/// <summary>
/// Turns the frame's input into UI events. It is a behaviour: put one on an object that lives as long
/// as the UI (a persistent object); it works in its Update (frame phase 4) against the layout of the
/// last UI phase. Each finger is a pointer with its finger id; when no finger is down, the mouse is
/// pointers −1, −2 and −3 (left, right, middle buttons), from the first frame it moves or clicks.
///
/// Per pointer and frame: the pointer is cast against every raycast target of every canvas, front
/// first, and the first hit is the current object. On a press: enter/exit, then down (bubbling to
/// the nearest handler), then initialize-potential-drag on the drag handler. On movement: enter/exit,
/// then, once the pointer is <see cref="PixelDragThreshold"/> pixels from where it was pressed,
/// begin-drag and from then drag on every move (the pressed object gets its up event and loses the
/// click when the drag goes to another object). On release: up, then click if the press is still
/// eligible and the pointer is over the same click handler, then drop (bubbling from the object under
/// the pointer), then end-drag. Wheel turns go to the nearest scroll handler under the mouse.
/// The selected object gets an update event every frame, then submit (return) or cancel (escape).
/// </summary>
public sealed class EventSystem : Behaviour
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>Presses of the same object closer together than this count as a double click.</summary>
    public const double MultiClickSeconds = 0.3;

    private int _pixelDragThreshold = 10;
    private bool _sendNavigationEvents = true;

    [NotCopied] private Dictionary<int, PointerEventData>? _pointers;
    [NotCopied] private List<RaycastResult>? _hits;
    [NotCopied] private List<int>? _lost;
    [NotCopied] private BaseEventData? _baseEvent;
    [NotCopied] private SceneObject? _selected;
    [NotCopied] private bool _selecting;
    [NotCopied] private bool _mouseSeen;
    [NotCopied] private Vector2 _lastMouse;
    [NotCopied] private readonly Dictionary<int, (SceneObject? Press, double Time, int Count)> _lastPress = new();
    [NotCopied] private UISystem? _system;

    /// <summary>The current event system of <paramref name="engine"/>, or null.</summary>
    public static EventSystem? For(GameEngine engine) => UISystem.For(engine).EventSystem;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>Whether return and escape are sent to the selected object as submit and cancel.</summary>
    public bool SendNavigationEvents
    {
        get => _sendNavigationEvents;
        set => _sendNavigationEvents = value;
    }

    public SceneObject? CurrentSelected => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>True while a selection change is being delivered.</summary>
    public bool AlreadySelecting => _selecting;

    private Dictionary<int, PointerEventData> Pointers => _pointers ??= new Dictionary<int, PointerEventData>();

    private List<RaycastResult> Hits => _hits ??= new List<RaycastResult>();

    private UISystem System => _system ??= UISystem.For(Engine);

    private bool IsCurrent => ReferenceEquals(System.EventSystem, this);

    /// <summary>Makes <paramref name="selected"/> the selected object: deselect to the old one, select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.Warning($"Selection of \"{selected?.Name}\" ignored: a selection change is already being delivered.");
            return;
        }
        if (selected is { IsAlive: false }) selected = null;
        if (ReferenceEquals(selected, CurrentSelected)) return;
        _selecting = true;
        try
        {
            var data = eventData ?? BaseEvent();
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Whether the pointer (a finger id, or −1 for the mouse) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = MouseLeftId) =>
        _pointers is not null && _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is { IsAlive: true };

    /// <summary>The state of a pointer that is down or hovering, if any.</summary>
    public bool TryGetPointer(int pointerId, out PointerEventData data)
    {
        if (_pointers is not null && _pointers.TryGetValue(pointerId, out var found))
        {
            data = found;
            return true;
        }
        data = null!;
        return false;
    }

    /// <summary>Every UI hit under the pointer's position, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => System.Raycast(eventData.Position, results);

    protected override void OnEnable() => System.Register(this);

    protected override void OnDisable()
    {
        System.Unregister(this);
        if (_pointers is not null)
        {
            foreach (var data in _pointers.Values) HandlePointerExitAndEnter(data, null);
            _pointers.Clear();
        }
        _lastPress.Clear();
        SetSelectedGameObject(null);
    }

    protected override void Update()
    {
        if (!IsCurrent) return;
        var input = Engine.Host.Input;
        var used = SendUpdateToSelected();
        if (input.TouchCount > 0)
        {
            ProcessTouches(input);
        }
        else
        {
            ReleaseLostTouches(input);
            ProcessMouse(input);
        }
        if (!_sendNavigationEvents || used || CurrentSelected is null) return;
        var data = BaseEvent();
        if (input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.SubmitHandler);
        if (input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.CancelHandler);
    }

    private BaseEventData BaseEvent()
    {
        _baseEvent ??= new BaseEventData(this);
        _baseEvent.Reset();
        return _baseEvent;
    }

    private bool SendUpdateToSelected()
    {
        if (CurrentSelected is null) return false;
        var data = BaseEvent();
        ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private PointerEventData GetPointer(int id, out bool created)
    {
        if (Pointers.TryGetValue(id, out var data))
        {
            created = false;
            return data;
        }
        data = new PointerEventData(this) { PointerId = id };
        Pointers[id] = data;
        created = true;
        return data;
    }

    private void ProcessTouches(InputState input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var data = GetPointer(touch.FingerId, out var created);
            data.Reset();
            data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerButton.Left;
            data.ScrollDelta = Vector2.Zero;
            Cast(data);
            // A tap that began and ended within one frame is pressed and released in it: a click.
            var pressed = touch.Phase == TouchPhase.Began || touch.Pressed;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (pressed) Press(data);
            if (released)
            {
                Release(data, allowClick: touch.Phase == TouchPhase.Ended);
                // A lifted finger is no longer over anything.
                HandlePointerExitAndEnter(data, null);
                Pointers.Remove(touch.FingerId);
                continue;
            }
            HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);
            ProcessDrag(data);
        }
    }

    /// <summary>Fingers that vanished without an end phase are released without a click.</summary>
    private void ReleaseLostTouches(InputState input)
    {
        if (_pointers is null || _pointers.Count == 0) return;
        _lost ??= new List<int>();
        _lost.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (id >= 0) _lost.Add(id);
        }
        for (var i = 0; i < _lost.Count; i++)
        {
            var data = _pointers[_lost[i]];
            Release(data, allowClick: false);
            HandlePointerExitAndEnter(data, null);
            _pointers.Remove(_lost[i]);
        }
    }

    private void ProcessMouse(InputState input)
    {
        var position = input.MousePosition;
        var anyButton = false;
        for (var b = 0; b < InputState.MouseButtons; b++) anyButton |= input.GetMouseButton(b) || input.GetMouseButtonUp(b);
        if (!_mouseSeen)
        {
            if (position == _lastMouse && !anyButton && input.MouseScrollDelta == Vector2.Zero) return;
            _mouseSeen = true;
        }
        var left = GetPointer(MouseLeftId, out var created);
        left.Reset();
        left.Delta = created ? Vector2.Zero : position - _lastMouse;
        left.Position = position;
        left.Button = PointerButton.Left;
        left.ScrollDelta = input.MouseScrollDelta;
        _lastMouse = position;
        Cast(left);
        var current = left.PointerCurrentRaycast.SceneObject;

        ProcessMouseButton(left, input, 0, current);
        HandlePointerExitAndEnter(left, current);
        ProcessDrag(left);

        for (var b = 1; b < InputState.MouseButtons; b++)
        {
            var down = input.GetMouseButtonDown(b);
            var up = input.GetMouseButtonUp(b);
            var id = b == 1 ? MouseRightId : MouseMiddleId;
            if (!down && !up && !input.GetMouseButton(b) && !Pointers.ContainsKey(id)) continue;
            var data = GetPointer(id, out _);
            data.Reset();
            data.Delta = left.Delta;
            data.Position = position;
            data.Button = b == 1 ? PointerButton.Right : PointerButton.Middle;
            data.ScrollDelta = Vector2.Zero;
            data.PointerCurrentRaycast = left.PointerCurrentRaycast;
            ProcessMouseButton(data, input, b, current);
            ProcessDrag(data);
        }

        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(current);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessMouseButton(PointerEventData data, InputState input, int button, SceneObject? current)
    {
        if (input.GetMouseButtonDown(button)) Press(data);
        if (!input.GetMouseButtonUp(button)) return;
        Release(data, allowClick: true);
        if (button == 0 && !ReferenceEquals(current, data.PointerEnter))
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, current);
        }
    }

    private void Cast(PointerEventData data)
    {
        var hits = Hits;
        System.Raycast(data.Position, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
    }

    private void Press(PointerEventData data)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        DeselectIfSelectionChanged(current, data);
        if (!ReferenceEquals(data.PointerEnter, current)) HandlePointerExitAndEnter(data, current);

        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        pressed ??= click;

        // Kept per pointer id, so a finger's second tap counts even though its pointer state was dropped.
        var now = Engine.Time.UnscaledTime;
        _lastPress.TryGetValue(data.PointerId, out var last);
        data.ClickCount = pressed is not null && ReferenceEquals(pressed, last.Press) && now - last.Time < MultiClickSeconds ? last.Count + 1 : 1;
        data.ClickTime = now;
        _lastPress[data.PointerId] = (pressed, now, data.ClickCount);

        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerClick = click;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData data, bool allowClick)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (allowClick && data.EligibleForClick && data.PointerClick is not null && ReferenceEquals(data.PointerClick, clickHandler))
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        var wasDragging = data.PointerDrag is not null && data.Dragging;
        if (wasDragging) ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (wasDragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is not { IsAlive: true } drag) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(drag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold) return true;
        var threshold = (float)_pixelDragThreshold;
        return Vector2.DistanceSquared(data.PressPosition, data.Position) >= threshold * threshold;
    }

    private void DeselectIfSelectionChanged(SceneObject? current, BaseEventData data)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, CurrentSelected)) SetSelectedGameObject(null, data);
    }

    /// <summary>Exit events from the old object up to the common ancestor, enter events from there down to the new one.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (target is { IsAlive: false }) target = null;
        var entered = data.PointerEnter is { IsAlive: true } ? data.PointerEnter : null;
        if (target is null || entered is null)
        {
            for (var i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (entered is not null && ReferenceEquals(entered, target)) return;

        var common = CommonRoot(entered, target);
        if (entered is not null)
        {
            for (var t = entered.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t, common)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t, common)) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t)) return t;
        }
        return null;
    }
}
