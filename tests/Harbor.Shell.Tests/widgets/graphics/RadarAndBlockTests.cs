using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Graphics;

public sealed class RadarAndBlockTests
{
    [Fact]
    public void Values_100_50_100_50_draw_a_rhombus_to_the_top_and_bottom_edges_and_half_way_to_the_sides()
    {
        using var canvas = new WidgetCanvas();
        var radar = canvas.Add<RadarMap>(canvas.Rect("radar", new Vector2(200, 100)));
        radar.Sprite = WidgetCanvas.Sprite(20, 20);

        radar.SetPropsVlaue([100, 50, 100, 50]);
        canvas.Step();

        var positions = WidgetCanvas.Positions(radar);
        Vector2[] expected = [new(0, 0), new(0, 50), new(50, 0), new(0, -50), new(-50, 0)];
        Assert.Equal(expected.Length, positions.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], positions[i]) < 1e-3f, $"vertex {i}: {positions[i]}");
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1], radar.Mesh.Indices);
        Assert.Equal(4, radar.vertnum);
        // The centre samples the sprite's middle; the top corner half its height above.
        var uv = Image.GetInnerUv(radar.Sprite);
        var centre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        Assert.Equal(centre, radar.Mesh.Vertices[0].Uv0);
        Assert.True(Vector2.Distance(centre + new Vector2(0, (uv.W - uv.Y) / 2), radar.Mesh.Vertices[1].Uv0) < 1e-5f);
    }

    [Fact]
    public void With_fewer_than_three_values_it_is_the_plain_image()
    {
        using var canvas = new WidgetCanvas();
        var radar = canvas.Add<RadarMap>(canvas.Rect("radar", new Vector2(200, 100)));

        radar.SetPropsVlaue([100, 50]);
        canvas.Step();

        Assert.Equal([new(-100, -50), new(-100, 50), new(100, 50), new(100, -50)], WidgetCanvas.Positions(radar));
    }

    [Fact]
    public void An_empty_block_draws_nothing_and_always_takes_touches()
    {
        using var canvas = new WidgetCanvas();
        var under = canvas.Add<Image>(canvas.Rect("under", new Vector2(100, 100)));
        var block = canvas.Add<EmptyBlock>(canvas.Rect("block", new Vector2(50, 50)));

        block.RaycastTarget = false;
        block.Color = new Harbor.Engine.Core.Color(1, 0, 0, 1);
        canvas.Step();

        Assert.True(block.RaycastTarget);
        Assert.Empty(block.Mesh.Vertices);
        Assert.Same(block, canvas.TopHit(WidgetCanvas.ScreenOf(block.RectTransform!)));
        Assert.Same(under, canvas.TopHit(WidgetCanvas.ScreenOf(block.RectTransform!, new Vector2(40, 0))));
    }
}
