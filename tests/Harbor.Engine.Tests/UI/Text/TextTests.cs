/*
 * Checks the UI text component against the text generator and font atlas it draws from. The
 * constructor gives each test its own engine and canvas on a headless 800 by 600 screen;
 * CreateText puts a text object under that canvas, and Frame steps the host once so the mesh is
 * filled. Tests then compare the mesh with CachedTextGenerator, whose positions are in canvas
 * pixels, while the mesh uses rectangle units. The atlas comes from FontRegistry.Shared, which is
 * reached statically and not through the engine.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;
using TextGraphic = Harbor.Engine.UI.Text;

namespace Harbor.Engine.Tests.UI.Text;

public class TextTests
{
    private readonly HeadlessHost _host = new(800, 600);
    private readonly GameEngine _engine;
    private readonly Canvas _canvas;

    public TextTests()
    {
        _engine = new GameEngine(_host);
        _canvas = SceneObject.Create<UIRect>(_engine, "canvas").AddComponent<Canvas>();
    }

    private TextGraphic CreateText(string content, Vector2 size, int fontSize = 20)
    {
        var obj = SceneObject.Create<UIRect>(_engine, "text", _canvas.Transform);
        ((UIRect)obj.Transform).SizeDelta = size;
        var text = obj.AddComponent<TextGraphic>();
        text.Font = TestFonts.Latin();
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }

    private void Frame() => _host.Step(1, 1000.0 / 60);

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_mesh_is_the_generated_quads_in_rectangle_units(float scale)
    {
        _canvas.ScaleFactor = scale;
        var text = CreateText("ab c", new Vector2(300f, 100f));
        Frame();

        var generated = text.CachedTextGenerator.Verts;
        var mesh = text.Mesh;
        // The three letters of "ab c" give 3 × 4 = 12 vertices and 3 × 6 = 18 indices; the space
        // adds no quad.
        Assert.Equal(12, mesh.Vertices.Count);
        Assert.Equal(18, mesh.Indices.Count);
        for (var i = 0; i < generated.Count; i++)
        {
            Assert.Equal(generated[i].Position / scale, mesh.Vertices[i].Position);
            Assert.Equal(generated[i].Uv0, mesh.Vertices[i].Uv0);
        }
        Assert.Equal(scale, text.PixelsPerUnit);
        Assert.Equal(scale, text.GetGenerationSettings(Vector2.One).ScaleFactor);
    }

    [Fact]
    public void Glyphs_are_rasterised_at_canvas_pixels()
    {
        _canvas.ScaleFactor = 2f;
        var text = CreateText("H", new Vector2(300f, 100f));
        Frame();

        var mesh = text.Mesh.Vertices;
        var generatedHeight = text.CachedTextGenerator.Verts[1].Position.Y - text.CachedTextGenerator.Verts[0].Position.Y;
        // Font size 20 at scale 2 is rasterised at 40 pixels, so a capital H of 26 to 32 pixels is
        // 0.65 to 0.8 of that size. An unscaled glyph would be about half as tall and fall outside
        // the range.
        Assert.InRange(generatedHeight, 26f, 32f);
        Assert.Equal(generatedHeight / 2f, mesh[1].Position.Y - mesh[0].Position.Y, 3);
    }

    [Fact]
    public void Preferred_sizes_are_the_text_size_in_rectangle_units()
    {
        _canvas.ScaleFactor = 2f;
        var text = CreateText("one\ntwo three", new Vector2(300f, 100f));
        Frame();
        var plain = new TextGenerator(FontRegistry.Shared);
        // With a scale of 1 the separate generator measures directly in rectangle units, which is
        // what the layout properties must report although the canvas scale is 2.
        var settings = text.GetGenerationSettings(Vector2.Zero) with { ScaleFactor = 1f };

        var element = (ILayoutElement)text;
        Assert.Equal(plain.GetPreferredWidth(text.Content, settings), element.PreferredWidth, 2);
        // Height depends on where lines wrap, so the rectangle's width of 300 is passed in; the
        // width measurement above has no such limit.
        Assert.Equal(plain.GetPreferredHeight(text.Content, settings with { GenerationExtents = new Vector2(300f, 0f) }), element.PreferredHeight, 2);
        Assert.Equal(-1f, element.FlexibleWidth);
    }

    [Fact]
    public void Changing_the_content_refills_the_mesh()
    {
        var text = CreateText("ab", new Vector2(300f, 100f));
        Frame();
        Assert.Equal(8, text.Mesh.Vertices.Count);

        ((ITextTarget)text).Text = "abc d";
        Frame();

        Assert.Equal("abc d", text.Content);
        Assert.Equal(16, text.Mesh.Vertices.Count);
    }

    [Fact]
    public void A_grown_atlas_refreshes_every_text_drawn_with_it()
    {
        var first = CreateText("A", new Vector2(300f, 100f), fontSize: 60);
        Frame();
        var atlas = FontRegistry.Shared.GetAtlas(first.Font!);
        var before = atlas.Texture;
        Assert.Same(before, first.MainTexture);
        // UV times texture size is the glyph's pixel position. Growing the atlas changes the UV
        // but must leave this product unchanged.
        var pixel = first.Mesh.Vertices[0].Uv0 * new Vector2(before.Width, before.Height);

        // Ninety characters from '!' to 'z' at size 60 need more room than the atlas has, which
        // forces a new texture.
        var second = CreateText(string.Concat(Enumerable.Range('!', 90).Select(c => (char)c)), new Vector2(2000f, 1000f), fontSize: 60);
        second.Font = first.Font;
        Frame();
        // The second frame lets the first text pick up the new texture even if it was handled
        // before the growth.
        Frame();

        var after = atlas.Texture;
        Assert.NotSame(before, after);
        Assert.Same(after, first.MainTexture);
        Assert.Equal(pixel, first.Mesh.Vertices[0].Uv0 * new Vector2(after.Width, after.Height));
    }

    [Fact]
    public void A_copy_keeps_the_text_settings()
    {
        var text = CreateText("copied", new Vector2(300f, 100f));
        text.Alignment = TextAnchor.MiddleCenter;
        text.ResizeTextForBestFit = true;

        var copy = _engine.Instantiate(text.SceneObject, _canvas.Transform, worldPositionStays: false).GetComponent<TextGraphic>()!;
        Frame();

        Assert.Equal("copied", copy.Content);
        Assert.Same(text.Font, copy.Font);
        Assert.Equal(TextAnchor.MiddleCenter, copy.Alignment);
        Assert.True(copy.ResizeTextForBestFit);
        // Each text needs its own generator, or laying out one would overwrite the other's cached
        // vertices.
        Assert.NotSame(text.CachedTextGenerator, copy.CachedTextGenerator);
        Assert.Equal(24, copy.Mesh.Vertices.Count);
    }
}
