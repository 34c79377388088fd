using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering.Rig;

/// <summary>
/// A smooth curve through waypoints (local to this object), a Catmull-Rom spline, measured by distance
/// along it. The distance table is built on first use and again after <see cref="InvalidateDistanceCache"/>;
/// whoever changes <see cref="Waypoints"/> in place calls it. No waypoints: every point is the object's
/// own position.
/// </summary>
public sealed class SmoothPath : Behaviour
{
    private const int StepsPerSegment = 16;

    public Vector3[] Waypoints = [];

    /// <summary>The last waypoint joins the first.</summary>
    public bool Looped;

    private readonly List<float> _distances = new();
    private bool _measured;

    /// <summary>The length of the curve in local units.</summary>
    public float PathLength
    {
        get
        {
            Measure();
            return _distances.Count == 0 ? 0f : _distances[^1];
        }
    }

    public void InvalidateDistanceCache() => _measured = false;

    /// <summary>The world point at <paramref name="distance"/> along the curve: clamped to its ends, or wrapped on a looped path.</summary>
    public Vector3 EvaluatePositionAtDistance(float distance) => Transform.TransformPoint(LocalAt(ToUnits(distance)));

    /// <summary>The distance along the curve kept inside it: wrapped on a looped path, clamped otherwise.</summary>
    public float StandardizeDistance(float distance)
    {
        var length = PathLength;
        if (length <= 0f || !float.IsFinite(distance)) return 0f;
        if (!Looped) return Math.Clamp(distance, 0f, length);
        var wrapped = distance % length;
        return wrapped < 0f ? wrapped + length : wrapped;
    }

    private int Segments => Waypoints.Length < 2 ? 0 : Looped ? Waypoints.Length : Waypoints.Length - 1;

    // Path units: the integer part picks the segment, the fraction runs along it.
    private float ToUnits(float distance)
    {
        Measure();
        distance = StandardizeDistance(distance);
        if (_distances.Count < 2) return 0f;
        var index = _distances.BinarySearch(distance);
        if (index >= 0) return (float)index / StepsPerSegment;
        index = ~index;
        if (index >= _distances.Count) return (float)(_distances.Count - 1) / StepsPerSegment;
        var before = _distances[index - 1];
        var span = _distances[index] - before;
        var t = span > 0f ? (distance - before) / span : 0f;
        return (index - 1 + t) / StepsPerSegment;
    }

    private Vector3 LocalAt(float units)
    {
        if (Waypoints.Length == 0) return Vector3.Zero;
        if (Waypoints.Length == 1 || Segments == 0) return Waypoints[0];
        var segment = Math.Clamp((int)MathF.Floor(units), 0, Segments - 1);
        var t = Math.Clamp(units - segment, 0f, 1f);
        return CatmullRom(Point(segment - 1), Point(segment), Point(segment + 1), Point(segment + 2), t);
    }

    // Beyond the ends of an open path the end points repeat, so the curve starts and stops at them.
    private Vector3 Point(int index)
    {
        var n = Waypoints.Length;
        if (Looped) return Waypoints[((index % n) + n) % n];
        return Waypoints[Math.Clamp(index, 0, n - 1)];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private void Measure()
    {
        if (_measured) return;
        _measured = true;
        _distances.Clear();
        var segments = Segments;
        if (segments == 0) return;
        var previous = LocalAt(0f);
        var total = 0f;
        _distances.Add(0f);
        for (var step = 1; step <= segments * StepsPerSegment; step++)
        {
            var point = LocalAt((float)step / StepsPerSegment);
            total += Vector3.Distance(previous, point);
            _distances.Add(total);
            previous = point;
        }
    }
}
