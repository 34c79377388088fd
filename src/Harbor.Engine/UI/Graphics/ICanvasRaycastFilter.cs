using System.Numerics;

namespace Harbor.Engine.UI;

/// <summary>
/// A component that can refuse a pointer hit: asked for the hit graphic's object and each of its
/// ancestors (masks, hit-test images, hole overlays).
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera);
}
