using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// The state of one pointer (a finger, or a mouse button: −1 left, −2 right, −3 middle), kept by the
/// event system across the frames of a press. Positions are screen pixels, origin bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>The object the pointer is over (the hit graphic's object).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (handles down, or click), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that was hit when the press began, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object that receives the click of this press.</summary>
    public SceneObject? PointerClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A click is still possible: the press has not been taken over by a drag.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Presses of the same object in quick succession (double clicks count 2).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press, seconds.</summary>
    public double ClickTime { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>False lets a drag begin at the first movement (sliders ask for this).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, nearest first after every enter.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "none"} drag {PointerDrag?.Name ?? "none"} dragging {Dragging}";
}
