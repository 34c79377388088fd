/*
 * Checks the vertices that TextEffect and UnderLine add to or recolour in a text's mesh. Make
 * returns a shell and a text of size 20 inside it; a test adds the effect component, steps the
 * shell so the mesh is rebuilt, and then reads the vertices. Their order matters, because what
 * comes later in the list is drawn on top.
 */
using System.Numerics;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.RichText;

public sealed class TextEffectTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    /// <summary>
    /// The caller owns the returned shell and has to dispose it, which the tests do with a using on
    /// the tuple's first part. A default size means 300 by 200.
    /// </summary>
    static (GraphicsShell Shell, TextEx Text) Make(GraphicsContent content, string text, Vector2 size = default)
    {
        TextFonts.Ensure();
        var shell = new GraphicsShell(content);
        var t = shell.Ui("text", size == default ? new(300, 200) : size).AddComponent<TextEx>();
        t.FontSize = 20;
        t.Content = text;
        return (shell, t);
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 5)]
    [InlineData(true, true, 10)]
    [InlineData(false, true, 2)]
    public void Outline_and_shadow_multiply_the_vertices_and_draw_behind_the_text(bool outline, bool shadow, int factor)
    {
        var (shell, text) = Make(content, "abc");
        using var _ = shell;
        shell.Step();
        // Three glyphs of two triangles each make 18 vertices.
        var n = 3 * 6;

        var effect = text.SceneObject.AddComponent<TextEffect>();
        effect.Effect = EffectStyle.none with { outline = outline, shadow = shadow, outlineColor = new(255, 0, 0, 255) };
        // The mesh was already built once without the effect, so this step also shows that adding
        // one causes a rebuild.
        shell.Step();

        // An outline adds four copies to the text, making five, and a shadow doubles whatever is
        // there: 18 vertices become 90 with the outline and 180 with both.
        Assert.Equal(n * factor, text.Mesh.Vertices.Count);
        // The text itself comes last, unmoved and in its own colour.
        Assert.All(text.Mesh.Vertices.TakeLast(n), v => Assert.Equal(Color32.White, v.Color));
        // With both on, the shadow's copies fill the first 5 * n places, 90 here, so the first
        // outline vertex follows them; without a shadow the outline starts at 0.
        if (outline)
            Assert.Equal(new Color32(255, 0, 0, 255), text.Mesh.Vertices[shadow ? 5 * n : 0].Color);
    }

    [Fact]
    public void Outline_alpha_follows_the_glyph_alpha()
    {
        var (shell, text) = Make(content, "a");
        using var _ = shell;
        text.Color = new(1, 1, 1, 128 / 255f);
        var effect = text.SceneObject.AddComponent<TextEffect>();
        effect.Effect = EffectStyle.none with { outline = true, outlineColor = new(0, 0, 0, 255) };
        shell.Step();

        // The outline colour is opaque, yet its copies take the glyph's 128, so faded text does
        // not keep a solid edge. The first vertex belongs to the outline, the last to the text.
        Assert.Equal(128, text.Mesh.Vertices[0].Color.A);
        Assert.Equal(128, text.Mesh.Vertices[^1].Color.A);
    }

    [Fact]
    public void A_gradient_over_one_line_runs_from_the_bottom_colour_to_the_top_colour()
    {
        var (shell, text) = Make(content, "HH");
        using var _ = shell;
        var effect = text.SceneObject.AddComponent<TextEffect>();
        effect.Effect = EffectStyle.none with { gradient = true, topColor = new(255, 0, 0, 255), bottomColor = new(0, 0, 255, 255) };
        shell.Step();

        var top = text.Mesh.Vertices.Max(v => v.Position.Y);
        var bottom = text.Mesh.Vertices.Min(v => v.Position.Y);
        // Both letters are the same, so they share their top and bottom edges and the extremes
        // found above match vertices exactly.
        Assert.All(text.Mesh.Vertices.Where(v => v.Position.Y == top), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.All(text.Mesh.Vertices.Where(v => v.Position.Y == bottom), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
    }

    [Fact]
    public void An_effect_without_a_text_logs_and_leaves_the_mesh()
    {
        TextFonts.Ensure();
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        image.SceneObject.AddComponent<TextEffect>().Effect = EffectStyle.none with { shadow = true };
        shell.Step();

        // A shadow would have added vertices, so the image's plain four show that the effect drew
        // nothing.
        Assert.Equal(4, image.Mesh.Vertices.Count);
        Assert.Contains(shell.Lines, l => l.Text.Contains("Missing Text component"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_line_with_glyphs_gets_one_bar_at_its_base_height(bool justify)
    {
        var (shell, text) = Make(content, "first\n\nthird");
        using var _ = shell;
        var underline = text.SceneObject.AddComponent<UnderLine>();
        underline.lineHeight = 2f;
        underline.lineHeightJustify = justify;
        underline.lineColor = new(0, 255, 0, 255);
        shell.Step();

        // The bars are picked out by their green, which the white text does not use.
        var bars = text.Mesh.Vertices.Where(v => v.Color == new Color32(0, 255, 0, 255)).ToList();
        Assert.Equal(2 * 6, bars.Count);
        // Ten letters and two bars: the empty middle line gets no bar, and the line breaks add no
        // vertices.
        Assert.Equal(10 * 6 + 12, text.Mesh.Vertices.Count);
        var line = text.CachedTextGenerator.Lines[0];
        var baseHeight = line.TopY - line.Height * 0.5f;
        var top = bars.Take(6).Max(v => v.Position.Y);
        // With a height of 2, justifying lifts the bar by half of it, so it spans the base height
        // from +1 to -1; otherwise it hangs from 0 to -2.
        Assert.Equal(justify ? baseHeight + 1 : baseHeight, top, 3);
        Assert.Equal(top - 2, bars.Take(6).Min(v => v.Position.Y), 3);
        var first = text.CachedTextGenerator.Characters[0];
        Assert.Equal(first.CursorPos.X, bars.Take(6).Min(v => v.Position.X), 3);
        // The bar samples the middle of the font's "*" glyph, so it needs no texture of its own.
        Assert.NotEqual(new Vector2(0.025f, 0.025f), bars[0].Uv0);
    }
}
