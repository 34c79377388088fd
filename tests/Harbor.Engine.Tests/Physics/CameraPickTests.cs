using System.Numerics;
using Harbor.Engine.Physics;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Physics;

/// <summary>Picking a box through a camera: the ray through a screen pixel, limited by the far plane.</summary>
public class CameraPickTests
{
    private readonly EngineFixture _f = new();

    [Fact]
    public void TheRayThroughAPixelHitsTheBoxDrawnThereAndTheFarPlaneLimitsIt()
    {
        var camera = _f.Create("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.FarClipPlane = 100f;
        var box = _f.Create("box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(3f, 0f, 0f);
        var world = PhysicsWorld.For(_f.Engine);

        var pixel = camera.WorldToScreenPoint(box.Transform.Position);
        Assert.True(world.Raycast(camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), camera.FarClipPlane, -1, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(-0.5f, hit.Point.Z, 3);
        Assert.False(world.Raycast(camera.ScreenPointToRay(new Vector2(5f, 5f)), camera.FarClipPlane, -1, out _));

        box.Transform.Position = new Vector3(0f, 0f, 200f);
        Assert.False(world.Raycast(camera.ScreenPointToRay(new Vector2(400f, 300f)), camera.FarClipPlane, -1, out _));
    }
}
