using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>A graphic under a pointer, as the event system found it (front first).</summary>
public readonly record struct RaycastResult(
    SceneObject? SceneObject,
    Graphic? Graphic,
    Canvas? Canvas,
    int SortingOrder,
    int Depth,
    float Distance,
    Vector2 ScreenPosition,
    Vector3 WorldPosition,
    int Index)
{
    public bool IsValid => SceneObject is not null && SceneObject.IsAlive;
}
