using System.Numerics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Tests.Rendering;

public class ProjectorTests
{
    private readonly SceneFixture _f = new();

    private static Vector3 Clip(Projector projector, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), projector.ViewProjectionMatrix);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void A_perspective_projector_covers_its_field_of_view_in_front_of_it()
    {
        var projector = _f.Object("lamp", new Vector3(0, 0, -5)).AddComponent<Projector>();
        projector.FieldOfView = 90;
        projector.AspectRatio = 2;

        var centre = Clip(projector, Vector3.Zero);
        Assert.Equal((0f, 0f), (centre.X, centre.Y));
        var corner = Clip(projector, new Vector3(10, 5, 0));
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(1f, corner.Y, 4);
        Assert.InRange(corner.Z, -1f, 1f);
    }

    [Fact]
    public void An_orthographic_projector_covers_its_size()
    {
        var projector = _f.Object("lamp").AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 2;
        projector.Transform.LookAt(new Vector3(0, -1, 0), Vector3.UnitZ);

        var clip = Clip(projector, new Vector3(0, -3, 2));
        Assert.Equal(1f, Math.Abs(clip.Y), 4);
        Assert.Equal(0f, clip.X, 4);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1 << 3, 3, false)]
    [InlineData(1 << 3, 4, true)]
    [InlineData(-1, 31, false)]
    [InlineData(0, 32, false)]
    public void Ignored_layers_receive_nothing(int ignore, int layer, bool affected)
    {
        var projector = _f.Object("lamp").AddComponent<Projector>();
        projector.IgnoreLayers = ignore;
        Assert.Equal(affected, projector.Affects(layer));
    }
}
