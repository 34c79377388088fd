/*
 * Tests how NestedScrollRect, placed on an inner list, shares a drag with the pager around it. The
 * first step of a gesture sets moveState, 1 for sideways and 2 for vertical, and the scroll view
 * that does not fit is disabled until the drag ends. The constructor builds the pager, its pages
 * and the list; Drag plays touches and checks the state before the finger lifts. The angle test
 * calls OnDrag and OnEndDrag directly, which avoids the drag threshold of real touches.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>
/// A vertical list inside a horizontal pager of two panels, each drag handed to the scroll view that
/// matches its first step, driven by scripted touches on the headless host.
/// </summary>
public sealed class NestedScrollRectTests : IDisposable
{
    readonly ShellContext _shell = new(400, 300);
    readonly ScrollRect _pager;
    readonly UIRect _pages;
    readonly ScrollRect _list;
    readonly UIRect _rows;
    readonly NestedScrollRect _nested;

    public NestedScrollRectTests()
    {
        var canvas = SceneObject.Create<UIRect>(_shell.Engine, "canvas");
        canvas.AddComponent<Canvas>();
        new SceneObject(_shell.Engine, "events").AddComponent<EventSystem>();
        var holder = Rect("holder", Vector2.Zero, Vector2.Zero, canvas);
        // The tree is put together under an inactive holder and switched on at the end, so the
        // nested component starts with the pager above it and both contents already assigned.
        holder.SceneObject.SetActive(false);
        var pager = Rect("pager", new Vector2(300, 300), Vector2.Zero, holder.SceneObject);
        pager.SceneObject.AddComponent<Image>();
        // The pages are 600 wide in a 300 wide view. At x = 150 they span -150 to 450, so the left
        // page, which holds the list, fills the view.
        _pages = Rect("pages", new Vector2(600, 300), new Vector2(150, 0), pager.SceneObject);
        _pager = pager.SceneObject.AddComponent<ScrollRect>();
        _pager.Content = _pages;
        _pager.Vertical = false;
        // Without inertia the content stays where the finger left it, which lets the tests compare
        // exact positions after a release.
        _pager.Inertia = false;

        var list = Rect("list", new Vector2(300, 300), new Vector2(-150, 0), _pages.SceneObject);
        list.SceneObject.AddComponent<Image>();
        // The rows' centre at -1350 plus half their height, 1500, puts their top at 150, the top
        // edge of the list. The list therefore starts at its first row and has room to move up.
        _rows = Rect("rows", new Vector2(300, 3000), new Vector2(0, -1350), list.SceneObject);
        _list = list.SceneObject.AddComponent<ScrollRect>();
        _list.Content = _rows;
        _list.Horizontal = false;
        _list.Inertia = false;
        _nested = list.SceneObject.AddComponent<NestedScrollRect>();
        Rect("second", new Vector2(300, 300), new Vector2(150, 0), _pages.SceneObject);
        holder.SceneObject.SetActive(true);
        Step();
    }

    public void Dispose() => _shell.Dispose();

    UIRect Rect(string name, Vector2 size, Vector2 position, SceneObject parent)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(_shell.Engine, name, parent.Transform).Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    void Step() => _shell.Host.Step(1, 1000.0 / 60);

    /// <summary>Presses at the screen centre, moves by each step in turn (one frame each), runs the check and lets go.</summary>
    void Drag(Vector2[] steps, Action whileDragging)
    {
        var at = new Vector2(200, 150);
        _shell.Host.Touch(0, TouchPhase.Began, at.X, at.Y);
        Step();
        foreach (var step in steps)
        {
            at += step;
            _shell.Host.Touch(0, TouchPhase.Moved, at.X, at.Y);
            Step();
        }
        // The check has to run before the touch ends, because the release sets moveState back to 0
        // and enables both scroll views again.
        whileDragging();
        _shell.Host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        Step();
    }

    [Fact]
    public void The_outer_pager_found_at_creation_is_the_nearest_enclosing_scroll_view()
    {
        Assert.Same(_pager, _nested.anotherScrollRect);
        Assert.Same(_list, _nested.thisScrollRect);
    }

    [Fact]
    public void A_diagonal_then_horizontal_drag_goes_to_the_pager_and_the_list_stays_still()
    {
        float rowsY = _rows.AnchoredPosition.Y;
        // The first step goes 12 sideways and 10 up, just on the horizontal side of the diagonal,
        // so the state is 1 and the list is disabled.
        Drag([new(-12, 10), new(-40, 0), new(-40, 5), new(-40, -5)], () =>
        {
            Assert.Equal(1, _nested.moveState);
            Assert.False(_list.Enabled);
            Assert.True(_pager.Enabled);
        });

        // A drag starts where the threshold was crossed, so the first step is not part of the motion.
        Assert.Equal(150 - 120, _pages.AnchoredPosition.X);
        Assert.Equal(rowsY, _rows.AnchoredPosition.Y);
        Assert.True(_list.Enabled && _pager.Enabled);
        Assert.Equal(0, _nested.moveState);
    }

    [Fact]
    public void A_vertical_drag_goes_to_the_list_even_when_it_turns_sideways_later()
    {
        float rowsY = _rows.AnchoredPosition.Y;
        Drag([new(0, 15), new(2, 40), new(60, 0), new(60, 40)], () =>
        {
            Assert.Equal(2, _nested.moveState);
            Assert.False(_pager.Enabled);
            Assert.True(_list.Enabled);
        });

        Assert.Equal(150, _pages.AnchoredPosition.X);
        // The first step of 15 only crosses the threshold; the later ones add 40 + 0 + 40 = 80.
        // The 122 sideways are lost, because the pager is disabled for this gesture.
        Assert.Equal(80, _rows.AnchoredPosition.Y - rowsY);
        Assert.True(_list.Enabled && _pager.Enabled);

        // The next gesture decides afresh.
        Drag([new(-15, 0), new(-30, 0)], () => Assert.Equal(1, _nested.moveState));
        // Again the first step is left out: 150 - 30 = 120. A state kept from the vertical drag
        // would have left the pages at 150.
        Assert.Equal(120, _pages.AnchoredPosition.X);
    }

    /// <summary>
    /// Straight down counts as vertical just like straight up, and both exact diagonals do too. The
    /// pair 0.7193398, 0.6946584 lies 46 degrees from up, one degree past the limit, and is the
    /// nearest case that counts as sideways.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true, 2)]
    [InlineData(0f, -1f, true, 2)]
    [InlineData(1f, 0f, true, 1)]
    [InlineData(1f, 1f, true, 2)]
    [InlineData(-1f, -1f, true, 2)]
    [InlineData(0.7193398f, 0.6946584f, true, 1)]
    [InlineData(0f, 1f, false, 2)]
    [InlineData(1f, 0f, false, 1)]
    public void The_first_step_decides_by_its_angle_to_up_with_exactly_45_degrees_counting_as_vertical(float x, float y, bool upAndDown, int state)
    {
        _nested.thisIsUpAndDown = upAndDown;
        var data = new PointerEventData(null) { Delta = new Vector2(x, y) };
        _nested.OnDrag(data);

        Assert.Equal(state, _nested.moveState);
        bool vertical = state == 2;
        // thisIsUpAndDown tells which axis the component's own scroll view serves. The list stays
        // enabled when the movement matches that axis, and otherwise the pager does; with false, a
        // vertical step therefore disables the list.
        Assert.Equal(vertical == upAndDown, _list.Enabled);
        Assert.Equal(vertical != upAndDown, _pager.Enabled);

        // A second step along the other axis must not change the choice; only OnEndDrag clears it.
        data.Delta = vertical ? new Vector2(1, 0) : new Vector2(0, 1);
        _nested.OnDrag(data);
        Assert.Equal(state, _nested.moveState);
        _nested.OnEndDrag(data);
        Assert.True(_list.Enabled && _pager.Enabled);
        Assert.Equal(0, _nested.moveState);
    }

    [Fact]
    public void Without_an_enclosing_scroll_view_it_logs_an_error_naming_itself_and_passes_nothing_on()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) lines.Add(text); }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assert fails.
        EngineLog.MessageLogged += OnLog;
        try
        {
            var lone = new SceneObject(_shell.Engine, "lone");
            var scroll = lone.AddComponent<ScrollRect>();
            var nested = lone.AddComponent<NestedScrollRect>();
            // A sideways step would normally disable this scroll view in favour of the outer one.
            // With no outer one it has to stay enabled, or nothing would scroll.
            nested.OnDrag(new PointerEventData(null) { Delta = Vector2.UnitX });
            Assert.Null(nested.anotherScrollRect);
            Assert.True(scroll.Enabled);
            Assert.Contains(lines, l => l.Contains("NestedScrollRect \"lone\""));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }
}
