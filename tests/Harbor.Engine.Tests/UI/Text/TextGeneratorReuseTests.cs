/*
 * Lays out a long text and then a second one with the same generator, and compares the result with
 * that of a generator that has done no earlier work. The second texts mix tags, quads, blanks and
 * breaks, whose characters draw no glyph and could show values left by the earlier text.
 */
using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI.Text;

/// <summary>A generator keeps its per-character buffers between layouts; what an earlier text left there must not show.</summary>
public class TextGeneratorReuseTests
{
    /// <summary>
    /// Longer than each text tested and laid out at twice their size, so a leftover width at some
    /// index would differ from the right one.
    /// </summary>
    private const string Earlier = "wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww";

    private static TextGenerationSettings Settings(float width, int fontSize = 20) => new()
    {
        FontSize = fontSize,
        GenerationExtents = new Vector2(width, 1000f),
        Pivot = new Vector2(0f, 1f),
        HorizontalOverflow = HorizontalWrapMode.Wrap,
    };

    [Theory]
    [InlineData("nice <quad Size=20 Width=1.5> game <color=#4DA6FF>shop</color> end", 1000f)]
    [InlineData("nice <quad Size=20 Width=1.5> game <color=#4DA6FF>shop</color> end", 90f)]
    [InlineData("<b><i>a</i></b><color=red>b</color><quad Size=30 Width=2>c", 30f)]
    [InlineData("word<color=#00ff00>    </color>word <b></b>next<i>\n</i>line", 60f)]
    public void A_reused_generator_lays_out_as_a_new_one(string text, float width)
    {
        var reused = new TextGenerator(TestFonts.Registry());
        Assert.True(reused.Populate(Earlier, Settings(width, fontSize: 40)));
        Assert.True(reused.Populate(text, Settings(width)));
        var fresh = new TextGenerator(TestFonts.Registry());
        Assert.True(fresh.Populate(text, Settings(width)));

        // Positions are compared and not whole vertices: the two generators have separate
        // registries, and the size 40 glyphs in one atlas may shift where later glyphs are stored.
        Assert.Equal(fresh.Verts.Select(v => v.Position), reused.Verts.Select(v => v.Position));
        Assert.Equal(fresh.Characters, reused.Characters);
        Assert.Equal(fresh.Lines, reused.Lines);
        Assert.Equal(Enumerable.Range(0, text.Length).Select(fresh.GetQuadIndex), Enumerable.Range(0, text.Length).Select(reused.GetQuadIndex));
    }
}
