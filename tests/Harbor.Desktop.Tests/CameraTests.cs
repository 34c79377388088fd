using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Tests;

public class CameraTests
{
    private static Camera MakeCamera(bool orthographic, RenderTexture? target = null)
    {
        var engine = new GameEngine(new HeadlessHost(1280, 720));
        var obj = new SceneObject(engine, "camera");
        obj.Transform.Position = new Vector3(1f, 2f, -10f);
        obj.Transform.EulerAngles = new Vector3(10f, 20f, 0f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.TargetTexture = target;
        return camera;
    }

    public static TheoryData<bool, Vector3> ScreenPoints => new()
    {
        { false, new Vector3(640f, 360f, 10f) },
        { false, new Vector3(0f, 0f, 0.5f) },
        { false, new Vector3(1280f, 720f, 500f) },
        { false, new Vector3(100f, 600f, 42f) },
        { true, new Vector3(640f, 360f, 10f) },
        { true, new Vector3(0f, 720f, 3f) },
        { true, new Vector3(1000f, 50f, 99f) },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenToWorldAndBackIsTheSamePoint(bool orthographic, Vector3 screen)
    {
        var camera = MakeCamera(orthographic);
        var back = camera.WorldToScreenPoint(camera.ScreenToWorldPoint(screen));
        Assert.Equal(screen.X, back.X, 0.05f);
        Assert.Equal(screen.Y, back.Y, 0.05f);
        Assert.Equal(screen.Z, back.Z, 0.001f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheScreenCentreLiesAheadOnTheCameraAxis(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var world = camera.ScreenToWorldPoint(new Vector3(640f, 360f, 7f));
        Assert.True(Vector3.Distance(camera.Transform.Position + forward * 7f, world) < 1e-3f);

        var ray = camera.ScreenPointToRay(new Vector2(640f, 360f));
        Assert.True(Vector3.Distance(forward, ray.Direction) < 1e-4f);
    }

    [Fact]
    public void TheFieldOfViewSpansTheScreenHeight()
    {
        var camera = MakeCamera(false);
        camera.Transform.Rotation = Quaternion.Identity;
        camera.Transform.Position = Vector3.Zero;
        camera.FieldOfView = 90f;
        // At 90 degrees the top edge at distance d is d above the axis.
        var top = camera.ScreenToWorldPoint(new Vector3(640f, 720f, 5f));
        Assert.Equal(5f, top.Y, 1e-3f);
    }

    [Fact]
    public void ProjectionPutsTheNearAndFarPlanesAtTheEdgesOfTheDepthRange()
    {
        var camera = MakeCamera(false);
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 100f;
        foreach (var (z, depth) in new[] { (1f, -1f), (100f, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(0f, 0f, z, 1f), camera.ProjectionMatrix);
            Assert.Equal(depth, clip.Z / clip.W, 1e-4f);
        }
    }

    [Fact]
    public void TheViewportIsPartOfTheTarget()
    {
        var camera = MakeCamera(true, new RenderTexture(256, 128));
        camera.Rect = new RectF(0.5f, 0f, 0.75f, 0.5f);
        Assert.Equal(new RectF(128f, 0f, 128f, 64f), camera.PixelRect);
        Assert.Equal(2f, camera.Aspect);
    }

    [Fact]
    public void OnlyEnabledCamerasAreListed()
    {
        var camera = MakeCamera(false);
        var engine = camera.Engine;
        Assert.Contains(camera, Camera.GetAll(engine));
        camera.Enabled = false;
        Assert.DoesNotContain(camera, Camera.GetAll(engine));
    }
}
