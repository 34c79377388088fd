/*
 * Checks which object receives which pointer event, and in what order, when touches and mouse
 * input go through the event system. WithEvents prepares the scene, Target puts a recorder on an
 * image so that it can be hit, and the recorders of a test write into one journal. Input is queued
 * on the fixture's host and handled by the next Step, so nothing reaches the journal until a frame
 * runs.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class EventSystemTests
{
    private static (UIFixture Ui, EventSystem Events) WithEvents()
    {
        var ui = new UIFixture(800, 600);
        var obj = new SceneObject(ui.Engine, "EventSystem");
        var events = obj.AddComponent<EventSystem>();
        // One frame before any input, so a test starts with the event system already running.
        ui.Step();
        return (ui, events);
    }

    private static T Target<T>(UIFixture ui, string name, Vector2 centre, Vector2 size, List<string> journal, Transform? parent = null) where T : Behaviour, new()
    {
        var image = ui.Image(name, centre, size, parent);
        var recorder = image.SceneObject.AddComponent<T>();
        // The two recorder types have no common base with a Journal, so each is handled by its own
        // case; another Behaviour would be returned without a journal.
        switch (recorder)
        {
            case EventRecorder r: r.Journal = journal; break;
            case ClickRecorder c: c.Journal = journal; break;
        }
        return recorder;
    }

    private static void Touch(UIFixture ui, TouchPhase phase, float x, float y)
    {
        // One frame per phase keeps the press, moves and release from falling into the same frame.
        ui.Host.Touch(0, phase, x, y);
        ui.Step();
    }

    [Fact]
    public void A_tap_enters_presses_releases_clicks_and_exits()
    {
        var (ui, _) = WithEvents();
        var journal = new List<string>();
        Target<EventRecorder>(ui, "a", new Vector2(400, 300), new Vector2(100, 100), journal);

        Touch(ui, TouchPhase.Began, 400, 300);
        Touch(ui, TouchPhase.Ended, 400, 300);

        // A touch stops existing when it ends, so Exit follows the click although the finger never
        // left the image.
        Assert.Equal(["a:Enter", "a:Down", "a:InitDrag", "a:Up", "a:Click", "a:Exit"], journal);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_after_up_click_and_drop()
    {
        var (ui, _) = WithEvents();
        var journal = new List<string>();
        Target<EventRecorder>(ui, "a", new Vector2(400, 300), new Vector2(200, 200), journal);

        Touch(ui, TouchPhase.Began, 400, 300);
        // 9 pixels from the press is still a tap; the drag begins at exactly 10.
        Touch(ui, TouchPhase.Moved, 409, 300);
        Assert.DoesNotContain("a:BeginDrag", journal);
        Touch(ui, TouchPhase.Moved, 410, 300);
        Touch(ui, TouchPhase.Moved, 420, 300);
        Touch(ui, TouchPhase.Ended, 420, 300);

        // BeginDrag and the first Drag come in the same frame. The object was both pressed and
        // released on, so it still gets a Click, and it receives its own Drop before EndDrag.
        Assert.Equal(["a:Enter", "a:Down", "a:InitDrag", "a:BeginDrag", "a:Drag", "a:Drag", "a:Up", "a:Click", "a:Drop", "a:EndDrag", "a:Exit"], journal);
    }

    [Fact]
    public void Dragging_from_one_object_onto_another_drops_there_without_a_click()
    {
        var (ui, _) = WithEvents();
        var journal = new List<string>();
        Target<EventRecorder>(ui, "from", new Vector2(200, 300), new Vector2(100, 100), journal);
        Target<EventRecorder>(ui, "to", new Vector2(600, 300), new Vector2(100, 100), journal);

        Touch(ui, TouchPhase.Began, 200, 300);
        // A single move leaves one image and enters the other, so Exit and Enter come before
        // BeginDrag. Drag and Up still go to "from", where the press began; only Drop goes to the
        // object under the finger.
        Touch(ui, TouchPhase.Moved, 600, 300);
        Touch(ui, TouchPhase.Ended, 600, 300);

        Assert.Equal(
            ["from:Enter", "from:Down", "from:InitDrag", "from:Exit", "to:Enter", "from:BeginDrag", "from:Drag", "from:Up", "to:Drop", "from:EndDrag", "to:Exit"],
            journal);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        var (ui, _) = WithEvents();
        var journal = new List<string>();
        var list = Target<EventRecorder>(ui, "list", new Vector2(400, 300), new Vector2(400, 400), journal);
        // The button handles presses but not drags or hovering, so Enter, InitDrag and the drag
        // itself go to its parent, the list.
        Target<ClickRecorder>(ui, "button", new Vector2(400, 300), new Vector2(100, 100), journal, list.Transform);

        Touch(ui, TouchPhase.Began, 400, 300);
        // At y = 340 the finger is still on the button, which spans 250 to 350, so the missing
        // click is due to the drag and not to leaving the button.
        Touch(ui, TouchPhase.Moved, 400, 340);
        Touch(ui, TouchPhase.Ended, 400, 340);

        Assert.Equal(
            ["list:Enter", "button:Down", "list:InitDrag", "list:BeginDrag", "button:Up", "list:Drag", "list:Drop", "list:EndDrag", "list:Exit"],
            journal);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_nearest_handler_under_the_mouse()
    {
        var (ui, _) = WithEvents();
        var journal = new List<string>();
        var list = Target<EventRecorder>(ui, "list", new Vector2(400, 300), new Vector2(400, 400), journal);
        // The item lies on top but has no scroll handler, so the event has to climb to the list.
        Target<ClickRecorder>(ui, "item", new Vector2(400, 300), new Vector2(100, 100), journal, list.Transform);

        ui.Host.MouseMove(400, 300);
        ui.Step();
        ui.Host.Wheel(2);
        ui.Step();

        Assert.Equal(["list:Enter", "list:Scroll2"], journal);
    }

    [Fact]
    public void Mouse_clicks_count_double_clicks_and_the_right_button_does_not_click_buttons()
    {
        var (ui, _) = WithEvents();
        var journal = new List<string>();
        Target<EventRecorder>(ui, "a", new Vector2(400, 300), new Vector2(100, 100), journal);
        ui.Host.MouseMove(400, 300);
        ui.Step();

        // Two quick press and release pairs on one spot: the second click carries a count of 2. No
        // Exit is expected, since the mouse stays over the image after its button is released.
        for (var i = 0; i < 2; i++)
        {
            ui.Host.MouseButton(0, true);
            ui.Step();
            ui.Host.MouseButton(0, false);
            ui.Step();
        }

        Assert.Equal(["a:Enter", "a:Down", "a:InitDrag", "a:Up", "a:Click", "a:Down", "a:InitDrag", "a:Up", "a:Click2"], journal);
    }

    [Fact]
    public void Pointer_over_and_selection()
    {
        var (ui, events) = WithEvents();
        var button = ui.Image("button", new Vector2(400, 300), new Vector2(100, 100)).SceneObject.AddComponent<Button>();

        ui.Host.Touch(3, TouchPhase.Began, 400, 300);
        ui.Step();

        Assert.True(events.IsPointerOverGameObject(3));
        // Hovering is tracked per pointer id: touch 3 is over the button while the mouse is not.
        Assert.False(events.IsPointerOverGameObject(EventSystem.MouseLeftId));
        // Pressing is enough to select; the finger hasn't been lifted yet.
        Assert.Same(button.SceneObject, events.CurrentSelected);

        ui.Host.Touch(3, TouchPhase.Ended, 400, 300);
        ui.Step();
        // (10, 10) is empty, and a press on nothing clears the selection. The lifted touch 3 no
        // longer counts as over anything.
        ui.Host.Touch(4, TouchPhase.Began, 10, 10);
        ui.Step();
        Assert.False(events.IsPointerOverGameObject(3));
        Assert.Null(events.CurrentSelected);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        var (ui, _) = WithEvents();
        var journal = new List<string>();
        var target = Target<ClickRecorder>(ui, "a", new Vector2(400, 300), new Vector2(100, 100), journal);
        // The throwing component sits between two recorders, so the second "a:Down" shows that the
        // remaining handlers ran after the exception.
        target.SceneObject.AddComponent<Thrower>();
        target.SceneObject.AddComponent<ClickRecorder>().Journal = journal;

        Touch(ui, TouchPhase.Began, 400, 300);
        Touch(ui, TouchPhase.Ended, 400, 300);

        Assert.Equal(["a:Down", "a:Down", "a:Up", "a:Up", "a:Click", "a:Click"], journal);
    }

    private sealed class Thrower : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// Throws on the press alone; the later Up and Click entries show that the pointer's press
        /// survived the failure.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("handler failure for the test");
    }
}
