using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// Sits beside a scroll view that lies inside another one (a vertical list in a horizontal pager) and
/// decides once per drag which of the two follows the finger: the first drag step's direction picks
/// one and switches the other off until the drag ends. Every drag event is passed on to the other
/// scroll view too, so it can take the gesture over.
/// </summary>
public class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The outer scroll view; found among the ancestors when not set.</summary>
    public ScrollRect? anotherScrollRect;
    /// <summary>This scroll view scrolls vertically and the other horizontally (false: the opposite).</summary>
    public bool thisIsUpAndDown = true;
    [NotCopied] internal ScrollRect? thisScrollRect;
    [NotCopied] internal int moveState;

    protected override void Awake()
    {
        thisScrollRect = SceneObject.GetComponent<ScrollRect>();
        if (anotherScrollRect is { IsAlive: true })
            return;
        var found = new List<ScrollRect>();
        for (var t = Transform; t is not null && found.Count < 2; t = t.Parent)
            t.SceneObject.GetComponents(found);
        anotherScrollRect = found.Count >= 2 ? found[1] : null;
        if (anotherScrollRect is null)
            zxlogger.logerror($"NestedScrollRect \"{Transform.GetPath()}\": no enclosing scroll view to hand drags to");
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (anotherScrollRect is { IsAlive: true } other)
            other.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (anotherScrollRect is not { IsAlive: true } other)
            return;
        other.OnDrag(eventData);
        if (moveState != 0)
            return;
        double angle = AngleFromUp(eventData.Delta);
        bool vertical = angle <= 45 || angle >= 135;
        if (vertical)
        {
            other.Enabled = !thisIsUpAndDown;
            SetOwnEnabled(thisIsUpAndDown);
            moveState = 2;
        }
        else
        {
            SetOwnEnabled(!thisIsUpAndDown);
            other.Enabled = thisIsUpAndDown;
            moveState = 1;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (anotherScrollRect is { IsAlive: true } other)
        {
            other.OnEndDrag(eventData);
            other.Enabled = true;
        }
        SetOwnEnabled(true);
        moveState = 0;
    }

    void SetOwnEnabled(bool enabled)
    {
        if (thisScrollRect is { IsAlive: true } own)
            own.Enabled = enabled;
    }

    /// <summary>Unsigned degrees (0 to 180) between <paramref name="delta"/> and up, rounded so an exact diagonal reads 45.</summary>
    static double AngleFromUp(Vector2 delta)
    {
        double length = Math.Sqrt((double)delta.X * delta.X + (double)delta.Y * delta.Y);
        if (length < 1e-15)
            return 0;
        double cos = Math.Clamp(delta.Y / length, -1.0, 1.0);
        return Math.Round(Math.Acos(cos) * 180.0 / Math.PI, 3);
    }
}
