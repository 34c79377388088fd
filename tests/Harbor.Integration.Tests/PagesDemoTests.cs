using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Integration.Tests;

/// <summary>The demo's pages screen opened from the main screen's menu, run headless through the whole launch.</summary>
public sealed class PagesDemoTests : IDisposable
{
    const int Second = 60;   // frames of the headless host's default step

    readonly DemoGame _game = new();
    readonly SceneObject _screen;

    public PagesDemoTests()
    {
        _game.Boot(_game.Build(), Settings.Load(null, AppContext.BaseDirectory));
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Pages");
        _screen = _game.StepUntilFound("pages");
        _game.Step(2);
    }

    public void Dispose() => _game.Dispose();

    string TextOf(string path) => DemoGame.TextOf(_screen, path);

    void Swipe(string path, float dx, float offset = 0, bool flick = true)
    {
        var from = DemoGame.CentreOf(_screen, path) + new Vector2(offset, 0);
        _game.Host.Touch(0, TouchPhase.Began, from.X, from.Y);
        _game.Step();
        for (var i = 1; i <= 8; i++)
        {
            _game.Host.Touch(0, TouchPhase.Moved, from.X + dx * i / 8, from.Y);
            _game.Step();
        }
        var end = from.X + dx + (flick ? dx / 8 : 0);
        _game.Host.Touch(0, TouchPhase.Ended, end, from.Y);
        _game.Step();
    }

    [Fact]
    public void The_pager_shows_fifty_cards_through_three_page_objects_and_swipes_page_by_page()
    {
        var pager = _screen.Transform.Find("Pager")!.SceneObject.GetComponent<PageView>()!;
        Assert.Equal("1 / 50", TextOf("PagerIndex"));
        Assert.Equal("Card 1", DemoGame.TextOf(pager.midpage!.SceneObject, "Label"));
        Assert.Equal(3, pager.Content!.ChildCount);

        Swipe("Pager", -150);
        _game.Step(Second / 2);
        Swipe("Pager", -150);
        _game.Step(Second / 2);

        Assert.Equal("3 / 50", TextOf("PagerIndex"));
        Assert.Equal("Card 3", DemoGame.TextOf(pager.midpage!.SceneObject, "Label"));
        Assert.Equal("Card 4", DemoGame.TextOf(pager.rightpage!.SceneObject, "Label"));
        Assert.Equal(3, pager.Content!.ChildCount);
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_book_turns_by_button_by_jump_and_by_swipe()
    {
        var book = _screen.Transform.Find("Book")!.SceneObject.GetComponent<BookView>()!;
        Assert.Equal("pages 1-2 of 20", TextOf("BookIndex"));

        _game.Tap(_screen, "Next");
        _game.Step(Second / 4);
        Assert.True(book.isplay);
        Assert.Same(book.ClippingPlane, book.pages[4]!.Transform.Parent);
        _game.Step(Second);
        Assert.Equal("pages 3-4 of 20", TextOf("BookIndex"));

        _game.Tap(_screen, "Jump");
        _game.Step(2 * Second);
        Assert.Equal("pages 13-14 of 20", TextOf("BookIndex"));
        Assert.Equal("Page 13", DemoGame.TextOf(book.pages[2]!.SceneObject, "Label"));
        Assert.Equal("Page 14", DemoGame.TextOf(book.pages[3]!.SceneObject, "Label"));

        Swipe("Book", 150, offset: -220);   // on the left page, towards the right: back one spread
        _game.Step(2 * Second);
        Assert.Equal("pages 11-12 of 20", TextOf("BookIndex"));
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_carousel_holds_twelve_heroes_on_an_arc_and_selects_the_one_a_release_picks()
    {
        var arc = _screen.Transform.Find("Carousel")!.SceneObject.GetComponent<ArcView>()!;
        Assert.Equal(12, arc.itemList.Count);
        Assert.Equal("Hero 3 selected", TextOf("HeroName"));
        Assert.True(arc.itemList[3].ItemTran.AnchoredPosition.Y < arc.itemList[2].ItemTran.AnchoredPosition.Y);
        Assert.True(arc.itemList[1].ItemTran.LocalScale.X < 1);
        Assert.Equal(arc.itemList[1].ItemTran.LocalScale.X, arc.itemList[3].ItemTran.LocalScale.X, 3);

        Swipe("Carousel", -200);
        _game.Step(Second / 2);

        Assert.Equal("Hero 4 selected", TextOf("HeroName"));
        Assert.Equal(0, arc.itemList[3].calcX(), 1);
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));
    }
}
