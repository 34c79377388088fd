using System.Numerics;
using Harbor.Engine.UI;
using Harbor.Shell;

/// <summary>The UI hit test behind the touch input: which UI elements lie under a screen point.</summary>
public static class touchcstool
{
    /// <summary>Position of the first touch in screen pixels, or (0, 0) without a touch.</summary>
    public static Vector2 onefingerpos
    {
        get
        {
            var input = ShellEnvironment.Engine.Host.Input;
            return input.TouchCount > 0 ? input.GetTouch(0).Position : Vector2.Zero;
        }
    }

    public static bool istouchui(Vector2 touchpos) => touchresult(touchpos).Count > 0;

    /// <summary>Every UI element under <paramref name="touchpos"/> in the current event system's order
    /// (front first); empty without an event system.</summary>
    public static List<RaycastResult> touchresult(Vector2 touchpos)
    {
        var hits = new List<RaycastResult>();
        var eventSystem = EventSystem.For(ShellEnvironment.Engine);
        eventSystem?.RaycastAll(new PointerEventData(eventSystem) { Position = touchpos }, hits);
        return hits;
    }
}
