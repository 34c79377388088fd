namespace Harbor.Engine.Input;

public enum InputEventKind
{
    Key,
    MouseButton,
    MouseMove,
    Scroll,
    Text,
    Touch,
}
