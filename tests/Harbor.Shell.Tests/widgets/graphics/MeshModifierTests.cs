using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Graphics;

public sealed class MeshModifierTests
{
    static (WidgetCanvas Canvas, Image Image, ImageMirror Mirror) Mirrored(ImageMirror.MirrorModeType mode, ImageType type = ImageType.Simple)
    {
        var canvas = new WidgetCanvas();
        var rect = canvas.Rect("mirror", new Vector2(100, 40));
        var image = canvas.Add<Image>(rect);
        image.Sprite = WidgetCanvas.Sprite(50, 40);
        image.Type = type;
        var mirror = canvas.Add<ImageMirror>(rect);
        mirror.MirrorMode = mode;
        canvas.Step();
        return (canvas, image, mirror);
    }

    [Fact]
    public void Horizontal_draws_the_picture_in_the_left_half_and_mirrored_in_the_right_half()
    {
        var (canvas, image, mirror) = Mirrored(ImageMirror.MirrorModeType.Horizontal);
        using var _ = canvas;

        Assert.Equal(100f, mirror.PreferredWidth);
        Assert.Equal(40f, mirror.PreferredHeight);
        var vertices = image.Mesh.Vertices;
        Assert.Equal(12, vertices.Count);
        // Stream order: bottom-left, top-left, top-right, top-right, bottom-right, bottom-left.
        Assert.Equal([new(-50, -20), new(-50, 20), new(0, 20), new(0, 20), new(0, -20), new(-50, -20)], WidgetCanvas.Positions(image)[..6]);
        Assert.Equal([new(50, -20), new(50, 20), new(0, 20), new(0, 20), new(0, -20), new(50, -20)], WidgetCanvas.Positions(image)[6..]);
        for (int i = 0; i < 6; i++)
            Assert.Equal(vertices[i].Uv0, vertices[i + 6].Uv0);
        Assert.Equal(new Vector2(100, 40), mirror.xy);
    }

    [Fact]
    public void Vertical_mirrors_the_top_half_into_the_bottom_half_and_quad_makes_four_quarters()
    {
        var (canvas, image, mirror) = Mirrored(ImageMirror.MirrorModeType.Vertical);
        using var _ = canvas;
        var vertical = WidgetCanvas.Positions(image);
        Assert.Equal(12, vertical.Length);
        Assert.All(vertical[..6], p => Assert.InRange(p.Y, 0, 20));
        Assert.Equal([new(-50, 0), new(-50, -20), new(50, -20), new(50, -20), new(50, 0), new(-50, 0)], vertical[6..]);
        Assert.Equal((50f, 80f), (mirror.PreferredWidth, mirror.PreferredHeight));

        mirror.MirrorMode = ImageMirror.MirrorModeType.Quad;
        canvas.Step();

        var quad = WidgetCanvas.Positions(image);
        Assert.Equal(24, quad.Length);
        Assert.Equal(new Vector2(-50, 20), quad[1]);   // top-left quarter, its own top-left corner
        Assert.Equal(new Vector2(50, 20), quad[7]);    // top-right quarter, mirrored: its "top-left" at the right edge
        Assert.Equal(new Vector2(-50, -20), quad[13]); // bottom-left quarter, mirrored: its "top-left" at the bottom
        Assert.Equal(new Vector2(50, -20), quad[19]);  // bottom-right quarter, mirrored both ways
        Assert.All(quad, p => Assert.True(Math.Abs(p.X) <= 50 && Math.Abs(p.Y) <= 20));
        Assert.Equal((100f, 80f), (mirror.PreferredWidth, mirror.PreferredHeight));
    }

    [Fact]
    public void Other_image_types_are_left_as_they_are_and_without_an_image_the_preferred_sizes_are_zero()
    {
        var (canvas, image, _) = Mirrored(ImageMirror.MirrorModeType.Horizontal, ImageType.Filled);
        using var __ = canvas;
        Assert.Equal([new(-50, -20), new(-50, 20), new(50, 20), new(50, 20), new(50, -20), new(-50, -20)], WidgetCanvas.Positions(image));

        var bare = canvas.Add<ImageMirror>(canvas.Rect("bare", new Vector2(10, 10)));
        Assert.Equal((0f, 0f), (bare.PreferredWidth, bare.PreferredHeight));
    }

    [Theory]
    [InlineData(true, true, -10, -5)]
    [InlineData(true, false, -10, 5)]
    [InlineData(false, true, 10, -5)]
    [InlineData(false, false, 10, 5)]
    public void A_flip_mirrors_the_mesh_about_the_rectangle_centre(bool horizontal, bool vertical, float x, float y)
    {
        using var canvas = new WidgetCanvas();
        var rect = canvas.Rect("flip", new Vector2(20, 10));
        var image = canvas.Add<Image>(rect);
        var flip = canvas.Add<RectFlip>(rect);
        canvas.Step();
        Assert.Equal(new Vector2(10, 5), WidgetCanvas.Positions(image)[2]);

        flip.Horizontal = horizontal;
        flip.Vertical = vertical;
        canvas.Step();

        Assert.Equal(new Vector2(x, y), WidgetCanvas.Positions(image)[2]);
    }
}
