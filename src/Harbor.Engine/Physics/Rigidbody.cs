using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Physics;

/// <summary>
/// Moves its object in the fixed step: gravity (when used) and forces change the velocity, the velocity the
/// world position, except along frozen axes. Bodies do not collide with each other; the shell's scripts
/// only need falling, pushing and ray picking. A kinematic body is moved by its transform alone.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Mass never drops below this, so forces stay finite.</summary>
    public const float MinMass = 1e-7f;

    private float _mass = 1f;
    [NotCopied] private Vector3 _force;

    public bool UseGravity = true;

    public bool IsKinematic;

    public RigidbodyConstraints Constraints;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Kilograms; values that are not finite are ignored, others kept at least <see cref="MinMass"/>.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (float.IsFinite(value)) _mass = Math.Max(MinMass, value);
        }
    }

    /// <summary>A force in newtons applied over the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y) && float.IsFinite(force.Z)) _force += force;
    }

    protected override void FixedUpdate()
    {
        var dt = Engine.Time.FixedDeltaTime;
        var force = _force;
        _force = Vector3.Zero;
        if (IsKinematic) return;
        var velocity = Velocity + force / _mass * dt;
        if (UseGravity) velocity += PhysicsWorld.For(Engine).Gravity * dt;
        if ((Constraints & RigidbodyConstraints.FreezePositionX) != 0) velocity.X = 0f;
        if ((Constraints & RigidbodyConstraints.FreezePositionY) != 0) velocity.Y = 0f;
        if ((Constraints & RigidbodyConstraints.FreezePositionZ) != 0) velocity.Z = 0f;
        Velocity = velocity;
        if (velocity != Vector3.Zero) Transform.Position += velocity * dt;
    }
}
