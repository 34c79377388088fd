using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>Conversions between screen pixels (origin bottom-left) and UI rectangles.</summary>
public static class UIGeometry
{
    /// <summary>
    /// Where the screen point meets the rectangle's plane, in world space; <paramref name="camera"/>
    /// null is the overlay case (screen pixels are world units). False when the ray runs along the plane.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(UIRect rect, Vector2 screenPoint, ICanvasCamera? camera, out Vector3 world)
    {
        GetRay(screenPoint, camera, out var origin, out var direction);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-8f)
        {
            world = default;
            return false;
        }
        var t = Vector3.Dot(rect.Position - origin, normal) / denominator;
        world = origin + direction * t;
        return float.IsFinite(world.X) && float.IsFinite(world.Y) && float.IsFinite(world.Z);
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(UIRect rect, Vector2 screenPoint, ICanvasCamera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            local = default;
            return false;
        }
        var point = rect.InverseTransformPoint(world);
        local = new Vector2(point.X, point.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Whether the screen point lies in the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(UIRect rect, Vector2 screenPoint, ICanvasCamera? camera) =>
        RectangleContainsScreenPoint(rect, screenPoint, camera, Vector4.Zero);

    /// <summary>Whether the screen point lies in the rectangle shrunk by <paramref name="padding"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(UIRect rect, Vector2 screenPoint, ICanvasCamera? camera, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.X + padding.X && local.X <= r.XMax - padding.Z
            && local.Y >= r.Y + padding.Y && local.Y <= r.YMax - padding.W;
    }

    /// <summary>A world point in screen pixels: x and y for overlays, the camera's projection otherwise.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world, ICanvasCamera? camera)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return RectF.FromMinMax(min, Vector2.Max(min, max));
    }

    private static void GetRay(Vector2 screenPoint, ICanvasCamera? camera, out Vector3 origin, out Vector3 direction)
    {
        if (camera is null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
            return;
        }
        origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        var far = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        direction = far - origin;
        if (direction.LengthSquared() < 1e-12f) direction = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
    }
}
