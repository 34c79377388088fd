/*
 * Checks the vertices, indices, texture coordinates and colours that UI images produce when drawn
 * simple, sliced, tiled or filled, as raw images, and after a mesh effect. ImageOf puts an image
 * on a fresh UIFixture, the test sets the remaining properties, and ui.Step() brings the mesh up
 * to date before the assertions read it. MakeSprite places its sprite in the far quarter of a
 * texture twice as large, so whole-sprite coordinates run from 0.5 to 1 on both axes. Filled
 * shapes are compared by area and centroid through AreaAndCentroid, which leaves the choice of
 * triangles open.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class ImageMeshTests
{
    private static Sprite MakeSprite(int width, int height, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        // The offset region exposes a mesh that ignores the sprite's rectangle: a 32x16 sprite
        // sits at (32, 16) in a 64x32 texture, so its coordinates start at 0.5 rather than 0.
        var texture = new Texture2D(width * 2, height * 2, name: "atlas");
        return new Sprite("sprite", texture, new RectF(width, height, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }

    /// <summary>
    /// Runs no step, so a test can set type, colour or fill first and then step once. The rectangle
    /// surrounds its pivot evenly: a width of 100 spans x from -50 to 50.
    /// </summary>
    private static (UIFixture Ui, Image Image) ImageOf(Vector2 size, Sprite? sprite)
    {
        var ui = new UIFixture();
        var image = ui.Add<Image>(ui.Rect("img", Vector2.Zero, size));
        image.Sprite = sprite;
        return (ui, image);
    }

    /// <summary>
    /// Keeps the mesh's vertex order, because several tests identify corners by index: 0 is the
    /// lower-left and 2 the upper-right of a simple quad.
    /// </summary>
    private static Vector2[] Positions(Graphic graphic) => graphic.Mesh.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();

    [Fact]
    public void A_simple_image_is_one_quad_over_the_rectangle_with_the_sprite_uvs()
    {
        var (ui, image) = ImageOf(new Vector2(100, 40), MakeSprite(32, 16));
        image.Color = new Color(1, 0, 0, 0.5f);
        ui.Step();

        Assert.Equal([new(-50, -20), new(-50, 20), new(50, 20), new(50, -20)], Positions(image));
        Assert.Equal([0, 1, 2, 2, 3, 0], image.Mesh.Indices);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Mesh.Vertices[0].Uv0);
        Assert.Equal(new Vector2(1f, 1f), image.Mesh.Vertices[2].Uv0);
        // An alpha of 0.5 is 127.5 on the byte scale and is expected to round up to 128.
        Assert.All(image.Mesh.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 128), v.Color));
    }

    [Fact]
    public void Without_a_sprite_an_image_is_a_plain_quad()
    {
        var (ui, image) = ImageOf(new Vector2(10, 10), null);
        ui.Step();

        Assert.Equal(4, image.Mesh.Vertices.Count);
        Assert.Null(image.MainTexture);
    }

    [Fact]
    public void A_sprite_without_a_texture_draws_as_a_plain_quad()
    {
        var (ui, image) = ImageOf(new Vector2(10, 10), new Sprite("lost", null, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f)));
        ui.Step();

        Assert.Equal(4, image.Mesh.Vertices.Count);
        Assert.Single(ui.System.DrawLists[0].Batches);
    }

    /// <summary>
    /// The sprite is twice as wide as it is high. In a 100x100 rectangle the width limits it,
    /// giving 100x50 starting at y = -25; in 100x20 the height limits it, giving 40x20 starting at
    /// x = -20.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, -50f, -25f, 100f, 50f)]
    [InlineData(100f, 20f, -20f, -10f, 40f, 20f)]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle(float width, float height, float x, float y, float drawnWidth, float drawnHeight)
    {
        var (ui, image) = ImageOf(new Vector2(width, height), MakeSprite(100, 50));
        image.PreserveAspect = true;
        ui.Step();

        var p = Positions(image);
        Assert.Equal(new Vector2(x, y), p[0]);
        Assert.Equal(new Vector2(x + drawnWidth, y + drawnHeight), p[2]);
    }

    /// <summary>
    /// Native size is pixels times the canvas's pixels per unit divided by the sprite's: 64 * 100 /
    /// 100 = 64, and 64 * 100 / 50 = 128.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 64f, 32f)]
    [InlineData(50f, 100f, 128f, 64f)]
    public void Native_size_is_the_sprite_size_in_canvas_units(float spritePixelsPerUnit, float canvasPixelsPerUnit, float width, float height)
    {
        var (ui, image) = ImageOf(new Vector2(10, 10), MakeSprite(64, 32, pixelsPerUnit: spritePixelsPerUnit));
        ui.Canvas.ReferencePixelsPerUnit = canvasPixelsPerUnit;
        var rect = (UIRect)image.Transform;
        // Stretched anchors would tie the size to the parent, so the test starts from them to
        // prove that SetNativeSize brings both anchors together. The result is read without a
        // step.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;

        image.SetNativeSize();

        Assert.Equal(new Vector2(width, height), rect.Rect.Size);
        Assert.Equal(rect.AnchorMin, rect.AnchorMax);
        Assert.Equal(width, image.PreferredWidth);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var (ui, image) = ImageOf(new Vector2(200, 100), MakeSprite(40, 40, border: new Vector4(10, 10, 10, 10)));
        image.Type = ImageType.Sliced;
        ui.Step();

        var p = Positions(image);
        // Nine quads with four vertices of their own make 36; shared grid corners would give only
        // 16.
        Assert.Equal(36, p.Length);
        var xs = p.Select(v => v.X).Distinct().Order().ToArray();
        var ys = p.Select(v => v.Y).Distinct().Order().ToArray();
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        Assert.Equal([-50f, -40f, 40f, 50f], ys);
        // Texture of 80x80 holding the sprite at (40, 40): the first inner column starts 10 pixels in.
        var us = image.Mesh.Vertices.Select(v => v.Uv0.X).Distinct().Order().ToArray();
        // The borders in texture space are 40/80, 50/80, 70/80 and 80/80.
        Assert.Equal([0.5f, 0.625f, 0.875f, 1f], us);
    }

    [Fact]
    public void A_sliced_image_smaller_than_its_borders_shrinks_them_and_can_skip_the_centre()
    {
        // Left and right borders need 20 units but only 10 exist, so both are halved to 5 and meet
        // at x = 0. That leaves three distinct x values instead of four.
        var (ui, image) = ImageOf(new Vector2(10, 100), MakeSprite(40, 40, border: new Vector4(10, 10, 10, 10)));
        image.Type = ImageType.Sliced;
        image.FillCenter = false;
        ui.Step();

        var xs = Positions(image).Select(v => v.X).Distinct().Order().ToArray();
        Assert.Equal([-5f, 0f, 5f], xs);
        // Only the centre quad is left out: 8 * 4 = 32. The middle column has no width here, yet
        // its top and bottom quads still count.
        Assert.Equal(32, image.Mesh.Vertices.Count);
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        var (ui, image) = ImageOf(new Vector2(50, 20), MakeSprite(20, 20));
        image.Type = ImageType.Tiled;
        ui.Step();

        // A width of 50 holds two whole 20-unit tiles and one cut to 10, each with its own four
        // vertices. Skipping eight therefore leaves the cut tile.
        Assert.Equal(3 * 4, image.Mesh.Vertices.Count);
        var last = image.Mesh.Vertices.Skip(8).ToArray();
        Assert.Equal(25f, last.Max(v => v.Position.X));
        // The last tile shows half the sprite, so its coordinates stop halfway through the 0.5 to
        // 1 range, at 0.75, instead of being squeezed to fit.
        Assert.Equal(0.5f + 0.5f * 0.5f, last.Max(v => v.Uv0.X), 4);
    }

    /// <summary>
    /// The centroid tells apart fills of equal area. For Radial360 from origin 2, a clockwise
    /// quarter lies upper right at (0.75, 0.75) and an anticlockwise one upper left at (0.25,
    /// 0.75). At 0.75 from origin 0 the lower-right quarter is missing, so the centroid is x =
    /// (0.25 + 0.25 + 0.75) / 3 = 0.4167 and y = (0.25 + 0.75 + 0.75) / 3 = 0.5833.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, float, float> Fills => new()
    {
        // method, origin, clockwise, amount → area fraction, centroid x, centroid y (unit square)
        { FillMethod.Horizontal, 0, true, 0.25f, 0.25f, 0.125f, 0.5f },
        { FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 0.875f, 0.5f },
        { FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0.5f, 0.75f },
        { FillMethod.Radial360, 2, true, 0.25f, 0.25f, 0.75f, 0.75f },
        { FillMethod.Radial360, 2, false, 0.25f, 0.25f, 0.25f, 0.75f },
        { FillMethod.Radial360, 0, true, 0.5f, 0.5f, 0.25f, 0.5f },
        { FillMethod.Radial360, 0, true, 0.75f, 0.75f, 0.4167f, 0.5833f },
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f, 0.25f, 0.5f },
        { FillMethod.Radial90, 0, true, 0.5f, 0.5f, 0.3333f, 0.6667f },
        { FillMethod.Radial90, 0, false, 0.5f, 0.5f, 0.6667f, 0.3333f },
        { FillMethod.Radial90, 2, true, 0.5f, 0.5f, 0.6667f, 0.3333f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_filled_image_covers_the_fill_amount(FillMethod method, int origin, bool clockwise, float amount, float area, float centroidX, float centroidY)
    {
        // A pivot at the lower-left corner makes mesh positions run from 0 to 100, so dividing by
        // 100, or by 10000 for area, gives the unit-square figures of the table.
        var (ui, image) = ImageOf(new Vector2(100, 100), MakeSprite(16, 16));
        ((UIRect)image.Transform).Pivot = Vector2.Zero;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        ui.Step();

        var (measured, centroid) = AreaAndCentroid(image.Mesh);
        Assert.Equal(area, measured / 10000f, 3);
        Assert.Equal(centroidX, centroid.X / 100f, 3);
        Assert.Equal(centroidY, centroid.Y / 100f, 3);
    }

    /// <summary>
    /// The two ends of the range: zero must leave no geometry at all, and a full amount must give
    /// one ordinary quad rather than a fan of pieces.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]
    public void Empty_and_full_radial_fills(float amount, int vertices)
    {
        var (ui, image) = ImageOf(new Vector2(100, 100), MakeSprite(16, 16));
        image.Type = ImageType.Filled;
        image.FillAmount = amount;
        ui.Step();

        Assert.Equal(vertices, image.Mesh.Vertices.Count);
    }

    [Fact]
    public void A_radial_fill_maps_texture_coordinates_like_positions()
    {
        var (ui, image) = ImageOf(new Vector2(100, 100), MakeSprite(16, 16));
        ((UIRect)image.Transform).Pivot = Vector2.Zero;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.3f;
        ui.Step();

        // With the pivot at the corner, position / 100 is the fraction across the image, and the
        // sprite covers 0.5 to 1 of the texture. Vertices created where the fill cuts an edge must
        // follow the same line, or the picture would warp.
        Assert.All(image.Mesh.Vertices, v =>
        {
            Assert.Equal(0.5f + v.Position.X / 100f * 0.5f, v.Uv0.X, 4);
            Assert.Equal(0.5f + v.Position.Y / 100f * 0.5f, v.Uv0.Y, 4);
        });
    }

    [Fact]
    public void A_raw_image_draws_its_uv_rect_and_sizes_to_that_part_of_the_texture()
    {
        var ui = new UIFixture();
        var raw = ui.Add<RawImage>(ui.Rect("raw", Vector2.Zero, new Vector2(10, 10)));
        raw.Texture = new Texture2D(64, 32);
        // The right half of a 64x32 texture is 32x32 pixels, which is the native size expected
        // below.
        raw.UvRect = new RectF(0.5f, 0f, 0.5f, 1f);
        raw.SetNativeSize();
        ui.Step();

        Assert.Equal(new Vector2(32, 32), ((UIRect)raw.Transform).Rect.Size);
        Assert.Equal(new Vector2(0.5f, 0f), raw.Mesh.Vertices[0].Uv0);
        Assert.Equal(new Vector2(1f, 1f), raw.Mesh.Vertices[2].Uv0);
        Assert.Same(raw.Texture, ui.System.DrawLists[0].Batches[0].Texture);
    }

    [Fact]
    public void A_mesh_modifier_runs_after_the_fill_and_rebuilds_when_toggled()
    {
        var (ui, image) = ImageOf(new Vector2(100, 40), null);
        var flip = image.SceneObject.AddComponent<MirrorX>();
        ui.Step();
        // Vertex 0 is normally the lower-left corner at x = -50; finding it at 50 shows that the
        // effect changed the finished quad.
        Assert.Equal(50f, image.Mesh.Vertices[0].Position.X);

        // Nothing else changes before the next step, so the toggle alone has to mark the mesh for
        // rebuilding.
        flip.Enabled = false;
        ui.Step();
        Assert.Equal(-50f, image.Mesh.Vertices[0].Position.X);
    }

    /// <summary>
    /// Negates x on each vertex of the triangle stream. Its assertions run during the mesh rebuild,
    /// so they check the input the effect receives and not only the result.
    /// </summary>
    private sealed class MirrorX : BaseMeshEffect
    {
        private readonly List<UIVertex> _stream = new();

        public override void ModifyMesh(VertexHelper vertices)
        {
            vertices.GetUIVertexStream(_stream);
            Assert.Equal(6, _stream.Count);
            // Triangle stream of a quad: lower-left, upper-left, upper-right, upper-right, lower-right, lower-left.
            Assert.Equal(new Vector3(-50, -20, 0), _stream[0].Position);
            Assert.Equal(new Vector3(-50, 20, 0), _stream[1].Position);
            Assert.Equal(new Vector3(50, 20, 0), _stream[3].Position);
            Assert.Equal(new Vector3(50, -20, 0), _stream[4].Position);
            for (var i = 0; i < _stream.Count; i++)
            {
                var v = _stream[i];
                v.Position.X = -v.Position.X;
                _stream[i] = v;
            }
            // The old quad has to go before the stream is added, or the mirrored triangles would
            // join it instead of replacing it.
            vertices.Clear();
            vertices.AddUIVertexTriangleStream(_stream);
        }
    }

    /// <summary>
    /// Half the cross product gives each triangle's area, and its absolute value makes winding
    /// irrelevant. The centroid is the area-weighted mean of the triangles' corner averages. A
    /// 25x100 strip is two triangles of 1250, so 2500 in all. An empty mesh returns a zero centroid
    /// rather than dividing by zero.
    /// </summary>
    private static (float Area, Vector2 Centroid) AreaAndCentroid(UIMesh mesh)
    {
        var area = 0f;
        var weighted = Vector2.Zero;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            var triangle = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
            area += triangle;
            weighted += new Vector2(a.X + b.X + c.X, a.Y + b.Y + c.Y) / 3f * triangle;
        }
        return (area, area > 0 ? weighted / area : Vector2.Zero);
    }
}
