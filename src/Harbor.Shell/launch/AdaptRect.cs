using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>The rectangle preparation the adaptation components share.</summary>
internal static class AdaptRect
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Fetches the component's UI rectangle once and centres anchors and pivot, so that the size
    /// alone places the element. False when the object has no UI rectangle.</summary>
    public static bool Prepare(Component owner, ref UIRect? rect, ref bool prepared)
    {
        if (!prepared)
        {
            rect = owner.Transform as UIRect;
            if (rect is null) return false;
            rect.AnchorMin = Centre;
            rect.AnchorMax = Centre;
            rect.Pivot = Centre;
            prepared = true;
        }
        return rect is { IsAlive: true };
    }
}
