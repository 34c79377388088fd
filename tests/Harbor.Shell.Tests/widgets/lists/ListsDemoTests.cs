/*
 * Plays through the demo's lists screen: a leaderboard, a grid, a chat and a pager with a list
 * inside. Open gets there through the menu, and the tests then tap or drag and read the TableView
 * state behind each tab. A table shows many records through few slots, so SlotShowing and Rows
 * translate between slots and records before anything is compared. Three of the tests' checks
 * recur at the end of each: the log must hold no error line.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>
/// The demo's lists screen over the real demo content (built by the content builder), opened from the main
/// screen's menu and used through scripted touches, headless.
/// </summary>
public sealed class ListsDemoTests : IDisposable
{
    readonly DemoGame _game = new();

    public void Dispose() => _game.Dispose();

    SceneObject Open()
    {
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Lists");
        var screen = _game.StepUntilFound("lists");
        // The load animation makes one slot a frame.
        _game.Step(20);
        return screen;
    }

    /// <summary>
    /// The two lists run in parallel: entry i of repositionTileIndexList is the record shown by
    /// slot i. The record must be on a slot at the moment, since otherwise IndexOf gives -1 and the
    /// lookup throws.
    /// </summary>
    static TableItem SlotShowing(TableView view, int record) => view.repositionTileList[view.repositionTileIndexList.IndexOf(record)];

    static string TextIn(TableItem slot, string child) => ((Text)slot.Transform.Find(child)!.SceneObject.GetComponentByName("Text")!).Content;

    static TableView ViewAt(SceneObject screen, string path) => screen.Transform.Find(path)!.SceneObject.GetComponent<TableView>()!;

    /// <summary>The slots showing records, with the record (0-based) and their vertical span in the content.</summary>
    static (int Record, float Top, float Bottom)[] Rows(TableView view) =>
        view.repositionTileList
            .Select((slot, i) => (slot, record: view.repositionTileIndexList[i]))
            .Where(s => s.record >= 0 && s.record < view.recordCount)
            .Select(s =>
            {
                // The local y is taken as the slot's centre, with y pointing up. A centre of -75
                // and a height of 150 give a top of 0 and a bottom of -150. Slots whose index lies
                // outside the records have been dropped before this step.
                var rect = s.slot.rectTransform!;
                float y = rect.LocalPosition.Y;
                return (s.record, y + rect.SizeDelta.Y / 2, y - rect.SizeDelta.Y / 2);
            })
            .OrderBy(r => r.record)
            .ToArray();

    /// <summary>
    /// Expects rows ordered by record, as Rows returns them, and also fails on a gap in the record
    /// numbers. Downward, the next row's top must be at or below the previous bottom; upward, its
    /// bottom must be at or above the previous top. Space between rows is accepted.
    /// </summary>
    static void AssertRowsDoNotOverlap((int Record, float Top, float Bottom)[] rows, bool upward = false)
    {
        for (int i = 1; i < rows.Length; i++)
        {
            Assert.Equal(rows[i - 1].Record + 1, rows[i].Record);
            if (upward) Assert.True(rows[i].Bottom >= rows[i - 1].Top, $"rows {rows[i - 1].Record} and {rows[i].Record} overlap");
            else Assert.True(rows[i].Top <= rows[i - 1].Bottom, $"rows {rows[i - 1].Record} and {rows[i].Record} overlap");
        }
    }

    [Fact]
    public void The_leaderboard_scrolls_to_player_5000_with_rows_of_their_own_heights_and_shows_an_empty_state()
    {
        var screen = Open();
        var board = ViewAt(screen, "Board/BoardView/BoardContent");
        Assert.Equal(10_000, board.recordCount);
        Assert.Equal(board.showItemCount, board.repositionTileList.Count);
        var first = Rows(board);
        AssertRowsDoNotOverlap(first);
        // Two heights in one table: 150 for the first row and 120 for the seventh. Indexing by
        // position matches the record number only while the table is at its start.
        Assert.Equal(150, first[0].Top - first[0].Bottom);
        Assert.Equal(120, first[6].Top - first[6].Bottom);
        Assert.Equal("Alice 爱丽丝 1", TextIn(SlotShowing(board, 0), "Name"));

        _game.Tap(screen, "Board/ToRecord");
        _game.Step(60);

        var rows = Rows(board);
        AssertRowsDoNotOverlap(rows);
        // Records count from 0, so player 5000 is record 4999.
        Assert.Contains(rows, r => r.Record == 4999);
        // Player 5000's row sits in the middle of the viewport.
        var row = rows.Single(r => r.Record == 4999);
        var content = (UIRect)board.Transform;
        // Adding the content's own offset turns the row's centre from content space into the
        // viewport's, where the middle lies at -440; one unit either way is allowed.
        Assert.InRange((row.Top + row.Bottom) / 2 + content.LocalPosition.Y, -441, -439);
        Assert.Equal("scrolled to player 5000 of 10000", DemoGame.TextOf(screen, "Status"));
        // The slot count is unchanged after a jump of thousands of records, so the slots were
        // reused and none were added.
        Assert.Equal(board.showItemCount, board.repositionTileList.Count);

        // The same button works as a switch: the first tap empties the board and shows the empty
        // state, the second brings all records back and hides it.
        _game.Tap(screen, "Board/EmptyFill");
        Assert.True(screen.Transform.Find("Board/BoardView/BoardEmpty")!.SceneObject.ActiveSelf);
        Assert.Equal(0, board.recordCount);
        _game.Tap(screen, "Board/EmptyFill");
        Assert.False(screen.Transform.Find("Board/BoardView/BoardEmpty")!.SceneObject.ActiveSelf);
        Assert.Equal(10_000, board.recordCount);
        Assert.DoesNotContain(_game.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_grid_has_four_columns_and_the_chat_grows_upward_from_the_bottom()
    {
        var screen = Open();
        _game.Tap(screen, "GridTab");
        _game.Step(30);
        var grid = ViewAt(screen, "Grid/GridView/GridContent");
        Assert.Equal(4, grid.columnCount);
        // Seven rows of four make 28 slots. The column positions below are 168 apart, starting at
        // 88.
        Assert.Equal(4 * (5 + 2), grid.repositionTileList.Count);
        var xs = grid.itemRealPosList.Take(4).Select(p => p.X).ToArray();
        Assert.Equal([88f, 256f, 424f, 592f], xs);

        _game.Tap(screen, "ChatTab");
        _game.Step(20);
        var chat = ViewAt(screen, "Chat/ChatView/ChatContent");
        Assert.Equal(40, chat.recordCount);
        AssertRowsDoNotOverlap(Rows(chat), upward: true);
        // Taken before a message is added, to show afterwards that the extra record needed no
        // extra slot.
        int slots = chat.repositionTileList.Count;

        _game.Tap(screen, "Chat/SayHi");
        Assert.Equal(41, chat.recordCount);
        Assert.Equal(slots, chat.repositionTileList.Count);
        Assert.Equal("Hi from me! 你好", TextIn(SlotShowing(chat, 0), "Line"));
        // The new message is record 0 and must have the lowest bottom edge of all rows shown,
        // which is what growing upward means here.
        Assert.Equal(Rows(chat)[0].Bottom, Rows(chat).Min(r => r.Bottom));

        _game.Tap(screen, "Chat/ClearChat");
        Assert.True(screen.Transform.Find("Chat/ChatView/ChatEmpty")!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(_game.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void In_the_pager_a_vertical_drag_scrolls_the_inner_list_and_a_sideways_one_turns_the_page()
    {
        var screen = Open();
        _game.Tap(screen, "PagerTab");
        _game.Step(2);
        var pages = (UIRect)screen.Transform.Find("Pager/PagerView/Pages")!;
        var inner = (UIRect)screen.Transform.Find("Pager/PagerView/Pages/PageA/InnerList/InnerContent")!;
        float pagesX = pages.AnchoredPosition.X, innerY = inner.AnchoredPosition.Y;

        // The first step points straight up, so the inner list gets the whole gesture. The steps
        // add up to (3, 140), and the small sideways part must not move the pages at all.
        Drag(DemoGame.CentreOf(screen.Transform.Find("Pager/PagerView")!), [new(0, 20), new(3, 60), new(0, 60)]);
        Assert.Equal(pagesX, pages.AnchoredPosition.X);
        Assert.True(inner.AnchoredPosition.Y > innerY + 100);

        innerY = inner.AnchoredPosition.Y;
        // The first step, (-20, 8), is mostly sideways and hands the gesture to the pager; the 20
        // upward in the last step must leave the inner list where it was, within half a unit.
        Drag(DemoGame.CentreOf(screen.Transform.Find("Pager/PagerView")!), [new(-20, 8), new(-80, 0), new(-80, 20)]);
        Assert.True(pages.AnchoredPosition.X < pagesX - 100);
        Assert.Equal(innerY, inner.AnchoredPosition.Y, 0.5f);
        Assert.DoesNotContain(_game.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The steps are relative, and the parameter itself carries the finger's current position. A
    /// frame runs after each touch so that the moves arrive one by one and the first can decide the
    /// direction. The finger lifts where it last was.
    /// </summary>
    void Drag(Vector2 from, Vector2[] steps)
    {
        _game.Host.Touch(0, TouchPhase.Began, from.X, from.Y);
        _game.Step();
        foreach (var step in steps)
        {
            from += step;
            _game.Host.Touch(0, TouchPhase.Moved, from.X, from.Y);
            _game.Step();
        }
        _game.Host.Touch(0, TouchPhase.Ended, from.X, from.Y);
        _game.Step();
    }
}
