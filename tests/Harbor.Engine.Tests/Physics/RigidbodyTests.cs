using System.Numerics;
using Harbor.Engine.Physics;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Physics;

public class RigidbodyTests
{
    private readonly EngineFixture _f = new();

    [Fact]
    public void FallsUnderGravityInTheFixedStepUnlessYIsFrozen()
    {
        var falling = _f.Create("falling").AddComponent<Rigidbody>();
        var frozen = _f.Create("frozen").AddComponent<Rigidbody>();
        frozen.Constraints = RigidbodyConstraints.FreezePositionY;
        frozen.Velocity = new Vector3(1f, 5f, 0f);
        _f.Step(1, 20);
        _f.Step(50, 20);
        // 50 fixed steps of 0.02 s: v = 9.81 m/s down, y = -Σ 9.81 × 0.02² × k for k = 1..50.
        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        Assert.Equal(-9.81f * 0.0004f * (50 * 51 / 2), falling.Transform.Position.Y, 3);
        Assert.Equal(0f, frozen.Transform.Position.Y);
        Assert.Equal(1f, frozen.Transform.Position.X, 4);
    }

    [Fact]
    public void ForcesDivideByMassAndAbsurdValuesAreRefused()
    {
        var body = _f.Create("body").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2f;
        body.Mass = float.NaN;
        body.Mass = -5f;
        Assert.Equal(Rigidbody.MinMass, body.Mass);
        body.Mass = 2f;
        _f.Step(1, 20);
        body.AddForce(new Vector3(100f, 0f, 0f));
        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        _f.Step(1, 20);
        Assert.Equal(1f, body.Velocity.X, 4);

        body.IsKinematic = true;
        var before = body.Transform.Position;
        _f.Step(5, 20);
        Assert.Equal(before, body.Transform.Position);
    }
}
