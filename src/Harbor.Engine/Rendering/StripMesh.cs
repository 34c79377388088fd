using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Builds the camera-facing ribbons of lines and trails: two vertices per point, one on each side of
/// the line across the view, so the ribbon shows its width from wherever it is seen.
/// </summary>
internal static class StripMesh
{
    /// <summary>
    /// Fills <paramref name="mesh"/> with the ribbon through the world points; width and colour go
    /// linearly from the first point's to the last point's.
    /// </summary>
    public static void Build(Mesh mesh, ReadOnlySpan<Vector3> points, Camera camera, float startWidth, float endWidth, Color32 startColor, Color32 endColor)
    {
        mesh.Clear();
        if (points.Length < 2) return;
        var cameraPosition = camera.Transform.Position;
        var cameraForward = camera.Transform.Forward;
        var lastTangent = Vector3.UnitX;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var tangent = points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)];
            if (tangent.LengthSquared() < 1e-12f) tangent = lastTangent;
            lastTangent = tangent;
            var toCamera = camera.Orthographic ? -cameraForward : cameraPosition - p;
            var side = Vector3.Cross(tangent, toCamera);
            // Seen end-on, any direction across the line will do.
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, camera.Transform.Up);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, camera.Transform.Right);
            side = Vector3.Normalize(side);
            var t = i / (float)(points.Length - 1);
            var half = side * ((startWidth + (endWidth - startWidth) * t) * 0.5f);
            var c = Color32.Lerp(startColor, endColor, t);
            var below = mesh.AddVertex(p - half, new Vector2(t, 0f), c);
            mesh.AddVertex(p + half, new Vector2(t, 1f), c);
            if (i > 0) mesh.AddQuad(below - 2, below - 1, below + 1, below);
        }
        mesh.MarkChanged();
    }
}
