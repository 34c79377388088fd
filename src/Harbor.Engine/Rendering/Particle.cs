using System.Numerics;

namespace Harbor.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    /// <summary>Seconds lived so far (of the system's simulation time).</summary>
    public float Age;
    public float Lifetime;
}
