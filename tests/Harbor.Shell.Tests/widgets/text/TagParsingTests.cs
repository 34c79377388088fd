/*
 * Checks how TextEmoji.ParseText rewrites t tags into quad and color markup, and what
 * TagData.Create makes of a single tag. The parsing tests run on a text in a WidgetCanvas at a set
 * font size, since that size is written into the result. The TagData tests need no canvas and pass
 * font size and image scale in directly.
 */
using Harbor.Shell.Tests.Widgets.Graphics;

namespace Harbor.Shell.Tests.Widgets.RichText;

public sealed class TagParsingTests
{
    /// <summary>
    /// In each quad, Size is the font size and Width is 1.5 times the tag's optional fourth field.
    /// A 2 there gives 3.0, while a word or a negative number counts as 1. A tag of type 3 shows
    /// its third field in the given colour, and its body does not appear.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // source, parsed text at font size 20
        { "a<t=1,art,star>go</t>b", "a<quad Size=20 Width=1.5>b" },
        { "<t=2,art,a|b|c,2>smile</t>", "<quad Size=20 Width=3.0>" },
        { "<t=1,art,star,oops>x</t>", "<quad Size=20 Width=1.5>" },
        { "<t=1,art,star,-2>x</t>", "<quad Size=20 Width=1.5>" },
        { "see <t=3,FF0000,here>open</t>!", "see <color=#FF0000>here</color>!" },
        { "<t=4,art,star>x</t>", "<t=4,art,star>x</t>" },
        { "<t=1,art>x</t>", "<t=1,art>x</t>" },
        { "<t=one,art,star>x</t>", "<t=one,art,star>x</t>" },
        { "<t=1,art,star>never closed", "<t=1,art,star>never closed" },
        { "<t=1,art star>x</t>", "<t=1,art star>x</t>" },
        { "", "" },
        // Text after the last valid tag stays, also when an invalid one follows it.
        { "<t=1,art,star>x</t> mid <t=9,a,b>y</t> end", "<quad Size=20 Width=1.5> mid <t=9,a,b>y</t> end" },
        // The shortest match: a second tag inside the first's event text ends the first at its own close.
        { "<t=1,art,a><t=1,art,b>in</t></t>", "<quad Size=20 Width=1.5></t>" },
        // An invalid tag encloses what follows it up to its close, tags included.
        { "<t=4,a,b><t=1,art,s>x</t> <t=1,art,s>y</t>", "<t=4,a,b><t=1,art,s>x</t> <quad Size=20 Width=1.5>" },
        { "<t= 1,art,s>x</t><t=1,art,s>y</t>", "<t= 1,art,s>x</t><quad Size=20 Width=1.5>" },
        // The event text may span lines.
        { "x<t=3,00FF00,link>line1\nline2</t>y", "x<color=#00FF00>link</color>y" },
        { "你好<t=1,art,star>星</t>世界", "你好<quad Size=20 Width=1.5>世界" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Valid_tags_become_markup_and_the_rest_stays_as_typed(string source, string parsed)
    {
        using var canvas = new WidgetCanvas();
        var text = canvas.Add<TextEmoji>(canvas.Rect("t", new(300, 100)));
        text.FontSize = 20;

        Assert.Equal(parsed, text.ParseText(source));
    }

    [Fact]
    public void A_re_parse_gives_the_same_text_and_tags_for_the_same_markup_at_the_same_size()
    {
        using var canvas = new WidgetCanvas();
        var text = canvas.Add<TextEmoji>(canvas.Rect("t", new(300, 100)));
        text.FontSize = 20;
        // The two sources differ only in the link's label, so a result carried over from the parse
        // between would show up as "there".
        const string a = "x<t=1,art,star>go</t>y<t=3,FF0000,here>open</t>";
        const string b = "z<t=1,art,star>go</t>y<t=3,FF0000,there>open</t>";

        var first = text.ParseText(a);
        text.ParseText(b);
        Assert.Equal(first, text.ParseText(a));
        // The same source at a new font size must be parsed afresh: Size becomes 30, while Width,
        // being a ratio, stays 1.5.
        text.FontSize = 30;
        Assert.Equal("x<quad Size=30 Width=1.5>y<color=#FF0000>here</color>", text.ParseText(a));
    }

    [Fact]
    public void The_event_text_of_a_tag_spanning_lines_is_kept_whole()
    {
        var tag = TagData.Create("3,00FF00,link", "line1\nline2", 20, 0, 1.5f)!;

        Assert.Equal("line1\nline2", tag.eventName);
        // The length counts the visible label, the four letters of "link", not the event text.
        Assert.Equal(4, tag.tagLen);
        Assert.False(tag.UseQuad());
    }

    [Fact]
    public void Icon_and_emoji_sizes_follow_the_font_size_the_scale_and_imgscale()
    {
        var icon = TagData.Create("1,art,star", "", 20, 3, 1.5f)!;
        var emoji = TagData.Create("2,art,a|b|c,2", "", 20, 0, 1.5f)!;

        // Font size 20 times image scale 1.5 gives 30. The emoji's own scale of 2 widens it to 60
        // but leaves its height at 30, and an icon takes up one character.
        Assert.Equal((30f, 30f, 1), (icon.Width, icon.Height, icon.tagLen));
        Assert.Equal((60f, 30f), (emoji.Width, emoji.Height));
        icon.SetStartPosition(new(1, 2, 0));
        // The stored position is not the one passed in: Y is raised by 3, from 2 to 5, and X
        // stays.
        Assert.Equal(new System.Numerics.Vector3(1, 5, 0), icon.StartPosition);
    }
}
