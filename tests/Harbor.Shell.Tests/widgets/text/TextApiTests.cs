/*
 * Checks the utext and znode calls that reach a text through its object's id: splitting a story
 * into pages, fixing wrapped lines, greying, and plain setters and getters. Each test creates a
 * Fixture, makes texts with Box, and passes Id of the component to the call. Some results are
 * there at once, but dofixtext reports through a callback on a later frame, so those tests step
 * the shell before looking.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.RichText;

public sealed class TextApiTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    const string Sentence = "Pages hold what their box shows and nothing is lost between them. ";

    sealed class Fixture : IDisposable
    {
        public Fixture(GraphicsContent content)
        {
            // The fonts are made ready before the shell and its texts exist, as every measurement
            // here depends on them.
            TextFonts.Ensure();
            Shell = new GraphicsShell(content);
        }

        public GraphicsShell Shell { get; }

        /// <summary>
        /// Wrapping across and truncating downwards give the box a fixed capacity, so text that
        /// does not fit is cut off and can be counted. With overflow allowed, a page would have no
        /// end.
        /// </summary>
        public TextEx Box(string name, Vector2 size, SceneObject? parent = null)
        {
            var text = Shell.Ui(name, size, parent).AddComponent<TextEx>();
            text.FontSize = 20;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.VerticalOverflow = VerticalWrapMode.Truncate;
            return text;
        }

        public void Dispose() => Shell.Dispose();
    }

    /// <summary>
    /// The calls under test take a number instead of an object; CheckId supplies it for the
    /// component's scene object.
    /// </summary>
    static int Id(Component c) => GameNode.CheckId(c.SceneObject);

    [Theory]
    [InlineData("", 0)]
    [InlineData("short", 1)]
    [InlineData(Sentence + Sentence + Sentence + Sentence + Sentence + Sentence, 3)]
    public void Pages_cover_the_whole_text_in_order_with_nothing_lost_or_repeated(string story, int pages)
    {
        using var f = new Fixture(content);
        // Two sentences fill the box.
        var box = f.Box("page", new(260, 150));

        var split = utext.SplitString(box, story);

        // The short cases have an exact count, and an empty story gives no page at all. Six
        // sentences at about two to a box make three pages, or four if the breaks fall badly.
        if (pages < 3) Assert.Equal(pages, split.Count);
        else Assert.InRange(split.Count, 3, 4);
        // Joining the pages must rebuild the story exactly, so spaces at a page break have to stay
        // in one of the two pages.
        Assert.Equal(story, string.Concat(split));
        Assert.All(split, page => Assert.NotEqual("", page));
    }

    [Fact]
    public void A_long_mixed_text_splits_into_pages_that_each_fit_their_box()
    {
        using var f = new Fixture(content);
        var box = f.Box("page", new(300, 200));
        var story = string.Concat(Enumerable.Repeat("Harbor 港口的故事 goes on 一页又一页. ", 3000));

        var split = utext.SplitString(box, story);

        Assert.Equal(story, string.Concat(split));
        var probe = new TextGenerator(FontRegistry.Shared);
        var settings = box.GetGenerationSettings(new(300, 200));
        // Laying out every page again would be slow, so one in fifty is checked. The last page is
        // left out because it may be partly filled.
        foreach (var page in split.Take(split.Count - 1).Where((_, i) => i % 50 == 0))
        {
            probe.Populate(page, settings);
            // The generator truncates at the box, so a count equal to the page's length means that
            // nothing was cut off.
            Assert.Equal(page.Length, probe.CharacterCount);
        }
    }

    [Fact]
    public void A_box_too_small_for_one_character_still_ends_the_split()
    {
        using var f = new Fixture(content);
        var box = f.Box("none", new(1, 1));

        var split = utext.SplitString(box, "abc😀");

        // Each page takes at least one character even when none fits, or the split would never
        // advance. The emoji is two UTF-16 units and must not be cut between them, so five units
        // give four pages.
        Assert.Equal(["a", "b", "c", "😀"], split);
    }

    [Fact]
    public void Split_text_fills_the_boxes_in_order_and_leaves_the_rest_empty()
    {
        using var f = new Fixture(content);
        var holder = f.Shell.Ui("book", new(600, 200));
        var boxes = Enumerable.Range(0, 3).Select(i => f.Box("box" + i, new(260, 150), holder)).ToList();
        var splitter = holder.AddComponent<TextSplit>();
        splitter.textList = [.. boxes];
        // Taking a real first page makes the break predictable: the first box is exactly full, and
        // the 30 characters added after it must start the second.
        var one = utext.SplitString(boxes[0], Sentence + Sentence + Sentence + Sentence)[0];
        var half = Sentence[..30];

        utext.setsplittext(GameNode.CheckId(holder), null, one + half);

        Assert.Equal(one, boxes[0].Content);
        Assert.Equal(half, boxes[1].Content);
        // A box beyond the end of the text is set to empty, so no earlier content remains, while
        // the splitter keeps the whole text.
        Assert.Equal("", boxes[2].Content);
        Assert.Equal(one + half, splitter.content);
    }

    [Fact]
    public void Fixing_a_best_fit_text_keeps_the_size_it_was_fitted_to_and_hands_over_its_wrapped_lines()
    {
        using var f = new Fixture(content);
        var text = f.Box("fit", new(200, 100));
        text.ResizeTextForBestFit = true;
        utext.setbestfitsize(Id(text), null, 20, 40);
        string? received = null;

        utext.dofixtext(Id(text), null, Sentence + Sentence, s => received = s);
        // The callback must not run inside the call, because the fitted size and the wrapped lines
        // are known only after a layout.
        Assert.Null(received);
        f.Shell.Step();
        var fitted = text.realFontSize;
        f.Shell.Step();

        Assert.NotNull(received);
        Assert.False(text.ResizeTextForBestFit);
        Assert.Equal(fitted, text.FontSize);
        Assert.Equal(fitted, utext.getrealsize(Id(text), null));
        // One line break stands between each pair of neighbouring lines, so four lines would hold
        // three.
        Assert.Equal(text.VisibleLines - 1, received!.Count(c => c == '\n'));
        // Spaces and line breaks are removed on both sides, so only the visible characters and
        // their order are compared.
        Assert.Equal((Sentence + Sentence).Replace(" ", ""), received.Replace("\n", "").Replace(" ", ""));
    }

    [Fact]
    public void Fixing_a_text_whose_object_goes_away_before_the_next_frame_calls_nothing()
    {
        using var f = new Fixture(content);
        var text = f.Box("fit", new(200, 100));
        var called = false;

        utext.dofixtext(Id(text), null, "abc", _ => called = true);
        // Switching the object off drops the pending callback. The second call starts on an object
        // that is already inactive: it still sets the content, but calls nothing and logs no
        // error.
        text.SceneObject.SetActive(false);
        f.Shell.Step(3);
        utext.dofixtext(Id(text), null, "def", _ => called = true);
        f.Shell.Step(3);

        Assert.False(called);
        Assert.Equal("def", text.Content);
        Assert.DoesNotContain(f.Shell.Lines, l => l.Level == Harbor.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Grey_and_black_reach_every_text_below_inactive_ones_included_and_znode_greys_texts_with_images()
    {
        using var f = new Fixture(content);
        var top = f.Shell.Ui("top");
        var shown = f.Box("shown", new(50, 50), top);
        var hidden = f.Box("hidden", new(50, 50), top);
        hidden.SceneObject.SetActive(false);
        var image = f.Shell.Ui("image", parent: top).AddComponent<Image>();

        znode.setchildrengrey(GameNode.CheckId(top), null, true);
        Assert.Equal(ShaderRegistry.GreyName, shown.Material.ShaderName);
        Assert.Equal(ShaderRegistry.GreyName, hidden.Material.ShaderName);
        Assert.Equal(ShaderRegistry.GreyName, image.Material.ShaderName);

        utext.setchildrenblack(GameNode.CheckId(top), null, true);
        // Black takes the place of the grey material instead of adding to it, so switching black
        // off leaves the texts without a material of their own, not grey again.
        Assert.NotEqual(ShaderRegistry.GreyName, shown.Material.ShaderName);
        utext.setchildrenblack(GameNode.CheckId(top), null, false);
        Assert.False(shown.HasOwnMaterial);
        Assert.False(hidden.HasOwnMaterial);
    }

    [Fact]
    public void Setters_and_getters_reach_the_text_and_a_missing_text_gives_the_empty_values()
    {
        using var f = new Fixture(content);
        var text = f.Box("t", new(300, 100));
        var id = Id(text);

        utext.settext(id, null, "hello");
        utext.setsize(id, null, 26);
        utext.setcolor(id, null, 255, 0, 0, 255);
        utext.setlinespace(id, null, 1.5f);
        utext.setraycast(id, null, false);
        float x = -1, y = -1;
        utext.getrectxy(id, null, ref x, ref y);

        Assert.Equal(("hello", 26, 1.5f, false), (utext.gettext(id, null), utext.getsize(id, null), text.LineSpacing, text.RaycastTarget));
        // The byte 255 converts to slightly more than 1, so the exact comparison needs this value.
        Assert.Equal(1.0000002f, text.Color.R);
        Assert.True(x > 0 && y > 0);
        Assert.Equal(("", 0, 0), (utext.gettext(999, null), utext.getsize(999, null), utext.getrealsize(999, null)));
        float kx = 7, ky = 8;
        utext.getrectxy(999, null, ref kx, ref ky);
        // For an id without a text the ref arguments are left as they were, so the caller keeps
        // its own defaults.
        Assert.Equal((7f, 8f), (kx, ky));
        // A null click handler is accepted.
        utext.setemojiclick(id, null, null);
        utext.clearchildren(id, null);
        Assert.Equal("", text.Content);
    }
}
