/*
 * Checks the layout side of TextEx: the size best fit settles on, the text getfixtext returns with
 * its wrapping turned into line breaks, and the common colours. Make steps the shell once before
 * returning, so the generator's lines and realFontSize are ready to read. A test that changes the
 * text afterwards has to step again before it reads the layout.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.RichText;

public sealed class TextExTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    const string Story = "The quick brown fox jumps over the lazy dog while the cat watches from the wall.";

    /// <summary>
    /// The size limits of 10 and 40 matter only with best fit on; otherwise the text is laid out at
    /// 30. The caller disposes the shell.
    /// </summary>
    static (GraphicsShell Shell, TextEx Text) Make(GraphicsContent content, Vector2 size, string text, bool bestFit = false)
    {
        TextFonts.Ensure();
        var shell = new GraphicsShell(content);
        var t = shell.Ui("text", size).AddComponent<TextEx>();
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.FontSize = 30;
        t.ResizeTextForBestFit = bestFit;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 40;
        t.Content = text;
        shell.Step();
        return (shell, t);
    }

    [Fact]
    public void Best_fit_reports_the_largest_size_that_shows_the_whole_text()
    {
        var (shell, text) = Make(content, new(200, 90), Story, bestFit: true);
        using var _ = shell;

        var used = text.realFontSize;
        // A size strictly between the limits shows that the fit was searched for and not simply
        // clamped to 10 or 40.
        Assert.InRange(used, 11, 39);
        Assert.Equal(Story.Length, text.CachedTextGenerator.CharacterCount);
        var probe = new TextGenerator(FontRegistry.Shared);
        var settings = text.GetGenerationSettings(new(200, 90)) with { ResizeTextForBestFit = false };
        probe.Populate(Story, settings with { FontSize = used + 1 });
        // One size larger, with best fit off, must lose characters; together with the full count
        // above this proves that the reported size is the largest.
        Assert.True(probe.CharacterCount < Story.Length);
        Assert.Equal(text.CachedTextGenerator.LineCount, text.VisibleLines);
    }

    [Fact]
    public void Best_fit_that_fits_nowhere_stays_at_the_minimum_size()
    {
        var (shell, text) = Make(content, new(30, 12), Story, bestFit: true);
        using var _ = shell;

        Assert.Equal(10, text.realFontSize);
    }

    [Theory]
    [InlineData("", 200f)]
    [InlineData(Story, 200f)]
    [InlineData("line one\nline two that is long enough to wrap\n\nafter an empty line", 160f)]
    [InlineData("你好世界，这是一段很长的中文文字，它会在任何地方换行。", 150f)]
    public void Fixed_text_laid_out_again_gives_the_same_lines(string story, float width)
    {
        var (shell, text) = Make(content, new(width, 400), story);
        using var _ = shell;
        var wrapped = Lines(text, story);

        var fixedText = text.getfixtext();
        text.Content = fixedText;
        // With wrapping off, only the line breaks inside the text can start a line, so equal lines
        // mean that every wrap was written into it.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        shell.Step();

        Assert.Equal(wrapped, Lines(text, fixedText));
        // Only line breaks are ignored here, so the spaces at wrap points must survive.
        Assert.Equal(story.Replace("\n", ""), fixedText.Replace("\n", ""));
    }

    /// <summary>
    /// Cuts the source at each line's first character, so it must be the very text last laid out.
    /// Trailing spaces and breaks are trimmed because a wrapped line and a fixed one end
    /// differently.
    /// </summary>
    static List<string> Lines(TextEx text, string source)
    {
        var lines = text.CachedTextGenerator.Lines;
        var result = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            var end = i + 1 < lines.Count ? lines[i + 1].StartCharIdx : source.Length;
            result.Add(source[lines[i].StartCharIdx..end].TrimEnd('\n', ' '));
        }
        return result;
    }

    [Fact]
    public void Common_colours_set_the_colour_and_a_black_shadow_that_shows_only_when_switched_on()
    {
        var (shell, text) = Make(content, new(200, 50), "abc");
        using var _ = shell;
        var effect = text.SceneObject.AddComponent<TextEffect>();
        shell.Step();
        var plain = text.Mesh.Vertices.Count;

        text.SetCommonColor(5);
        shell.Step();
        Assert.Equal(Color.FromBytes(37, 170, 255), text.Color);
        Assert.Equal(new Color32(0, 0, 0, 207), effect.effect.shadowColor);
        Assert.Equal(new Vector2(1.44f, -1.4f), effect.effect.shadowDistance);
        Assert.False(effect.effect.shadow);
        // The shadow's colour and distance are stored while its switch stays off, so the mesh does
        // not grow.
        Assert.Equal(plain, text.Mesh.Vertices.Count);

        text.SetCommonColor(3);
        Assert.Equal(Color.FromBytes(73, 71, 71), text.Color);
        text.SetCommonColor(12);
        // After 12 the colour is still the one set by 3.
        Assert.Equal(Color.FromBytes(73, 71, 71), text.Color);
        // Red is the highest byte and alpha the lowest. Both are overwritten, so only green 0 and
        // blue 0x80, about 0.502, are compared.
        Assert.Equal(new Color(1, 0, 0.50196093f, 1), TextEx.GetColor(0xFF0080FF) with { R = 1, A = 1 });
    }
}
