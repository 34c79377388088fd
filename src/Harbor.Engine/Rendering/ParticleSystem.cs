using System.Numerics;
using System.Runtime.InteropServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Emits particles while it plays: <see cref="EmissionRate"/> per second from a disc of
/// <see cref="ShapeRadius"/> across the object's up axis, each flying up within a cone of
/// <see cref="ShapeAngle"/> degrees at <see cref="StartSpeed"/>, pulled down by gravity times
/// <see cref="GravityModifier"/>, for <see cref="StartLifetime"/> seconds. Particles live in world
/// space. A cycle lasts <see cref="Duration"/> seconds and repeats when <see cref="Loop"/> is on; the
/// simulation runs on game time (or real time with <see cref="UseUnscaledTime"/>) times
/// <see cref="SimulationSpeed"/>. A <see cref="ParticleSystemRenderer"/> on the object draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    private float _duration = 5f;
    private float _simulationSpeed = 1f;
    private int _maxParticles = 1000;
    [NotCopied] private readonly List<Particle> _particles = new();
    [NotCopied] private Random? _random;
    [NotCopied] private float _time;
    [NotCopied] private float _emitCredit;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _emitting;

    /// <summary>Seconds of one emission cycle (at least 0.05).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Math.Max(0.05f, value) : _duration;
    }

    public bool Loop { get; set; } = true;

    /// <summary>Starts playing when the object first becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    /// <summary>Colour of a new particle; it goes over to <see cref="EndColor"/> as the particle ages.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public float GravityModifier { get; set; }

    /// <summary>Multiplies the simulation's time (0 freezes it).</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = float.IsFinite(value) ? Math.Max(0f, value) : _simulationSpeed;
    }

    /// <summary>Runs on real time, ignoring the engine's time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Half-angle in degrees of the cone the particles fly out in.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>True from <see cref="Play"/> until it stopped and its last particle died.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _particles.Count;

    public ReadOnlySpan<Particle> Particles => CollectionsMarshal.AsSpan(_particles);

    /// <summary>Starts emitting from the beginning of a cycle (nothing when already playing), with the systems below it.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static s => s.PlaySelf());

    /// <summary>Stops emitting; the live particles play out.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, static s => s._emitting = false);

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s._particles.Clear());

    protected override void Start()
    {
        if (PlayOnAwake) PlaySelf();
    }

    protected override void Update()
    {
        var time = Engine.Time;
        var delta = (UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * _simulationSpeed;
        if (delta > 0f) Simulate(delta);
    }

    private void PlaySelf()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCredit = 0f;
    }

    private void Simulate(float delta)
    {
        var particles = CollectionsMarshal.AsSpan(_particles);
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        var alive = 0;
        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * delta;
            p.Position += p.Velocity * delta;
            particles[alive++] = p;
        }
        _particles.RemoveRange(alive, _particles.Count - alive);

        if (_emitting) Emit(delta);
        if (!_emitting && _particles.Count == 0) _playing = false;
    }

    private void Emit(float delta)
    {
        // Only the part of this step inside the cycle emits when the cycle does not repeat.
        var emitting = delta;
        _time += delta;
        if (_time >= _duration)
        {
            if (Loop) _time %= _duration;
            else
            {
                emitting -= _time - _duration;
                _time = _duration;
                _emitting = false;
            }
        }
        _emitCredit += Math.Max(0f, EmissionRate) * emitting;
        var count = (int)_emitCredit;
        _emitCredit -= count;
        var matrix = Transform.LocalToWorldMatrix;
        for (var i = 0; i < count && _particles.Count < _maxParticles; i++) _particles.Add(NewParticle(matrix));
    }

    private Particle NewParticle(Matrix4x4 localToWorld)
    {
        var random = _random ??= new Random(InstanceId);
        var angle = random.NextSingle() * MathF.Tau;
        var radius = ShapeRadius * MathF.Sqrt(random.NextSingle());
        var start = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
        var tilt = ShapeAngle * MathF.PI / 180f * MathF.Sqrt(random.NextSingle());
        var direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(angle), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(angle));
        var worldDirection = Vector3.TransformNormal(direction, localToWorld);
        if (worldDirection.LengthSquared() > 0f) worldDirection = Vector3.Normalize(worldDirection);
        return new Particle
        {
            Position = Vector3.Transform(start, localToWorld),
            Velocity = worldDirection * StartSpeed,
            Size = StartSize,
            Lifetime = Math.Max(1e-3f, StartLifetime),
        };
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!IsAlive) return;
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) action(system);
    }
}
