/*
 * Checks where text lands in its rectangle and how large it is said to be. Populate gives pen
 * positions, line tops and the extents of the text, which are compared with values worked out from
 * GetPreferredWidth and the font's line height. Positions are relative to the pivot with Y
 * pointing up, so lower lines have smaller Y. The best fit tests lay the text out again at fixed
 * sizes, with a second generator on the same registry, to confirm the chosen size.
 */
using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI.Text;

public class TextGeneratorPlacementTests
{
    /// <summary>
    /// Shared by the generator, the line height and the probes in ShowsEverything, so all of them
    /// measure with the same fonts.
    /// </summary>
    private readonly FontRegistry _registry = TestFonts.Registry();
    private readonly TextGenerator _generator;
    /// <summary>
    /// Line height at size 20, the size Settings uses; expectations built on it hold for that size
    /// alone.
    /// </summary>
    private readonly float _lineHeight;

    public TextGeneratorPlacementTests()
    {
        // Built here because a field initializer cannot read another instance field such as
        // _registry.
        _generator = new TextGenerator(_registry);
        _lineHeight = _registry.GetAtlas(_registry.DefaultFont!).GetMetrics(20).LineHeight;
    }

    /// <summary>
    /// The centred pivot makes a 200 by 100 rectangle span -100 to 100 across and -50 to 50 up.
    /// </summary>
    private static TextGenerationSettings Settings(float width, float height) => new()
    {
        FontSize = 20,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0.5f, 0.5f),
    };

    /// <summary>
    /// The fractions say how much of the free space lies before the text. For a text 40 wide,
    /// UpperRight starts at -100 + 1 * (200 - 40) = 60, and MiddleLeft puts the line top at 50 -
    /// 0.5 * (100 - line height).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor alignment, float across, float down)
    {
        var settings = Settings(200f, 100f) with { Alignment = alignment };
        var width = _generator.GetPreferredWidth("ab", settings);
        Assert.True(_generator.Populate("ab", settings));

        // Positions are relative to the pivot (the middle), whole pixels from the alignment's reference point.
        Assert.Equal(-100f + across * (200f - width), _generator.Characters[0].CursorPos.X, 0.51f);
        // The tolerance allows for rounding to a whole pixel, which moves a position by at most
        // half a pixel.
        Assert.Equal(50f - down * (100f - _lineHeight), _generator.Lines[0].TopY, 0.51f);
        var bounds = _generator.RectExtents;
        // RectExtents is the size of the text laid out, not that of the rectangle given.
        Assert.Equal(width, bounds.Width, 3);
        Assert.Equal(_lineHeight, bounds.Height, 3);
    }

    /// <summary>
    /// The pivot is the origin: with (1, 1) the rectangle lies wholly left of and below it, so a
    /// 200 wide one starts at X -200 with its top at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 100f)]
    [InlineData(1f, 1f, -200f, 0f)]
    [InlineData(0.5f, 0f, -100f, 100f)]
    public void Positions_are_relative_to_the_pivot(float pivotX, float pivotY, float left, float top)
    {
        var settings = Settings(200f, 100f) with { Pivot = new Vector2(pivotX, pivotY) };
        Assert.True(_generator.Populate("ab", settings));

        Assert.Equal(left, _generator.Characters[0].CursorPos.X);
        Assert.Equal(top, _generator.Lines[0].TopY);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own()
    {
        var settings = Settings(200f, 100f) with { Alignment = TextAnchor.UpperRight };
        Assert.True(_generator.Populate("a\nabc", settings));

        // The second line starts at index 2, after the a and the line break.
        foreach (var (index, line) in new[] { (0, "a"), (2, "abc") })
        {
            // Measuring happens between Populate and the reads of Characters, so this also relies
            // on GetPreferredWidth leaving the last layout as it was.
            var width = _generator.GetPreferredWidth(line, settings);
            Assert.Equal(100f - width, _generator.Characters[index].CursorPos.X, 0.51f);
        }
    }

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("ab\nabcd\nabc", "abcd")]
    [InlineData("<b>ab</b>\nab", "<b>ab</b>")]
    public void Preferred_width_is_the_widest_line(string text, string widest)
    {
        var settings = Settings(10f, 10f);
        // Laid out with overflow both ways, because the 10 by 10 rectangle would otherwise wrap or
        // cut the text. GetPreferredWidth itself must ignore that rectangle.
        _generator.Populate(widest, settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow });
        var chars = _generator.Characters;
        // From the first pen position to the end of the last character. Where the text ends in a
        // tag, that last character is the tag's closing bracket.
        var expected = chars[^1].CursorPos.X + chars[^1].CharWidth - chars[0].CursorPos.X;

        Assert.Equal(expected, _generator.GetPreferredWidth(text, settings), 3);
    }

    [Theory]
    [InlineData("a", 1f, 1)]
    [InlineData("a\nb\nc", 1f, 3)]
    [InlineData("a\nb\nc", 1.5f, 3)]
    [InlineData("a\n", 2f, 2)]
    public void Preferred_height_covers_every_line(string text, float spacing, int lines)
    {
        var settings = Settings(10f, 0f) with { LineSpacing = spacing };

        // Spacing scales the step between lines but not the last line's own height: "a\n" at
        // spacing 2 has two lines and is 2 + 1 = 3 line heights. The rectangle height of 0 has no
        // effect.
        Assert.Equal((lines - 1) * _lineHeight * spacing + _lineHeight, _generator.GetPreferredHeight(text, settings), 3);
    }

    [Fact]
    public void Preferred_height_wraps_at_the_rectangle_width()
    {
        // Room for one word and half a unit of slack against rounding, so three words need three
        // lines.
        var width = _generator.GetPreferredWidth("word", Settings(0f, 0f)) + 0.5f;

        Assert.Equal(3 * _lineHeight, _generator.GetPreferredHeight("word word word", Settings(width, 0f)), 3);
    }

    [Fact]
    public void Scale_factor_multiplies_sizes_into_pixels()
    {
        var single = _generator.GetPreferredWidth("text", Settings(0f, 0f));
        var doubled = _generator.GetPreferredWidth("text", Settings(0f, 0f) with { ScaleFactor = 2f });

        Assert.Equal(2f * single, doubled, 2);
    }

    [Theory]
    [InlineData("short", 300f, 60f, 10, 40)]
    [InlineData("a longer text that has to wrap onto several lines", 200f, 80f, 8, 40)]
    [InlineData("line one\nline two\nline three", 400f, 90f, 10, 60)]
    [InlineData("中文的文字也要换行才能放进去", 120f, 90f, 8, 50)]
    public void Best_fit_picks_the_largest_size_that_shows_every_character(string text, float width, float height, int min, int max)
    {
        var settings = Settings(width, height) with { ResizeTextForBestFit = true, ResizeTextMinSize = min, ResizeTextMaxSize = max };
        Assert.True(_generator.Populate(text, settings));
        var chosen = _generator.FontSizeUsedForBestFit;

        Assert.InRange(chosen, min, max);
        Assert.True(ShowsEverything(text, settings, chosen));
        // Together with the line above, this proves the size is the largest: everything shows at
        // the chosen size and not at one more. At the maximum there is no larger size to try.
        if (chosen < max) Assert.False(ShowsEverything(text, settings, chosen + 1));
        Assert.Equal(text.Length, _generator.CharacterCount);
    }

    [Fact]
    public void Best_fit_ends_at_the_minimum_size_when_nothing_fits()
    {
        const string text = "far too much text for such a small box";
        var settings = Settings(60f, 20f) with { ResizeTextForBestFit = true, ResizeTextMinSize = 10, ResizeTextMaxSize = 30 };
        Assert.True(_generator.Populate(text, settings));

        Assert.Equal(10, _generator.FontSizeUsedForBestFit);
        // Even the minimum size is too large here, so the layout is cut short and still counts as
        // a success.
        Assert.True(_generator.CharacterCount < text.Length);
    }

    /// <summary>
    /// Uses its own generator so that the layout in _generator stays readable. Best fit is off so
    /// that the given size is used as it is. A character count below the text length means lines
    /// were cut, and the width test catches a line wider than the rectangle.
    /// </summary>
    private bool ShowsEverything(string text, TextGenerationSettings settings, int size)
    {
        var probe = new TextGenerator(_registry);
        probe.Populate(text, settings with { ResizeTextForBestFit = false, FontSize = size });
        var widest = probe.Lines.Count == 0 ? 0f : probe.RectExtents.Width;
        return probe.CharacterCount == text.Length && widest <= settings.GenerationExtents.X;
    }
}
