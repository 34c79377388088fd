using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Physics;

/// <summary>
/// A box in its object's space (centre and size, turned, scaled and nested with the object) that rays can hit.
/// Enabled colliders of active objects are in their engine's <see cref="PhysicsWorld"/>, on their object's layer.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>A trigger is hit by rays like any collider; it marks areas rather than solids for the scripts.</summary>
    public bool IsTrigger;

    /// <summary>Centre in the object's space; values that are not finite are ignored.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!Finite(value)) return;
            _center = value;
            MarkMoved();
        }
    }

    /// <summary>Size in the object's space (negative sizes count as their magnitude); values that are not finite are ignored.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!Finite(value)) return;
            _size = value;
            MarkMoved();
        }
    }

    /// <summary>The hit of <paramref name="ray"/> on this box within <paramref name="maxDistance"/>; a ray that starts inside does not hit it.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => Raycast(ray, maxDistance, Transform.LocalToWorldMatrix, out hit);

    internal bool Raycast(Ray ray, float maxDistance, Matrix4x4 localToWorld, out RaycastHit hit)
    {
        hit = default;
        if (!Matrix4x4.Invert(localToWorld, out var worldToLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, worldToLocal);
        var direction = Vector3.TransformNormal(ray.Direction, worldToLocal);
        var half = Vector3.Abs(_size) * 0.5f;
        var min = _center - half;
        var max = _center + half;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        for (var a = 0; a < 3; a++)
        {
            var o = origin[a];
            var d = direction[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[a] || o > max[a]) return false;
                continue;
            }
            var t1 = (min[a] - o) / d;
            var t2 = (max[a] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                axis = a;
            }
            exit = Math.Min(exit, t2);
            if (enter > exit) return false;
        }
        // The direction is a unit vector in world space and the map is affine, so t is the world distance.
        if (axis < 0 || enter < 0f || enter > maxDistance) return false;
        var localNormal = Vector3.Zero;
        localNormal[axis] = direction[axis] > 0 ? -1f : 1f;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : localNormal;
        hit = new RaycastHit(this, ray.GetPoint(enter), normal, enter);
        return true;
    }

    /// <summary>Corners of the box in world space, boxed along the world axes.</summary>
    internal (Vector3 Min, Vector3 Max) WorldBounds(Matrix4x4 localToWorld)
    {
        var half = Vector3.Abs(_size) * 0.5f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = _center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var world = Vector3.Transform(corner, localToWorld);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return (min, max);
    }

    protected override void OnEnable() => PhysicsWorld.For(Engine).Add(this);

    protected override void OnDisable() => PhysicsWorld.For(Engine).Remove(this);

    private void MarkMoved()
    {
        if (IsAlive && IsAttached) PhysicsWorld.For(Engine).MarkDirty();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
