using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private readonly SceneFixture _f = new();

    private ParticleSystem System(string name = "sparks", SceneObject? parent = null, bool playOnAwake = true)
    {
        var obj = _f.Object(name, default, parent);
        var system = obj.AddComponent<ParticleSystem>();
        system.PlayOnAwake = playOnAwake;
        system.EmissionRate = 10;
        system.StartLifetime = 10;
        obj.AddComponent<ParticleSystemRenderer>();
        return system;
    }

    [Fact]
    public void It_emits_at_its_rate_while_it_plays_and_a_renderer_draws_a_quad_per_particle()
    {
        var system = System();
        _f.Step(10); // it starts in the first frame and simulates from then on, 0.1 s per frame

        Assert.True(system.IsPlaying);
        Assert.Equal(10, system.ParticleCount);
        var mesh = system.GetComponent<ParticleSystemRenderer>()!.PrepareMesh(_f.Camera, out _)!;
        Assert.Equal(40, mesh.VertexCount);
        Assert.Equal(60, mesh.Triangles.Length);
    }

    [Fact]
    public void Particles_fly_up_in_their_cone_and_die_at_the_end_of_their_lifetime()
    {
        var system = System();
        system.StartLifetime = 0.5f;
        system.ShapeRadius = 0;
        system.ShapeAngle = 0;
        system.StartSpeed = 2;
        _f.Step(2);
        var first = system.Particles[0];
        _f.Step(1);

        Assert.Equal(first.Position + new Vector3(0, 0.2f, 0), system.Particles[0].Position);
        _f.Step(5);
        Assert.True(system.Particles.ToArray().All(p => p.Age < 0.5f));
        Assert.InRange(system.ParticleCount, 4, 5);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_its_duration_and_stops_playing_when_its_particles_are_gone()
    {
        var system = System();
        system.Loop = false;
        system.Duration = 0.5f;
        system.StartLifetime = 0.3f;
        _f.Step(1);
        _f.Step(10);

        Assert.False(system.IsEmitting);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
    }

    [Theory]
    [InlineData(1f, false, 1f, 10)]
    [InlineData(2f, false, 1f, 20)]
    [InlineData(1f, false, 0f, 0)]
    [InlineData(1f, true, 0f, 10)]
    [InlineData(0f, true, 1f, 0)]
    public void Speed_and_unscaled_time_decide_how_much_it_simulates(float speed, bool unscaled, float timeScale, int expected)
    {
        var system = System();
        system.SimulationSpeed = speed;
        system.UseUnscaledTime = unscaled;
        _f.Engine.Time.TimeScale = timeScale;
        _f.Step(10);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void Play_and_clear_reach_the_systems_below_and_the_particle_count_is_capped()
    {
        var top = System("top", playOnAwake: false);
        var below = System("below", top.SceneObject, playOnAwake: false);
        below.MaxParticles = 3;
        _f.Step(5);
        Assert.Equal(0, top.ParticleCount + below.ParticleCount);

        top.Play();
        _f.Step(10);
        Assert.Equal(10, top.ParticleCount);
        Assert.Equal(3, below.ParticleCount);

        top.Clear();
        Assert.Equal(0, top.ParticleCount + below.ParticleCount);
        top.Stop();
        _f.Step(5);
        Assert.Equal(0, top.ParticleCount + below.ParticleCount);
    }
}
