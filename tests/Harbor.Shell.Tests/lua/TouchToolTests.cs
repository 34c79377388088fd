using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.Lua;

public sealed class TouchToolTests : IDisposable
{
    readonly ShellContext _shell = new(800, 600);

    public void Dispose() => _shell.Dispose();

    (float X, float Y) OneFinger()
    {
        float x = -1, y = -1;
        touchtool.onefingerxy(ref x, ref y);
        return (x, y);
    }

    [Fact]
    public void The_first_touch_is_polled_while_it_lasts_and_reads_as_the_origin_without_one()
    {
        Assert.Equal((0f, 0f), OneFinger());
        Assert.False(touchtool.istouching);

        _shell.Host.Touch(3, TouchPhase.Began, 120.5f, 300f);
        _shell.Host.Touch(4, TouchPhase.Began, 10f, 20f);
        _shell.Host.Step();
        Assert.True(touchtool.istouching);
        Assert.Equal((120.5f, 300f), OneFinger());

        _shell.Host.Touch(3, TouchPhase.Ended, 121f, 301f);
        _shell.Host.Touch(4, TouchPhase.Ended, 10f, 20f);
        _shell.Host.Step();
        Assert.True(touchtool.istouching); // the frame in which the fingers lift still has them
        _shell.Host.Step();
        Assert.False(touchtool.istouching);
        Assert.Equal((0f, 0f), OneFinger());
    }

    [Fact]
    public void Keys_and_mouse_buttons_report_their_press_for_one_frame_and_hold_until_released()
    {
        var seen = new List<string>();
        void Record() => seen.Add(
            $"{touchtool.getkeydown(27)}/{touchtool.getkey(27)} {touchtool.getmousebuttondown(1)}/{touchtool.getmousebutton(1)}");

        _shell.Host.KeyDown(KeyCode.Escape);
        _shell.Host.MouseButton(1, true);
        _shell.Host.Step();
        Record();
        _shell.Host.Step();
        Record();
        _shell.Host.KeyUp(KeyCode.Escape);
        _shell.Host.MouseButton(1, false);
        _shell.Host.Step();
        Record();

        Assert.Equal(["True/True True/True", "False/True False/True", "False/False False/False"], seen);
    }

    [Theory]
    [InlineData(400f, 300f, "button", true)]
    [InlineData(400f, 300f, "panel", true)]
    [InlineData(400f, 300f, "Canvas", false)]
    [InlineData(400f, 300f, "butto", false)]
    [InlineData(700f, 300f, "panel", true)]
    [InlineData(700f, 300f, "button", false)]
    [InlineData(-1f, -1f, "panel", true)]
    public void The_ui_under_the_first_touch_is_matched_by_exact_object_name(float x, float y, string name, bool expected)
    {
        BuildUi(withEventSystem: true);
        if (x >= 0)
        {
            _shell.Host.Touch(0, TouchPhase.Began, x, y);
            _shell.Host.Step();
        }

        Assert.Equal(expected, touchtool.checkonefingertargetui(name));
    }

    [Fact]
    public void Hits_come_front_first_and_there_are_none_without_an_event_system()
    {
        BuildUi(withEventSystem: false);
        Assert.Empty(touchcstool.touchresult(new Vector2(400, 300)));
        Assert.False(touchcstool.istouchui(new Vector2(400, 300)));

        new SceneObject(_shell.Engine, "events").AddComponent<EventSystem>();

        var names = touchcstool.touchresult(new Vector2(400, 300)).Select(hit => hit.SceneObject!.Name);
        Assert.Equal(["button", "panel"], names);
        Assert.True(touchcstool.istouchui(new Vector2(400, 300)));
    }

    // A full-screen panel with a button in its middle; the canvas itself draws nothing.
    void BuildUi(bool withEventSystem)
    {
        if (withEventSystem) new SceneObject(_shell.Engine, "events").AddComponent<EventSystem>();
        var canvas = SceneObject.Create<UIRect>(_shell.Engine, "Canvas");
        canvas.AddComponent<Canvas>();
        var panel = SceneObject.Create<UIRect>(_shell.Engine, "panel", canvas.Transform);
        var panelRect = (UIRect)panel.Transform;
        panelRect.AnchorMin = Vector2.Zero;
        panelRect.AnchorMax = Vector2.One;
        panelRect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        var button = SceneObject.Create<UIRect>(_shell.Engine, "button", panel.Transform);
        ((UIRect)button.Transform).SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
    }
}
