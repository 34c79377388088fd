using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Input;

public sealed class ButtonExTests : IDisposable
{
    readonly InputShell _shell = new();
    readonly List<string> _events = [];

    public void Dispose() => _shell.Dispose();

    ButtonEx Button(string name, Vector2? centre = null)
    {
        var obj = _shell.Ui(name, centre ?? new Vector2(400, 300), new Vector2(120, 60));
        var button = obj.AddComponent<ButtonEx>();
        button.TargetGraphic = obj.GetComponent<Image>();
        return button;
    }

    void Record(ButtonEx button, string prefix = "")
    {
        button.OnClick.AddListener(() => _events.Add(prefix + "click"));
        button.onExClick.AddListener(() => _events.Add(prefix + "exclick"));
        button.onPress.AddListener(() => _events.Add(prefix + "press"));
        button.onLongPress.AddListener(() => _events.Add(prefix + "longpress"));
        button.onUp.AddListener(() => _events.Add(prefix + "up"));
    }

    [Theory]
    [InlineData(200, 1)]
    [InlineData(400, 2)]
    public void A_second_click_within_the_interval_fires_only_the_engine_click(double gap, int exClicks)
    {
        var button = Button("b");
        Record(button);

        _shell.Tap(400, 300);
        _shell.Step(1, gap - InputShell.Frame);
        _shell.Tap(400, 300);

        Assert.Equal(2, _events.Count(e => e == "click"));
        Assert.Equal(exClicks, _events.Count(e => e == "exclick"));
    }

    [Fact]
    public void A_hold_fires_press_then_long_press_at_the_hold_time_then_up_and_no_click()
    {
        var button = Button("b");
        Record(button);

        _shell.Down(400, 300);
        _shell.Hold(950);
        Assert.Equal(["press"], _events);
        _shell.Hold(100);
        Assert.Equal(["press", "longpress"], _events);
        _shell.Hold(150);
        _shell.Up(400, 300);

        Assert.Equal(["press", "longpress", "up"], _events);
        Assert.Equal(2, button.m_shortPressTag);

        // The next press starts afresh: a short tap clicks again.
        _shell.Tap(400, 300);
        Assert.Equal(["press", "longpress", "up", "press", "up", "click", "exclick"], _events);
    }

    [Fact]
    public void Sliding_off_the_button_ends_the_wait_for_a_long_press()
    {
        var button = Button("b");
        Record(button);

        _shell.Down(400, 300);
        _shell.Move(700, 100);
        _shell.Hold(2000);

        Assert.DoesNotContain("longpress", _events);
        Assert.Equal(1, button.m_shortPressTag);
    }

    [Theory]
    [InlineData(2f, 1000)]
    [InlineData(0.5f, 2000)]
    public void A_long_press_never_takes_less_real_time_than_its_hold_time(float timeScale, double realMs)
    {
        var button = Button("b");
        Record(button);
        _shell.Engine.Time.TimeScale = timeScale;

        _shell.Down(400, 300);
        _shell.Hold(realMs - 100);
        Assert.DoesNotContain("longpress", _events);
        _shell.Hold(150);
        Assert.Contains("longpress", _events);
    }

    [Fact]
    public void At_time_scale_zero_a_long_press_never_fires()
    {
        var button = Button("b");
        Record(button);
        _shell.Engine.Time.TimeScale = 0;

        _shell.Down(400, 300);
        _shell.Hold(3000);

        Assert.DoesNotContain("longpress", _events);
    }

    [Fact]
    public void Clicks_pass_to_receivers_underneath_front_to_back_while_each_passes_on()
    {
        // Later siblings draw in front: the top button is made last.
        var bottom = Button("bottom");
        var middle = Button("middle");
        var top = Button("top");
        top.m_bPassEvent = true;
        middle.m_bReceivePass = middle.m_bPassEvent = true;
        bottom.m_bReceivePass = true;
        Record(top, "top:");
        Record(middle, "middle:");
        Record(bottom, "bottom:");

        _shell.Tap(400, 300);

        Assert.Equal(["top:click", "top:exclick", "middle:click", "middle:exclick", "bottom:click", "bottom:exclick"],
            _events.Where(e => e.EndsWith("click")).ToList());
        Assert.True(middle.m_bPassEvent);
    }

    [Theory]
    [InlineData(false, true)]   // the receiver right below does not accept passed clicks: the chain stops at once
    [InlineData(true, false)]   // it accepts but does not pass on: the one below it is not reached
    public void A_receiver_that_refuses_or_does_not_pass_ends_the_chain(bool middleReceives, bool middlePasses)
    {
        var bottom = Button("bottom");
        var middle = Button("middle");
        var top = Button("top");
        top.m_bPassEvent = true;
        middle.m_bReceivePass = middleReceives;
        middle.m_bPassEvent = middlePasses;
        bottom.m_bReceivePass = true;
        Record(middle, "middle:");
        Record(bottom, "bottom:");

        _shell.Tap(400, 300);

        Assert.Equal(middleReceives ? 1 : 0, _events.Count(e => e == "middle:exclick"));
        Assert.DoesNotContain("bottom:exclick", _events);
    }

    [Fact]
    public void The_press_animation_shrinks_then_overshoots_and_settles_at_the_resting_scale()
    {
        var button = Button("b");
        button.Transform.LocalScale = new Vector3(2, 2, 1);

        _shell.Down(400, 300);
        _shell.Hold(200);
        Assert.Equal(1.9f, button.Transform.LocalScale.X, 3);
        _shell.Up(400, 300);
        _shell.Step(1, 100);
        Assert.Equal(2.2f, button.Transform.LocalScale.X, 2);
        _shell.Step(10, 50);

        Assert.Equal(new Vector3(2, 2, 1), button.btnsize);
        Assert.Equal(2f, button.Transform.LocalScale.X, 3);
        Assert.Equal(1f, button.Transform.LocalScale.Z, 3);
    }

    [Fact]
    public void Without_interactable_only_press_and_up_fire_and_nothing_animates()
    {
        var button = Button("b");
        Record(button);
        button.Interactable = false;

        _shell.Tap(400, 300);
        _shell.Hold(200);

        Assert.Equal(["press", "up"], _events);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Lua_attaches_replaces_and_detaches_the_events_and_missing_buttons_do_nothing()
    {
        var button = Button("b");
        _shell.Id(button.SceneObject, "btn");
        _shell.Lua.Run("""
            log = {}
            ubutton.doclick(btn, nil, function() log[#log + 1] = "first" end)
            ubutton.doclick(btn, nil, function() log[#log + 1] = "click" end)
            ubutton.dopress(btn, nil, function() log[#log + 1] = "press" end)
            ubutton.unpress(btn, nil, function() log[#log + 1] = "up" end)
            ubutton.dolongpress(btn, nil, function() log[#log + 1] = "long" end)
            """);
        _shell.Tap(400, 300);
        _shell.Lua.Run("ubutton.doclick(btn, nil, nil)");
        _shell.Step(1, 400);
        _shell.Tap(400, 300);

        Assert.Equal(["press", "up", "click", "press", "up"], Log());

        _shell.Lua.Run("""
            ubutton.setinteractable(btn, nil, false)
            ubutton.setpassevent(btn, nil, true)
            ubutton.setreceivepass(btn, nil, true)
            ubutton.setbtnanim(btn, nil, false)
            """);
        Assert.False(button.Interactable);
        Assert.True(button.m_bPassEvent && button.m_bReceivePass && !button.m_btnAnim);
        Assert.Equal([false], _shell.Lua.Eval("ubutton.getinteractable(btn, nil)"));
        Assert.Equal([button], ubutton.getcomponentsinchildren(GameNode.CheckId(button.SceneObject), null));

        _shell.Lua.Run("ubutton.dellisteners(btn, nil)");
        Assert.Equal(0, button.onPress.ListenerCount + button.onUp.ListenerCount + button.onLongPress.ListenerCount);

        // Missing buttons, paths and ids.
        _shell.Lua.Run("""
            ubutton.doclick(btn, "nothing", function() end)
            ubutton.doclick(999, nil, function() end)
            ubutton.setinteractable(0, nil, true)
            ubutton.delchildrenlisteners(999, nil)
            """);
        Assert.Equal([false, null], _shell.Lua.Eval("ubutton.getinteractable(999, nil), ubutton.getcomponent(btn, 'x')"));
        Assert.Empty(ubutton.getcomponentsinchildren(999, null));
    }

    List<string> Log() =>
        [.. _shell.Lua.Eval("table.unpack(log)").Select(v => (string)v!)];
}
