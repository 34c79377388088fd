/*
 * Checks where lines start, how they stack and which of them are shown. Widths are not written as
 * numbers but measured: WidthFor asks the generator for the preferred width of a sample string, so
 * the wrapping rows follow the font in use. LineStarts then lays out the text and returns each
 * line's first character index in the raw text, tags included. The later tests read line tops,
 * heights and pen positions, with Y falling from 0 at the top of the rectangle.
 */
using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI.Text;

public class TextGeneratorWrappingTests
{
    private readonly TextGenerator _generator = new(TestFonts.Registry());

    /// <summary>
    /// The default height of 1000 has room for all the lines of these texts, so line tests depend
    /// on the width alone unless they pass a height.
    /// </summary>
    private TextGenerationSettings Settings(float width, float height = 1000f, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        FontSize = 20,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0f, 1f),
        HorizontalOverflow = wrap,
    };

    /// <summary>A width that holds <paramref name="fitting"/> on one line and nothing wider.</summary>
    private float WidthFor(string fitting) => _generator.GetPreferredWidth(fitting, Settings(0f)) + 0.5f;

    /// <summary>
    /// Leaves its layout in _generator, so a caller can go on to read CharacterCount and the rest
    /// from it.
    /// </summary>
    private int[] LineStarts(string text, TextGenerationSettings settings)
    {
        Assert.True(_generator.Populate(text, settings));
        return [.. _generator.Lines.Select(l => l.StartCharIdx)];
    }

    /// <summary>
    /// Spaces at a wrap stay on the line they end, so "hang" starts at 6 + 3 = 9. A word too long
    /// for a line starts a new one and is then split: 3, 7, 11. A closing mark may not start a
    /// line, so in "中文，字符" the 文 moves down with the comma, giving 0, 1, 3. An opening bracket may
    /// not end one. Tag characters count in the index: 11 + 5 + 8 + 1 = 25.
    /// </summary>
    [Theory]
    [InlineData("hello world again", "hello world", new[] { 0, 12 })]
    [InlineData("one two three four", "one two", new[] { 0, 8, 14 })]
    [InlineData("spaces   hang   here", "spaces", new[] { 0, 9, 16 })]
    [InlineData("abcdefghij", "abcd", new[] { 0, 4, 8 })]
    [InlineData("ab abcdefghij", "abcd", new[] { 0, 3, 7, 11 })]
    [InlineData("中文字符测试", "中文字", new[] { 0, 3 })]
    [InlineData("中文，字符", "中文", new[] { 0, 1, 3 })]
    [InlineData("中文。", "中文", new[] { 0, 1 })]
    [InlineData("（中文）", "（中", new[] { 0, 2 })]
    [InlineData("中（文", "中（", new[] { 0, 1 })]
    [InlineData("ab中文cd", "ab中", new[] { 0, 3 })]
    [InlineData("<color=red>hello</color> world", "world", new[] { 0, 25 })]
    [InlineData("hello <color=red>world</color>", "world", new[] { 0, 6 })]
    public void Wraps_at_break_opportunities(string text, string widestLine, int[] expectedStarts)
    {
        Assert.Equal(expectedStarts, LineStarts(text, Settings(WidthFor(widestLine))));
        Assert.Equal(text.Length, _generator.CharacterCount);
    }

    /// <summary>
    /// A break at the end opens an empty line whose start is the text length, as in "ab\n" with 0
    /// and 3. An empty text still has one line. The width of 10 has no effect when overflowing.
    /// </summary>
    [Theory]
    [InlineData("a\nb\n\nc", new[] { 0, 2, 4, 5 })]
    [InlineData("ab\n", new[] { 0, 3 })]
    [InlineData("\n", new[] { 0, 1 })]
    [InlineData("", new[] { 0 })]
    [InlineData("one two three four five six", new[] { 0 })]
    public void Without_wrapping_only_explicit_breaks_start_lines(string text, int[] expectedStarts)
    {
        Assert.Equal(expectedStarts, LineStarts(text, Settings(10f, wrap: HorizontalWrapMode.Overflow)));
    }

    [Fact]
    public void Explicit_breaks_and_wrapping_combine()
    {
        // The first break starts a line at 4, four letters fill it so the next starts at 8, and
        // the x follows the second break at 13.
        Assert.Equal([0, 4, 8, 13], LineStarts("abc\nabcdefgh\nx", Settings(WidthFor("abcd"))));
    }

    [Fact]
    public void Lines_stack_downwards_by_line_height_times_spacing()
    {
        // Taken from another registry, but built from the same font data, so the metrics match
        // those of _generator.
        var metrics = TestFonts.Registry().GetAtlas(TestFonts.Latin()).GetMetrics(20);
        var settings = Settings(500f) with { LineSpacing = 1.5f };
        Assert.True(_generator.Populate("a\nb\nc", settings));

        Assert.Equal(3, _generator.LineCount);
        for (var i = 0; i < 3; i++)
        {
            var line = _generator.Lines[i];
            Assert.Equal(metrics.LineHeight, line.Height, 3);
            // The pivot is at the top and Y points up, so at spacing 1.5 the tops are 0, -1.5 and
            // -3 line heights.
            Assert.Equal(-i * metrics.LineHeight * 1.5f, line.TopY, 3);
            // Leading is the extra gap above a line: half a line height at spacing 1.5, and
            // nothing above the first line.
            Assert.Equal(i == 0 ? 0f : metrics.LineHeight * 0.5f, line.Leading, 3);
        }
    }

    [Fact]
    public void A_larger_size_tag_makes_its_line_taller()
    {
        var atlas = TestFonts.Registry().GetAtlas(TestFonts.Latin());
        Assert.True(_generator.Populate("small\n<size=40>big</size>", Settings(500f)));

        // A line takes its height from the sizes used on it, so the larger second line must not
        // affect the first.
        Assert.Equal(atlas.GetMetrics(20).LineHeight, _generator.Lines[0].Height, 3);
        Assert.Equal(atlas.GetMetrics(40).LineHeight, _generator.Lines[1].Height, 3);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2)]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    public void Lines_below_the_rectangle_are_dropped_when_truncating(VerticalWrapMode mode, int expectedLines)
    {
        var lineHeight = TestFonts.Registry().GetAtlas(TestFonts.Latin()).GetMetrics(20).LineHeight;
        // Two and a half lines high: the third line would end at 3 line heights, and a line that
        // fits in part is dropped whole.
        var settings = Settings(500f, lineHeight * 2.5f) with { VerticalOverflow = mode };
        const string text = "first\nsecond\nthird";
        Assert.True(_generator.Populate(text, settings));

        Assert.Equal(expectedLines, _generator.LineCount);
        // When cut, the text shown ends where "third" begins, at index 13. The two breaks before
        // it count as characters but not as visible ones, which leaves 11.
        var shown = expectedLines == 3 ? text.Length : text.IndexOf("third", StringComparison.Ordinal);
        Assert.Equal(shown, _generator.CharacterCount);
        Assert.Equal(text[..shown].Count(c => !char.IsWhiteSpace(c)), _generator.CharacterCountVisible);
    }

    [Fact]
    public void Nothing_is_shown_when_not_even_one_line_fits()
    {
        // Populate returns true although nothing fits, so true does not mean that something was
        // drawn.
        Assert.True(_generator.Populate("text", Settings(500f, 5f)));

        Assert.Equal(0, _generator.LineCount);
        Assert.Equal(0, _generator.CharacterCount);
        Assert.Empty(_generator.Verts);
    }

    [Fact]
    public void Characters_carry_pen_positions_along_their_line()
    {
        Assert.True(_generator.Populate("ab cd\nef", Settings(500f)));

        var chars = _generator.Characters;
        Assert.Equal(8, chars.Count);
        // Indices 1 to 4 are on the first line, the space included; each pen position is the
        // previous one plus its width.
        for (var i = 1; i < 5; i++)
            Assert.Equal(chars[i - 1].CursorPos.X + chars[i - 1].CharWidth, chars[i].CursorPos.X, 3);
        // The line break at index 5 belongs to the line it ends, so six characters share the first
        // line's top and the e at index 6 starts again at 0.
        Assert.All(chars.Take(6), c => Assert.Equal(_generator.Lines[0].TopY, c.CursorPos.Y));
        Assert.Equal(0f, chars[6].CursorPos.X);
        Assert.Equal(_generator.Lines[1].TopY, chars[6].CursorPos.Y);
    }
}
