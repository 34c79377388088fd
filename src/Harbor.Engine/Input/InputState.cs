using System.Numerics;

namespace Harbor.Engine.Input;

/// <summary>
/// Input of the current frame. Hosts call <see cref="BeginFrame"/> and then report what happened;
/// the engine and scripts read it for the rest of the frame.
/// </summary>
public sealed class InputState
{
    public const int MouseButtons = 3;

    private readonly List<Touch> _touches = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _released = new();
    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly bool[] _mousePressed = new bool[MouseButtons];
    private readonly bool[] _mouseReleased = new bool[MouseButtons];
    private readonly List<InputEvent> _frameEvents = new();

    public IReadOnlyList<Touch> Touches => _touches;

    public Gyroscope Gyro { get; } = new();

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether the device reports touches (a desktop reports the mouse as finger 0 instead).</summary>
    public bool TouchSupported { get; set; }

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed during this frame (for input fields).</summary>
    public string TypedText { get; private set; } = string.Empty;

    public bool AnyKey => _held.Count > 0;

    /// <summary>This frame's events in the order they happened: a key pressed twice, or typing mixed with
    /// editing keys, reads correctly from here at any frame rate.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frameEvents;

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _pressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => _released.Contains(key);

    public bool GetMouseButton(int button) => (uint)button < MouseButtons && _mouseHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && _mousePressed[button];

    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && _mouseReleased[button];

    /// <summary>Clears this frame's edges: finished touches leave, the others become stationary.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _frameEvents.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        MouseScrollDelta = Vector2.Zero;
        TypedText = string.Empty;
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero, Pressed = false };
        }
        FrameBegun?.Invoke();
    }

    /// <summary>Raised by <see cref="BeginFrame"/>, before the frame's events are applied.</summary>
    public event Action? FrameBegun;

    /// <summary>Raised after <see cref="Apply"/> has applied an event (an input recorder listens here).</summary>
    public event Action<InputEvent>? EventApplied;

    /// <summary>Applies one event of this frame, in the order the events happened.</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Key: SetKey((KeyCode)e.Code, e.Down); break;
            case InputEventKind.MouseButton: SetMouseButton(e.Code, e.Down); break;
            case InputEventKind.MouseMove: SetMousePosition(e.Position); break;
            case InputEventKind.Scroll: AddScroll(e.Position); break;
            case InputEventKind.Text: AddTypedText(e.Text ?? string.Empty); break;
            case InputEventKind.Touch: SetTouch(e.Code, e.Phase, e.Position); break;
        }
        _frameEvents.Add(e);
        EventApplied?.Invoke(e);
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons || _mouseHeld[button] == down) return;
        _mouseHeld[button] = down;
        if (down) _mousePressed[button] = true;
        else _mouseReleased[button] = true;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public void AddTypedText(string text) => TypedText += text;

    /// <summary>Reports a finger; Began starts it, Moved and Stationary update it, Ended and Canceled finish it this frame.</summary>
    public void SetTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.FingerId != fingerId) continue;
            // A finger that began this frame keeps Began until the next frame, whatever else arrives.
            var newPhase = t.Phase == TouchPhase.Began && phase is TouchPhase.Moved or TouchPhase.Stationary ? TouchPhase.Began : phase;
            _touches[i] = t with { Position = position, DeltaPosition = t.DeltaPosition + position - t.Position, Phase = newPhase };
            return;
        }
        if (phase != TouchPhase.Began) return; // a finger must begin before it moves or ends
        _touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began, 1) { Pressed = true });
    }
}
