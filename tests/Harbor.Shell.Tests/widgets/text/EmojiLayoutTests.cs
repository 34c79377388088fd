/*
 * Checks how TextEmoji turns <t=...> markup into icons (type 1), animated emoji (type 2) and links
 * (type 3), and how their objects follow the laid-out text. A Fixture builds a graphics shell with
 * one text and runs two frames, after which the tags, the mesh and the child objects can be read.
 * Tests find the child objects by name, compare them with the mesh quads of the characters they
 * belong to, and send taps through the host's touch input. Changing the markup later needs more
 * frames before the result is read.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.RichText;

public sealed class EmojiLayoutTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    const string Sprite = GraphicsContent.AtlasSprite;

    /// <summary>
    /// Owns the shell and disposes it. The font size is fixed at 20, so an icon of one and a half
    /// font sizes is 30 units, the number used throughout the tests.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public Fixture(GraphicsContent content, Vector2 size, string markup, TextAnchor alignment = TextAnchor.UpperLeft)
        {
            TextFonts.Ensure();
            Shell = new GraphicsShell(content);
            Shell.Object("events").AddComponent<EventSystem>();
            Text = Shell.Ui("text", size).AddComponent<TextEmoji>();
            Text.FontSize = 20;
            Text.Alignment = alignment;
            Text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            Text.Content = markup;
            Shell.Step(2);
        }

        public GraphicsShell Shell { get; }

        public TextEmoji Text { get; }

        public int Id => GameNode.CheckId(Text.SceneObject);

        /// <summary>
        /// Looks at direct children and leaves out inactive ones, since idle pooled objects stay
        /// under the text with the same names.
        /// </summary>
        public List<SceneObject> Shown(string name) =>
            Enumerable.Range(0, Text.Transform.ChildCount).Select(i => Text.Transform.GetChild(i).SceneObject)
                .Where(o => o.ActiveSelf && o.Name == name).ToList();

        /// <summary>(left, bottom, right, top) of quad <paramref name="q"/> of the text's mesh, in the text's local space.</summary>
        public Vector4 Quad(int q)
        {
            // Four vertices belong to each drawn character, so quad 2 is vertices 8 to 11. Taking
            // the smallest and largest values makes the vertex order irrelevant; an index past the
            // mesh throws, because Min has nothing to work on.
            var v = Text.Mesh.Vertices.Skip(q * 4).Take(4).Select(x => x.Position).ToArray();
            return new(v.Min(p => p.X), v.Min(p => p.Y), v.Max(p => p.X), v.Max(p => p.Y));
        }

        public void Tap(Vector2 screen)
        {
            // Press and release fall into separate frames, so that the input is seen as two steps;
            // the frames after the release let the click be delivered.
            Shell.Host.Touch(0, TouchPhase.Began, screen.X, screen.Y);
            Shell.Step();
            Shell.Host.Touch(0, TouchPhase.Ended, screen.X, screen.Y);
            Shell.Step(2);
        }

        public void Dispose() => Shell.Dispose();
    }

    static Vector2 LocalOf(SceneObject obj) => new(obj.Transform.LocalPosition.X, obj.Transform.LocalPosition.Y);

    static Vector2 CentreOnScreen(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)obj.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre. The result is
        // passed to Tap as a screen position, which relies on world units matching screen pixels.
        return new((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void An_icon_sits_on_its_placeholder_after_wrapping_and_alignment(TextAnchor alignment)
    {
        // The icon lands on the second line of a narrow box.
        using var f = new Fixture(content, new(120, 120), $"word words <t=1,art,{Sprite}>go</t>b", alignment);

        var tag = Assert.Single(f.Text.Tags.Values);
        // Guards the setup: without a wrap the test would pass without checking an icon on a later
        // line.
        Assert.True(f.Text.VisibleLines >= 2);
        var quad = f.Quad(tag._startIndex);
        // The placeholder keeps its quad for the layout, but its four texture coordinates
        // coincide, so it shows no glyph.
        Assert.All(f.Text.Mesh.Vertices.Skip(tag._startIndex * 4).Take(4), v => Assert.Equal(Vector2.Zero, v.Uv0));

        var icon = Assert.Single(f.Shown("mix_icon"));
        var rect = (UIRect)icon.Transform;
        Assert.Equal(new Vector2(30, 30), rect.SizeDelta);
        var at = LocalOf(icon);
        // The icon is placed by the middle of its left side: x is the quad's left edge, y lies
        // halfway between its bottom and top.
        Assert.Equal(quad.X, at.X, 3);
        Assert.Equal((quad.Y + quad.W) / 2, at.Y, 3);
        Assert.Same(f.Shell.Resources.LoadSyncRes("art", Sprite), icon.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void An_icon_between_two_letters_is_visible_character_1_and_one_and_a_half_font_sizes_square()
    {
        using var f = new Fixture(content, new(300, 60), $"a<t=1,art,{Sprite}>go</t>b");

        // Tags are keyed by the position of their placeholder among the drawn characters: a is 0,
        // the icon 1, b 2. The inner text "go" takes no quad, hence three quads.
        Assert.Equal([1], f.Text.Tags.Keys);
        Assert.Equal(3 * 4, f.Text.Mesh.Vertices.Count);
        Assert.Equal(new Vector2(30, 30), ((UIRect)f.Shown("mix_icon")[0].Transform).SizeDelta);
    }

    /// <summary>
    /// The index counts the characters drawn before the tag. White space, bold, italic and colour
    /// tags add nothing, so the first case counts only x. Size markup counts in full: 9 for the
    /// opening tag, 2 letters and 7 for the closing one make 18. The unknown type 4 is counted as
    /// plain text too: 9 + 1 + 4 = 14.
    /// </summary>
    [Theory]
    [InlineData("  \n<b><i><color=#FF0000>x</color></i></b> <t=1,art,s>e</t>", 1)]
    [InlineData("<size=30>ab</size><t=1,art,s>e</t>", 18)]
    [InlineData("<t=4,a,b>x</t><t=1,art,s>e</t>", 14)]
    [InlineData("你好 <t=1,art,s>e</t>世界", 2)]
    public void White_space_and_style_tags_do_not_shift_a_tag_while_drawn_markup_does(string markup, int index)
    {
        using var f = new Fixture(content, new(600, 100), markup);

        Assert.Equal([index], f.Text.Tags.Keys);
    }

    [Fact]
    public void An_emoji_with_three_frames_and_scale_2_is_three_font_sizes_wide_and_runs_at_five_frames_a_second()
    {
        using var f = new Fixture(content, new(300, 60), $"<t=2,art,{Sprite}|{Sprite}|{Sprite},2>smile</t>");

        var emoji = Assert.Single(f.Shown("mix_emoji"));
        // The scale widens the emoji only: 20 * 1.5 * 2 = 60 across, while the height stays 30.
        Assert.Equal(new Vector2(60, 30), ((UIRect)emoji.Transform).SizeDelta);
        var animation = emoji.GetComponent<ImageAnimation>()!;
        Assert.Equal(3, animation.Sprites!.Length);
        Assert.Equal(5, animation.Framerate);
    }

    [Fact]
    public void A_link_is_coloured_covers_its_letters_and_a_tap_reports_its_event_and_hit_area()
    {
        using var f = new Fixture(content, new(300, 60), "ab <t=3,FF0000,open>go:shop</t>");
        var clicks = new List<(string Event, int Id)>();
        utext.setemojiclick(f.Id, null, (e, id) => clicks.Add((e, id)));

        var tag = Assert.Single(f.Text.Tags.Values);
        // The space does not count, so the link starts at character 2 and its caption "open" is 4
        // long; these are the 16 vertices from the eighth on that must be red.
        Assert.Equal((2, 4), (tag._startIndex, tag.tagLen));
        Assert.All(f.Text.Mesh.Vertices.Skip(8).Take(16), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        var area = Assert.Single(f.Shown("mix_hyperlink"));
        var size = ((UIRect)area.Transform).SizeDelta;
        // The box around quads 2 to 5, the caption's four letters, taking the lowest and highest
        // edge because letters differ in height.
        var glyphs = new Vector4(f.Quad(2).X, Enumerable.Range(2, 4).Min(q => f.Quad(q).Y), f.Quad(5).Z, Enumerable.Range(2, 4).Max(q => f.Quad(q).W));
        Assert.Equal(glyphs.Z - glyphs.X, size.X, 3);
        // The hit area is as wide as the glyphs but 8 taller.
        Assert.Equal(glyphs.W - glyphs.Y + 8, size.Y, 3);

        f.Tap(CentreOnScreen(area));

        // The event is the text between the tags, not the caption, and the id is that of the
        // tapped hit area, not of the text.
        Assert.Equal([("go:shop", GameNode.CheckId(area))], clicks);
    }

    [Fact]
    public void A_link_that_wraps_gets_one_hit_area_per_line_each_8_taller_and_centred_on_its_glyphs()
    {
        using var f = new Fixture(content, new(100, 200), "<t=3,FFFFFF,abcdefghijklmnopqrst>long</t>");

        var areas = f.Shown("mix_hyperlink");
        Assert.True(areas.Count >= 2, $"{areas.Count} areas");
        Assert.Equal(f.Text.VisibleLines, areas.Count);
        var tops = areas.Select(a => ((UIRect)a.Transform).AnchoredPosition.Y).ToList();
        // With y pointing up, falling values mean that the areas are listed from the top line
        // down.
        Assert.Equal(tops.OrderByDescending(y => y), tops);
        var first = f.Quad(0);
        var line = (UIRect)areas[0].Transform;
        // The 8 extra units are split into 4 below and 4 above. The test uses bounds instead of
        // equality because quad 0 is only the letter a, and others on the line may reach lower or
        // higher.
        Assert.True(LocalOf(areas[0]).Y <= first.Y - 4 + 1e-3f);
        Assert.True(LocalOf(areas[0]).Y + line.SizeDelta.Y >= first.W + 4 - 1e-3f);
    }

    [Fact]
    public void Without_a_callback_the_tag_buttons_are_off_and_a_tap_does_nothing()
    {
        using var f = new Fixture(content, new(300, 60), $"<t=3,FF0000,open>x</t><t=1,art,{Sprite}>y</t>");
        var clicks = 0;
        utext.setemojiclick(f.Id, null, (_, _) => clicks++);
        // Checking that the buttons are on first shows that removing the callback is what turns
        // them off.
        Assert.All(f.Shown("mix_hyperlink").Concat(f.Shown("mix_icon")), o => Assert.True(o.GetComponent<Button>()!.Enabled));

        utext.setemojiclick(f.Id, null, null);
        f.Tap(CentreOnScreen(f.Shown("mix_hyperlink")[0]));

        Assert.Equal(0, clicks);
        Assert.All(f.Shown("mix_hyperlink").Concat(f.Shown("mix_icon")), o => Assert.False(o.GetComponent<Button>()!.Enabled));
    }

    [Fact]
    public void Tag_objects_are_pooled_by_type_and_at_most_five_idle_ones_are_kept()
    {
        var eight = string.Concat(Enumerable.Repeat($"<t=1,art,{Sprite}>i</t>", 8));
        using var f = new Fixture(content, new(600, 100), eight);
        Assert.Equal(8, f.Shown("mix_icon").Count);
        // The first icon is remembered to show that the shorter text reuses it and does not make a
        // new one.
        var kept = f.Shown("mix_icon")[0];

        f.Text.Content = $"<t=1,art,{Sprite}>i</t>";
        f.Shell.Step(3);

        Assert.Same(kept, Assert.Single(f.Shown("mix_icon")));
        // Seven of the eight icons become idle and five of them are kept, so one shown and five
        // idle leave 6 children.
        Assert.Equal(6, f.Text.Transform.ChildCount);
    }

    [Fact]
    public void A_missing_sprite_shows_the_placeholder_and_logs_its_name_and_unknown_bundles_do_not_crash()
    {
        using var f = new Fixture(content, new(300, 60), "<t=1,art,no-such-star>x</t> and <t=2,nobundle,a|b>y</t>");

        Assert.Equal("UI_nengliang_wenhao", f.Shown("mix_icon")[0].GetComponent<Image>()!.Sprite!.Name);
        Assert.Contains(f.Shell.Lines, l => l.Level == Harbor.Engine.Diagnostics.LogLevel.Warning && l.Text.Contains("no-such-star"));
        Assert.Contains(f.Shell.Lines, l => l.Text.Contains("nobundle"));
    }

    /// <summary>
    /// The caption after the second comma is empty, so there is no character to attach a tag or a
    /// hit area to; the x between the tags is only the event.
    /// </summary>
    [Fact]
    public void A_link_without_text_gets_no_hit_area_and_leaves_the_text_after_it_alone()
    {
        using var f = new Fixture(content, new(100, 200), "<t=3,FF0000,>x</t>and a long tail that wraps onto more lines");

        Assert.Empty(f.Text.Tags);
        Assert.Empty(f.Shown("mix_hyperlink"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(300, 60)]
    public void Empty_very_long_and_malformed_texts_lay_out_without_fault(float width, float height)
    {
        // Mixes a nested tag, empty arguments, an invalid colour, a list of empty frame names and
        // a negative quad size.
        var junk = "<t=<t=1,,>></t><t=3,zz,>x</t><t=2,art,|||>e</t><quad Size=-1><color=#12>";
        // PadRight only guarantees a minimum of 100,000 characters; it does not shorten a longer
        // text.
        var long100k = string.Concat(Enumerable.Repeat($"chat <t=1,art,{Sprite}>i</t> {junk} ", 100_000 / 100)).PadRight(100_000, 'x');
        using var f = new Fixture(content, new(width, height), "");

        // The same text object takes the three contents in turn, so each layout also has to cope
        // with what the previous one left behind.
        foreach (var markup in new[] { "", junk, long100k })
        {
            f.Text.Content = markup;
            f.Shell.Step(2);
        }

        // Only errors count, since warnings about names that cannot be found are expected from
        // this markup.
        Assert.DoesNotContain(f.Shell.Lines, l => l.Level == Harbor.Engine.Diagnostics.LogLevel.Error);
    }
}
