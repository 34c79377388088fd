using System.Text;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Tests.Diagnostics;

public class LogMarkupTests
{
    const string Red = "\e[38;2;255;0;0m";
    const string Green = "\e[38;2;0;255;0m";
    const string Blue = "\e[38;2;0;0;255m";
    const string DefaultColour = "\e[39m";

    [Theory]
    [InlineData("plain 中文 text", "plain 中文 text", "plain 中文 text")]
    [InlineData("<color=#ff0000>red</color> rest", "red rest", Red + "red" + DefaultColour + " rest")]
    [InlineData("<color=red>x</color>", "x", Red + "x" + DefaultColour)]
    [InlineData("<color=RED>x</color>", "x", Red + "x" + DefaultColour)]
    [InlineData("<color=\"red\">x</color>", "x", Red + "x" + DefaultColour)]
    [InlineData("<color=#00ff0080>x</color>", "x", Green + "x" + DefaultColour)]
    [InlineData("<color=#0f0>x</color>", "x", Green + "x" + DefaultColour)]
    [InlineData("<b>bold</b> <i>it</i>", "bold it", "\e[1mbold\e[22m \e[3mit\e[23m")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "abc", Red + "a" + Blue + "b" + Red + "c" + DefaultColour)]
    [InlineData("<b>never closed", "never closed", "\e[1mnever closed\e[0m")]
    [InlineData("<<b>x</b>", "<x", "<\e[1mx\e[22m")]
    [InlineData("<size=20>big</size>", "<size=20>big</size>", "<size=20>big</size>")]
    [InlineData("<color=#ff00f>x</color>", "<color=#ff00f>x</color>", "<color=#ff00f>x</color>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<color=#gg0000>x", "<color=#gg0000>x", "<color=#gg0000>x")]
    [InlineData("<color=red", "<color=red", "<color=red")]
    [InlineData("a < b > c", "a < b > c", "a < b > c")]
    [InlineData("stray </b> and </color>", "stray </b> and </color>", "stray </b> and </color>")]
    public void Tags_become_ansi_codes_or_are_removed_and_anything_else_stays(string message, string stripped, string ansi)
    {
        Assert.Equal(stripped, Render(message, ansi: false));
        Assert.Equal(ansi, Render(message, ansi: true));
    }

    static string Render(string message, bool ansi)
    {
        var output = new StringBuilder();
        LogMarkup.Append(output, message, ansi);
        return output.ToString();
    }
}
