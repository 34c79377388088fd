/*
 * Tests a bar that grows from zero width to its length after a delay, driven partly through its
 * own fields and partly through the static ulineanimator functions, which find it by node id and
 * path. Bar creates it inactive, the test sets delay, duration or callback, and activating the
 * object then starts the run. Time passes frame by frame in the canvas's Step, and progress is
 * read from the width of the rect.
 */
using System.Numerics;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Widgets.Graphics;

namespace Harbor.Shell.Tests.Animation;

public sealed class LineAnimatorTests
{
    /// <summary>
    /// Turns frame counts into seconds in the timing assertions; it has to match the frame length
    /// of the canvas's Step.
    /// </summary>
    const float Frame = 1f / 60;

    // A 200×10 bar, made inactive so its settings are in place before it is shown.
    static (LineAnimator Line, UIRect Rect, int Id) Bar(WidgetCanvas canvas)
    {
        // The width of 200 given here becomes the length to grow to, since the bar reads it when
        // it wakes up.
        var rect = canvas.Rect("bar", new Vector2(200, 10));
        rect.SceneObject.SetActive(false);
        var line = canvas.Add<LineAnimator>(rect);
        return (line, rect, GameNode.CheckId(rect.SceneObject));
    }

    [Fact]
    public void Shown_it_stays_empty_for_its_delay_then_grows_to_full_width_and_calls_back_once()
    {
        using var canvas = new WidgetCanvas();
        var (line, rect, id) = Bar(canvas);
        var calls = 0;
        ulineanimator.setdelay(id, null, 0.5f);
        ulineanimator.setanitime(id, null, 0.2f);
        ulineanimator.setoncomplete(id, null, () => calls++);

        rect.SceneObject.SetActive(true);
        Assert.Equal(200, line.length);   // its width when it woke up
        var widths = new List<float>();
        // Sixty frames are 1 s, longer than the 0.5 s delay and 0.2 s growth together, so a second
        // callback would have time to show.
        for (int frame = 0; frame < 60; frame++)
        {
            canvas.Step();
            widths.Add(rect.SizeDelta.X);
        }

        int firstGrown = widths.FindIndex(w => w > 0);
        int firstFull = widths.FindIndex(w => w == 200);
        // Index 0 is the width after one frame, hence the + 1. If the bar never grew, FindIndex
        // would give -1 and the time 0, which is out of range.
        Assert.InRange((firstGrown + 1) * Frame, 0.5f, 0.5f + 2 * Frame);
        Assert.InRange((firstFull - firstGrown + 1) * Frame, 0.2f - Frame, 0.2f + 2 * Frame);
        Assert.Equal(10, rect.SizeDelta.Y);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Stopping_during_the_growth_keeps_the_width_reached_and_calls_nothing()
    {
        using var canvas = new WidgetCanvas();
        var (line, rect, id) = Bar(canvas);
        line.aniTime = 1;
        var calls = 0;
        ulineanimator.setoncomplete(id, null, () => calls++);
        rect.SceneObject.SetActive(true);
        canvas.Step(20);

        ulineanimator.stop(id, null);
        float reached = rect.SizeDelta.X;
        // Ninety frames are 1.5 s, more than the 1 s growth needs, so only a real stop leaves the
        // width where it was.
        canvas.Step(90);

        Assert.InRange(reached, 1, 199);
        Assert.Equal(reached, rect.SizeDelta.X);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Playing_again_restarts_from_zero_and_forced_play_skips_the_delay_to_a_new_length()
    {
        using var canvas = new WidgetCanvas();
        var (line, rect, id) = Bar(canvas);
        line.delay = 0.5f;
        rect.SceneObject.SetActive(true);
        canvas.Step(60);
        Assert.Equal(200, rect.SizeDelta.X);

        ulineanimator.setlength(id, null, 120);
        ulineanimator.playanimator(id, null);
        Assert.Equal(0, rect.SizeDelta.X);
        // Twenty frames are a third of a second, still within the 0.5 s delay, so a normal replay
        // shows nothing yet.
        canvas.Step(20);
        Assert.Equal(0, rect.SizeDelta.X);
        ulineanimator.playanimatorforce(id, null);
        // Twelve frames are 0.2 s, less than the delay; the bar can be at its new length of 120
        // only if the delay was skipped.
        canvas.Step(12);

        Assert.Equal(new Vector2(120, 10), rect.SizeDelta);
    }

    [Fact]
    public void Hiding_stops_the_growth_and_showing_replays_it()
    {
        using var canvas = new WidgetCanvas();
        var (line, rect, _) = Bar(canvas);
        line.aniTime = 1;
        rect.SceneObject.SetActive(true);
        canvas.Step(20);

        rect.SceneObject.SetActive(false);
        float reached = rect.SizeDelta.X;
        rect.SceneObject.SetActive(true);

        Assert.InRange(reached, 1, 199);
        // Showing it again resets the width at once, before any frame.
        Assert.Equal(0, rect.SizeDelta.X);
        // Just after the restart only key 1 is in use; anything left of the interrupted run under
        // key 2 would fail here.
        Assert.False(ucsglide.checkid(rect.SceneObject, 2));
        Assert.True(ucsglide.checkid(rect.SceneObject, 1));
    }

    [Fact]
    public void Calls_on_missing_targets_or_objects_without_a_bar_do_nothing()
    {
        using var canvas = new WidgetCanvas();
        int plain = GameNode.CheckId(canvas.Rect("plain", new Vector2(10, 10)).SceneObject);
        // An unknown id, an object without a bar, a path without a child, and id 0.
        foreach (var (id, path) in new[] { (987654, (string?)null), (plain, null), (plain, "no/child"), (0, null) })
        {
            Assert.Null(ulineanimator.getcomponent(id, path));
            ulineanimator.setdelay(id, path, 1);
            ulineanimator.setanitime(id, path, 1);
            ulineanimator.setlength(id, path, 1);
            // The callback throws, so the test fails if it is called on the spot.
            ulineanimator.setoncomplete(id, path, () => throw new InvalidOperationException());
            ulineanimator.setoncomplete(id, path, null);
            ulineanimator.playanimator(id, path);
            ulineanimator.playanimatorforce(id, path);
            ulineanimator.stop(id, path);
        }
        canvas.Step(30);
    }
}
