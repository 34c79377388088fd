using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.Rendering;

public class SpriteAndLineRendererTests
{
    private readonly SceneFixture _f = new();

    [Theory]
    [InlineData(false, false, -0.2f, 0.6f, 0f, 0.2f)]
    [InlineData(true, false, 0.2f, -0.6f, 0f, 0.2f)]
    [InlineData(false, true, -0.2f, 0.6f, 0f, -0.2f)]
    public void A_sprite_is_its_pixel_size_over_pixels_per_unit_around_its_pivot(bool flipX, bool flipY, float left, float right, float bottom, float top)
    {
        var texture = new Texture2D(200, 100);
        var sprite = new Sprite("s", texture, new RectF(100, 50, 80, 20), new Vector2(0.25f, 0f), pixelsPerUnit: 100);
        var renderer = _f.Object("sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = Color.Red;
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;

        var corners = _f.WorldVertices(renderer);

        Assert.Equal(new Vector3(left, bottom, 0), corners[0]);
        Assert.Equal(new Vector3(right, top, 0), corners[2]);
        var mesh = renderer.PrepareMesh(_f.Camera, out _)!;
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv[0]);
        Assert.Equal(new Vector2(0.9f, 0.7f), mesh.Uv[2]);
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(Color32.FromColor(Color.Red), c));
        Assert.Same(texture, renderer.MainTexture);
    }

    [Fact]
    public void A_line_faces_the_camera_with_its_width_going_from_start_to_end()
    {
        var line = _f.Object("line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(-1, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.WidthMultiplier = 2;

        var v = _f.WorldVertices(line);

        // Seen from -Z, the ribbon spreads along Y: 0.4 wide at the start, 1.2 at the end.
        Assert.Equal([new(-1, -0.2f, 0), new(-1, 0.2f, 0), new(1, -0.6f, 0), new(1, 0.6f, 0)], v);
    }

    [Fact]
    public void Line_points_grow_shrink_and_ignore_indices_outside_them_and_follow_the_object_in_local_space()
    {
        var line = _f.Object("line", new Vector3(0, 5, 0)).AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(4, 0, 0));
        line.SetPosition(3, new Vector3(9, 9, 9));
        line.SetPosition(-1, new Vector3(9, 9, 9));
        Assert.Equal(new Vector3(4, 0, 0), line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(7));

        line.PositionCount = 1;
        Assert.Null(line.PrepareMesh(_f.Camera, out _));
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.UseWorldSpace = false;

        Assert.All(_f.WorldVertices(line), p => Assert.InRange(p.Y, 4.4f, 5.6f));
    }

    [Fact]
    public void A_trail_records_where_its_object_went_and_forgets_old_points()
    {
        var obj = _f.Object("comet");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.5f;
        _f.Step();

        obj.Transform.Position = new Vector3(0.2f, 0, 0);
        _f.Step();
        Assert.Equal(1, trail.PositionCount);
        obj.Transform.Position = new Vector3(1, 0, 0);
        _f.Step();
        obj.Transform.Position = new Vector3(2, 0, 0);
        _f.Step();
        Assert.Equal([Vector3.Zero, new(1, 0, 0), new(2, 0, 0)], Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition));
        Assert.NotNull(trail.PrepareMesh(_f.Camera, out _));

        // Frames are 0.1 s apart: the point at (1, 0, 0) is 0.4 s old after three more.
        _f.Step(3);
        Assert.Equal([new Vector3(2, 0, 0)], Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition));
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        Assert.Null(trail.PrepareMesh(_f.Camera, out _));
    }
}
