using System.Numerics;
using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;

namespace Harbor.Integration.Tests;

/// <summary>The demo's text screen and the chat's emoji and links, opened from the main screen's menu and run headless through the whole launch.</summary>
public sealed class TextDemoTests : IDisposable
{
    readonly DemoGame _game = new();

    public TextDemoTests()
    {
        // As the executable does: the layout needs real glyphs to place tag objects.
        Assert.True(FontRegistry.Shared.LoadDefaultFonts(Path.Combine(AppContext.BaseDirectory, "fonts")));
        _game.Boot(_game.Build(), Settings.Load(null, AppContext.BaseDirectory), DesktopPlatform.Install);
    }

    public void Dispose()
    {
        GameCenter.mIns.m_UdpMgr.DestorySocket();
        _game.Dispose();
    }

    static T Component<T>(SceneObject screen, string path) where T : class => screen.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    static List<SceneObject> Shown(SceneObject text, string name) =>
        Enumerable.Range(0, text.Transform.ChildCount).Select(i => text.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveInHierarchy && o.Name == name).ToList();

    static Vector2 Centre(SceneObject obj) => DemoGame.CentreOf(obj, "");

    [Fact]
    public void The_text_screen_shows_colours_effects_tags_best_fit_and_pages_that_turn()
    {
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Text");
        var screen = _game.StepUntilFound("textscreen");
        _game.Step(3);

        Assert.Equal(Color.FromBytes(37, 170, 255), Component<TextEx>(screen, "Colours/Colour5").Color);
        Assert.Equal(Color.FromBytes(232, 25, 4), Component<TextEx>(screen, "Colours/Colour8").Color);
        // "5 blue": five glyphs, two triangles each, and a shadow copy of every one.
        Assert.Equal(5 * 6 * 2, Component<TextEx>(screen, "Colours/Colour5").Mesh.Vertices.Count);

        // Best fit: each box settled on a size, the smaller boxes on smaller ones, and kept it.
        var sizes = Enumerable.Range(1, 3).Select(i => Component<TextEx>(screen, $"Fit/Box{i}/Text")).ToList();
        Assert.All(sizes, t => Assert.False(t.ResizeTextForBestFit));
        Assert.True(sizes[0].FontSize > sizes[1].FontSize && sizes[1].FontSize > sizes[2].FontSize,
            string.Join(", ", sizes.Select(t => t.FontSize)));
        Assert.StartsWith($"size {sizes[2].FontSize}\n", DemoGame.TextOf(screen, "Fit/Size3"));

        // The rich line: two icons, an emoji that animates, and a link that reports its tap.
        var rich = screen.Transform.Find("Rich")!.SceneObject;
        Assert.Equal(2, Shown(rich, "mix_icon").Count);
        var emoji = Assert.Single(Shown(rich, "mix_emoji")).GetComponent<ImageAnimation>()!;
        Assert.Equal(4, emoji.Sprites!.Length);
        var before = emoji.mSprite;
        _game.Step(30);
        Assert.NotSame(before, emoji.mSprite);
        // A click names the hit area placed last (a wrapped link has one per line).
        var areas = Shown(rich, "mix_hyperlink");
        _game.Tap(Centre(areas[0]));
        Assert.Equal($"tapped demo-link (node {GameNode.CheckId(areas[^1])})", DemoGame.TextOf(screen, "RichStatus"));

        // Pages: they turn, each fits its box, and together they are the whole story.
        var page = Component<TextEx>(screen, "Story/Page");
        var first = page.Content;
        var count = int.Parse(DemoGame.TextOf(screen, "PageNumber").Split(" / ")[1]);
        Assert.True(count > 3, $"{count} pages");
        var pages = new List<string> { first };
        for (var i = 1; i < count; i++)
        {
            _game.Tap(screen, "Next");
            pages.Add(page.Content);
            Assert.Equal(page.Content.Length, page.CachedTextGenerator.CharacterCount);
        }
        Assert.Equal($"{count} / {count}", DemoGame.TextOf(screen, "PageNumber"));
        Assert.Contains("12. The harbour woke", string.Concat(pages));
        Assert.EndsWith("盐的价钱。\n", string.Concat(pages));
        _game.Tap(screen, "Previous");
        Assert.Equal(pages[^2], page.Content);

        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error") || line.Contains("cannot open") || line.Contains("失败"));
    }

    [Fact]
    public void The_chat_shows_emoji_icons_and_a_link_that_opens_the_web_view()
    {
        var main = _game.StepUntilFound("mainscreen");
        // Nothing answers there: the screen still shows its own lines.
        _game.RunLua("require('netdemo.chat').port = 9");
        _game.Tap(main, "Menu/Chat");
        var chat = _game.StepUntilFound("chatscreen");
        _game.Step(3);

        var log = chat.Transform.Find("LogPanel/Log")!.SceneObject;
        Assert.Single(Shown(log, "mix_emoji"));
        var link = Assert.Single(Shown(log, "mix_hyperlink"));
        _game.Tap(Centre(link));
        var address = _game.Engine.Find("WebViewPanel/Page/Bar/Address")!;
        Assert.Equal("https://example.org/", ((Text)address.GetComponentByName("Text")!).Content);

        _game.Tap(Centre(link));
        _game.Step();
        Assert.Null(_game.Engine.Find("WebViewPanel"));
    }
}
