/*
 * Checks what Populate writes for a text: its quads, their colours and sizes, and the
 * per-character records. Two index spaces meet here. Characters is indexed by position in the raw
 * text, tags included, while Verts holds four vertices for each visible quad, and GetQuadIndex
 * maps the first to the second. The central rule is that the number of quads equals what the text
 * widgets work out from the markup, which is why some hidden characters still get an empty quad.
 * Tests call Populate first and then read the results from the shared _generator, often through
 * QuadBounds.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI.Text;

public class TextGeneratorOutputTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no layout carries over from one case to
    /// the next.
    /// </summary>
    private readonly TextGenerator _generator = new(TestFonts.Registry());

    /// <summary>
    /// The rectangle is wide and high enough that these short texts do not wrap, so quad order
    /// follows from the text alone.
    /// </summary>
    private static TextGenerationSettings Settings(int fontSize = 20) => new()
    {
        FontSize = fontSize,
        GenerationExtents = new Vector2(1000f, 1000f),
        Pivot = new Vector2(0f, 1f),
    };

    /// <summary>
    /// Reads the last layout: quad 2 is vertices 8 to 11. Starting from the extreme values lets the
    /// first vertex replace both, and the result does not depend on corner order. An empty quad
    /// gives Min equal to Max.
    /// </summary>
    private (Vector3 Min, Vector3 Max) QuadBounds(int quad)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = quad * 4; i < quad * 4 + 4; i++)
        {
            min = Vector3.Min(min, _generator.Verts[i].Position);
            max = Vector3.Max(max, _generator.Verts[i].Position);
        }
        return (min, max);
    }

    /// <summary>
    /// The count the text widgets derive from markup to find a character's quad: white space and the
    /// colour, t, bold, italic and quad tags removed, plus one for each quad the text holds.
    /// </summary>
    private static int WidgetVisibleCount(string text)
    {
        // Counted before the tags are removed below, since each quad tag stands for one visible
        // box. In "a<quad Size=20 Width=1.5>b <quad Size=16 Width=1>" two letters remain and two
        // quads are added, giving 4.
        var quads = Regex.Matches(text, "<quad Size=(.+?) Width=(.+?)>").Count;
        var s = Regex.Replace(text, "<color=(.+?)>", "");
        s = s.Replace("</color>", "");
        s = Regex.Replace(s, "<t=(.+?)>", "");
        // Size tags are not in this list, so their characters count: "<size=30>big</size> small"
        // gives 9 + 3 + 7 + 5 = 24.
        foreach (var tag in new[] { "</t>", "<b>", "</b>", "<i>", "</i>" }) s = s.Replace(tag, "");
        s = Regex.Replace(s, "<quad Size=(.+?) Width=(.+?)>", "");
        foreach (var blank in new[] { "\n", "\t", "\r", " " }) s = s.Replace(blank, "");
        return s.Length + quads;
    }

    /// <summary>
    /// The rows cover the cases where the two counts could drift apart: tags, line breaks, stray
    /// angle brackets, a surrogate pair (two chars, so two quads) and a non-breaking space.
    /// </summary>
    [Theory]
    [InlineData("plain text here")]
    [InlineData("<color=#ff0000>red</color> and <color=#00ff00aa>green</color>")]
    [InlineData("<color=orange>named</color>")]
    [InlineData("<b>bold</b> <i>italic</i> <b><i>both</i></b>")]
    [InlineData("a<quad Size=20 Width=1.5>b <quad Size=16 Width=1>")]
    [InlineData("<size=30>big</size> small")]
    [InlineData("tab\tand\r\nbreak\n\n")]
    [InlineData("中文 <color=red>字</color>，好")]
    [InlineData("a < b > c <")]
    [InlineData("pair \U0001F600 end")]
    [InlineData("non\u00A0breaking")]
    public void One_quad_per_character_the_widgets_count_as_visible(string text)
    {
        Assert.True(_generator.Populate(text, Settings()));

        Assert.Equal(WidgetVisibleCount(text), _generator.CharacterCountVisible);
        Assert.Equal(4 * _generator.CharacterCountVisible, _generator.Verts.Count);
        // CharacterCount covers the whole text in UTF-16 units, hidden tags and breaks included.
        Assert.Equal(text.Length, _generator.CharacterCount);
    }

    [Fact]
    public void Quads_follow_text_order_and_skip_spaces_tags_and_breaks()
    {
        Assert.True(_generator.Populate("a <b>b</b>\nc", Settings()));

        Assert.Equal(12, _generator.Verts.Count);
        var (a, b, c) = (QuadBounds(0), QuadBounds(1), QuadBounds(2));
        Assert.True(a.Max.X <= b.Min.X);
        Assert.True(c.Max.Y < a.Min.Y, "The third glyph is on the second line.");
        var chars = _generator.Characters;
        // Index 5 is the b between the tags: a, the space and the three characters of the opening
        // tag come before it.
        Assert.True(b.Min.X >= chars[5].CursorPos.X, "The bold glyph starts at its character's pen position.");
    }

    [Fact]
    public void A_size_tag_makes_one_empty_quad_per_character()
    {
        const string open = "<size=30>";
        Assert.True(_generator.Populate(open + "x</size>", Settings()));

        // 9 characters of opening tag, the x and 7 of closing tag make 17 quads. Quads 0 to 8 are
        // empty and quad 9 is the x.
        Assert.Equal(open.Length + 1 + "</size>".Length, _generator.CharacterCountVisible);
        for (var quad = 0; quad < open.Length; quad++)
        {
            var (min, max) = QuadBounds(quad);
            Assert.Equal(min, max);
            Assert.Equal(Vector2.Zero, _generator.Verts[quad * 4].Uv0);
        }
        var glyph = QuadBounds(open.Length);
        Assert.True(glyph.Max.Y > glyph.Min.Y);
    }

    /// <summary>
    /// Height is Size * scale and width is Size * Width * scale: 20 * 1.5 gives 30, and 16 at scale
    /// 2 gives 32. Names match in lower case too, values may be quoted, and without attributes the
    /// box is the font size squared.
    /// </summary>
    [Theory]
    [InlineData("<quad Size=20 Width=1.5>", 1f, 30f, 20f)]
    [InlineData("<quad Size=16 Width=1>", 2f, 32f, 32f)]
    [InlineData("<quad size=\"10\" width=3 material=1>", 1f, 30f, 10f)]
    [InlineData("<quad>", 1f, 20f, 20f)]
    public void A_quad_tag_is_one_box_of_its_size(string text, float scale, float width, float height)
    {
        Assert.True(_generator.Populate(text, Settings() with { ScaleFactor = scale }));

        Assert.Equal(4, _generator.Verts.Count);
        var (min, max) = QuadBounds(0);
        Assert.Equal(width, max.X - min.X, 2);
        Assert.Equal(height, max.Y - min.Y, 2);
        Assert.All(_generator.Verts, v => Assert.Equal(Vector2.Zero, v.Uv0));
        // The tag's first character carries the full advance of the box.
        Assert.Equal(width, _generator.Characters[0].CharWidth, 2);
    }

    /// <summary>
    /// The count is every character except white space and valid tags. "&lt;quad Size=abc&gt;" has
    /// 15 characters and one space, giving 14. In "&lt;b&gt;&lt;/i&gt;x&lt;/b&gt;" the bold pair is
    /// valid and hidden, while the unmatched "&lt;/i&gt;" is drawn, giving 4 + 1 = 5.
    /// </summary>
    [Theory]
    [InlineData("<color=nope>x", 13)]
    [InlineData("<color=#12345>x", 15)]
    [InlineData("</b>x", 5)]
    [InlineData("<b></i>x</b>", 5)]
    [InlineData("<foo>x</foo>", 12)]
    [InlineData("<size=0>x", 9)]
    [InlineData("<size=big>x", 11)]
    [InlineData("<quad Size=abc>", 14)]
    [InlineData("<b", 2)]
    [InlineData("<t=1,a,b>x</t>", 14)]
    public void Broken_and_unknown_tags_are_drawn_as_typed(string text, int expectedQuads)
    {
        Assert.True(_generator.Populate(text, Settings()));

        Assert.Equal(expectedQuads, _generator.CharacterCountVisible);
    }

    [Fact]
    public void Markup_is_drawn_as_typed_when_rich_text_is_off()
    {
        Assert.True(_generator.Populate("<b>x</b>", Settings() with { RichText = false }));

        Assert.Equal(8, _generator.CharacterCountVisible);
    }

    /// <summary>
    /// A colour without alpha digits is opaque but still takes on the alpha of the base colour: 0.5
    /// * 255 rounds to 128 in the last row.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff000080>a</color>b", 1f, 255, 0, 0, 128)]
    [InlineData("<color=red>a</color>b", 1f, 255, 0, 0, 255)]
    [InlineData("<color=#00FF00>a</color>b", 0.5f, 0, 255, 0, 128)]
    public void Colour_tags_colour_their_glyphs(string text, float baseAlpha, byte r, byte g, byte b, byte a)
    {
        Assert.True(_generator.Populate(text, Settings() with { Color = Color.White.WithAlpha(baseAlpha) }));

        Assert.All(_generator.Verts.Take(4), v => Assert.Equal(new Color32(r, g, b, a), v.Color));
        // The b after the closing tag must be back at the base colour.
        Assert.All(_generator.Verts.Skip(4), v => Assert.Equal(Color32.FromColor(Color.White.WithAlpha(baseAlpha)), v.Color));
    }

    [Fact]
    public void Nested_colours_restore_the_outer_colour()
    {
        Assert.True(_generator.Populate("<color=red>a<color=blue>b</color>c</color>d", Settings()));

        Color32[] expected = [Color32.FromColor(Color.Red), Color32.FromColor(Color.Blue), Color32.FromColor(Color.Red), Color32.White];
        // Every fourth vertex is the first corner of a quad, giving one colour per glyph for a, b,
        // c and d.
        Assert.Equal(expected, _generator.Verts.Where((_, i) => i % 4 == 0).Select(v => v.Color));
    }

    [Fact]
    public void Bold_glyphs_are_wider_and_italic_glyphs_lean_right()
    {
        Assert.True(_generator.Populate("n<b>n</b><i>n</i>", Settings(40)));

        var chars = _generator.Characters;
        var plainWidth = chars[0].CharWidth;
        // Characters counts tag characters, so the three n glyphs are at 0, 4 and 12, while their
        // quads are 0, 1 and 2.
        Assert.True(chars[4].CharWidth > plainWidth, "bold advance");
        Assert.Equal(plainWidth, chars[12].CharWidth, 3);
        var verts = _generator.Verts;
        Assert.Equal(verts[0].Position.X, verts[1].Position.X);
        // Vertices 8 and 9 are the italic quad's bottom left and top left. In the upright quad, 0
        // and 1 share the same X.
        Assert.True(verts[9].Position.X > verts[8].Position.X, "The italic quad's top edge is shifted right.");
    }

    [Fact]
    public void A_size_tag_sets_the_glyph_size()
    {
        Assert.True(_generator.Populate("<size=40>H</size>H", Settings()));

        // The nine characters of the size tag each have an empty quad, so the large H is quad 9.
        // The small H comes after the closing tag's quads and is the last one.
        var big = QuadBounds("<size=40>".Length);
        var small = QuadBounds(_generator.CharacterCountVisible - 1);
        Assert.Equal(2f, (big.Max.Y - big.Min.Y) / (small.Max.Y - small.Min.Y), 1);
    }

    [Fact]
    public void A_surrogate_pair_draws_one_glyph_and_one_empty_quad()
    {
        Assert.True(_generator.Populate("\U00020000", Settings()));

        // The pair is two chars in the string, so the second quad is an empty one that keeps quads
        // and visible chars in step.
        Assert.Equal(2, _generator.CharacterCountVisible);
        var (min, max) = QuadBounds(1);
        Assert.Equal(min, max);
    }

    /// <summary>
    /// In the second row, character 10 is where the quad tag starts; a and b took quads 0 and 1, so
    /// it is quad 2. In the third row both size tags have empty quads, 9 + 1 + 7, so b is quad 17.
    /// </summary>
    [Theory]
    [InlineData("ab c", 3, 2)]
    [InlineData("a <b>b</b><quad Size=20 Width=2>x", 10, 2)]
    [InlineData("<size=30>a</size>b", 17, 17)]
    // Markup drawn as typed (an unknown tag, a colour that does not read) counts as the glyphs it draws as.
    [InlineData("<t=4,a,b>x", 9, 9)]
    [InlineData("<color=#12>x", 11, 11)]
    public void Each_character_reports_the_quad_it_or_the_next_visible_character_became(string text, int character, int quad)
    {
        _generator.Populate(text, Settings());

        Assert.Equal(quad, _generator.GetQuadIndex(character));
        // An index past the end of the text gives -1 and does not throw.
        Assert.Equal(-1, _generator.GetQuadIndex(text.Length + 5));
    }

    [Fact]
    public void Characters_past_the_lines_shown_have_no_quad()
    {
        _generator.Populate("one\ntwo\nthree", Settings() with { GenerationExtents = new Vector2(1000f, 30f), VerticalOverflow = VerticalWrapMode.Truncate });

        // Index 9 is the h of "three", on a line that a 30 unit high rectangle has no room for at
        // size 20.
        Assert.Equal(-1, _generator.GetQuadIndex(9));
    }
}
