using System.Numerics;

namespace Harbor.Engine.Input;

/// <summary>
/// One thing the user did between two frames. Hosts hand every event to <see cref="InputState.Apply"/> in
/// the order it happened, so a press and a release within one frame both count (a click), and a recording
/// of the events replays the same input.
/// </summary>
/// <param name="Code">The key code (<see cref="InputEventKind.Key"/>), the mouse button, or the finger id.</param>
/// <param name="Down">Key or mouse button pressed (true) or released (false).</param>
/// <param name="Position">Mouse or finger position in screen pixels (origin bottom left); the scroll delta.</param>
public readonly record struct InputEvent(InputEventKind Kind, int Code = 0, bool Down = false, Vector2 Position = default,
    TouchPhase Phase = TouchPhase.Began, string? Text = null)
{
    public static InputEvent Key(KeyCode key, bool down) => new(InputEventKind.Key, (int)key, down);

    public static InputEvent MouseButton(int button, bool down) => new(InputEventKind.MouseButton, button, down);

    public static InputEvent MouseMove(Vector2 position) => new(InputEventKind.MouseMove, Position: position);

    public static InputEvent Scroll(Vector2 delta) => new(InputEventKind.Scroll, Position: delta);

    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);

    public static InputEvent Finger(int fingerId, TouchPhase phase, Vector2 position) =>
        new(InputEventKind.Touch, fingerId, Position: position, Phase: phase);
}
