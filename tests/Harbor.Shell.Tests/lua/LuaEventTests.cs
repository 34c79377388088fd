using System.Globalization;
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Lua;

/// <summary>The frame, touch, key and application events a running game receives. The screen is
/// 720×1280 with a 200×200 button in its middle (around 360, 640).</summary>
public sealed class LuaEventTests : IDisposable
{
    // A free slot is written as "free" only when every field is back at its reset value.
    const string Helpers = """
        frames = {}
        function slots(t)
          local out = {}
          for i = 1, 4 do
            local s = t[i]
            if s.finger == -1 and s.state == 0 and s.touchx == 0 and s.touchy == 0 and s.isui == false then
              out[i] = 'free'
            else
              out[i] = s.finger .. '/' .. s.state .. '/' .. s.touchx .. '/' .. s.touchy .. (s.isui and '/ui' or '')
            end
          end
          return table.concat(out, ' ')
        end
        """;

    readonly LuaGame _game = new();
    readonly Dictionary<int, (float X, float Y)> _fingers = [];

    public LuaEventTests()
    {
        // The launch's UI root carries the event system the hit test goes through.
        var canvas = SceneObject.Create<UIRect>(_game.Shell.Engine, "canvas");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.Create<UIRect>(_game.Shell.Engine, "button", canvas.Transform);
        ((UIRect)button.Transform).SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        _game.Run(Helpers);
        _game.Step(); // lays the button out
    }

    public void Dispose() => _game.Dispose();

    public static TheoryData<string, string[], string> OneFingerGestures => new()
    {
        { "a tap within one frame", ["down 0 100 100; up 0", "", ""], "1,3,0" },
        { "a drag that starts on the button", ["down 0 360 640", "move 0 500 900", "move 0 100 100", "up 0", ""], "11,12,12,12,13" },
        { "a touch that moves onto the button", ["down 0 100 100", "move 0 360 640", "up 0", ""], "1,2,2,3" },
        { "a second finger while the first is held", ["down 0 100 100", "down 1 200 200", "up 0", "", "up 1", "", ""], "1,2,2,2,2,3,0" },
        { "no touch", ["", ""], "0,0" },
    };

    [Theory]
    [MemberData(nameof(OneFingerGestures))]
    public void The_one_finger_protocol_follows_whether_any_finger_is_down(string gesture, string[] frames, string codes)
    {
        _ = gesture;
        _game.Run("codes = {} luamgr.setonefingerevent(function(ms, code) codes[#codes + 1] = code end)");

        Play(frames);

        Assert.Equal(codes, _game.Eval("table.concat(codes, ',')"));
    }

    public static TheoryData<string, string[], string[]> MultiFingerGestures => new()
    {
        {
            "two fingers in the same frame",
            ["down 0 100 100; down 1 200.7 300.2", ""],
            ["0/1/100/100 1/1/200/300 free free", "0/2/100/100 1/2/200/300 free free"]
        },
        {
            "the first finger lifts, the second stays, a new finger takes the first slot",
            ["down 0 100 100", "down 1 200 200", "up 0", "", "", "down 2 360 640"],
            [
                "0/1/100/100 free free free",
                "0/2/100/100 1/1/200/200 free free",
                "0/2/100/100 1/2/200/200 free free",
                "0/3/100/100 1/2/200/200 free free",
                "free 1/2/200/200 free free",
                "2/1/360/640/ui 1/2/200/200 free free",
            ]
        },
        {
            "a tap within one frame",
            ["down 0 100 100; up 0", "", "", ""],
            ["0/1/100/100 free free free", "0/2/100/100 free free free", "0/3/100/100 free free free", "free free free free"]
        },
        {
            "a fifth finger waits until a slot frees",
            ["down 0 10 10; down 1 20 20; down 2 30 30; down 3 40 40; down 4 50 50", "", "up 0", "", "", ""],
            [
                "0/1/10/10 1/1/20/20 2/1/30/30 3/1/40/40",
                "0/2/10/10 1/2/20/20 2/2/30/30 3/2/40/40",
                "0/2/10/10 1/2/20/20 2/2/30/30 3/2/40/40",
                "0/3/10/10 1/2/20/20 2/2/30/30 3/2/40/40",
                "4/1/50/50 1/2/20/20 2/2/30/30 3/2/40/40",
                "4/2/50/50 1/2/20/20 2/2/30/30 3/2/40/40",
            ]
        },
        {
            "a touch that begins on the button stays a UI touch",
            ["down 0 360 640", "move 0 100 100"],
            ["0/1/360/640/ui free free free", "0/2/100/100/ui free free free"]
        },
    };

    [Theory]
    [MemberData(nameof(MultiFingerGestures))]
    public void The_multi_finger_protocol_keeps_each_finger_in_its_slot(string gesture, string[] frames, string[] reports)
    {
        _ = gesture;
        _game.Run("luamgr.setmorefingerevent(function(ms, t) frames[#frames + 1] = slots(t) end)");

        Play(frames);

        Assert.Equal(reports, _game.Eval("table.concat(frames, '|')").Split('|'));
    }

    [Fact]
    public void Without_the_multi_finger_callback_the_slots_stand_still_and_a_later_one_starts_from_them()
    {
        _game.Run("luamgr.setmorefingerevent(function(ms, t) frames[#frames + 1] = slots(t) end)");
        Play(["down 0 100 100"]);
        _game.Run("luamgr.setmorefingerevent(nil)");

        Play(["move 0 200 200", "up 0", "", ""]);
        var first = _game.Lua.m_recordList[0];
        Assert.Equal((0, 1, 100, 100), (first.finger, first.state, first.touchx, first.touchy));

        _game.Run("luamgr.setmorefingerevent(function(ms, t) frames[#frames + 1] = slots(t) end)");
        Play(["", "", ""]);
        Assert.Equal(
            ["0/1/100/100 free free free", "0/2/100/100 free free free", "0/3/100/100 free free free", "free free free free"],
            _game.Eval("table.concat(frames, '|')").Split('|'));
    }

    [Fact]
    public void Escape_is_reported_once_per_press()
    {
        _game.Run("escapes = 0 luamgr.setescapeevent(function() escapes = escapes + 1 end)");
        var seen = new List<string>();
        void Frame(Action? input = null)
        {
            input?.Invoke();
            _game.Step();
            seen.Add(_game.Eval("escapes"));
        }

        Frame(() => _game.Shell.Host.KeyDown(KeyCode.Escape));
        Frame();
        Frame(() => _game.Shell.Host.KeyUp(KeyCode.Escape));
        Frame(() => _game.Shell.Host.KeyDown(KeyCode.Return));
        Frame(() => _game.Shell.Host.KeyDown(KeyCode.Escape));

        Assert.Equal(["1", "1", "1", "1", "2"], seen);
    }

    [Theory]
    [InlineData("focus", true, "focus true", ScreenState.NeverSleep)]
    [InlineData("focus", false, "focus false", ScreenState.SystemSetting)]
    [InlineData("pause", true, "pause true", 30)]
    [InlineData("pause", false, "pause false", 30)]
    [InlineData("quit", true, "quit", 30)]
    public void Application_events_reach_their_callbacks(string kind, bool value, string reported, int sleepTimeout)
    {
        _game.Run("""
            app = {}
            luamgr.setfocusevent(function(on) app[#app + 1] = 'focus ' .. tostring(on) end)
            luamgr.setpauseevent(function(on) app[#app + 1] = 'pause ' .. tostring(on) end)
            luamgr.setquitevent(function() app[#app + 1] = 'quit' end)
            """);
        var engine = _game.Shell.Engine;
        engine.Host.Screen.SleepTimeout = 30;

        switch (kind)
        {
            case "focus": engine.SendApplicationFocus(value); break;
            case "pause": engine.SendApplicationPause(value); break;
            default: engine.SendApplicationQuit(); break;
        }

        Assert.Equal(reported, _game.Eval("table.concat(app, ',')"));
        Assert.Equal(sleepTimeout, engine.Host.Screen.SleepTimeout);
    }

    [Fact]
    public void The_strand_event_comes_once_a_frame_after_the_updates_and_before_the_late_event()
    {
        _game.Run("""
            order = {}
            luamgr.setupdateevent(function() order[#order + 1] = 'update' end)
            luamgr.setstrandevent(function() order[#order + 1] = 'strand' end)
            luamgr.setlateevent(function() order[#order + 1] = 'late' end)
            """);

        _game.Step(3);

        Assert.Equal(string.Join(",", Enumerable.Repeat("update,strand,late", 3)), _game.Eval("table.concat(order, ',')"));
    }

    [Fact]
    public void A_registration_made_by_a_callback_takes_effect_in_the_same_frame()
    {
        _game.Run("""
            seen = {}
            luamgr.setupdateevent(function()
              luamgr.setonefingerevent(function(ms, code) seen[#seen + 1] = 'one ' .. code end)
              luamgr.setescapeevent(function() seen[#seen + 1] = 'escape' end)
              luamgr.setupdateevent(nil)
            end)
            """);
        _game.Shell.Host.KeyDown(KeyCode.Escape);

        _game.Step();

        Assert.Equal("one 0,escape", _game.Eval("table.concat(seen, ',')"));
    }

    /// <summary>One frame per entry; each entry lists touches: "down finger x y", "move finger x y", "up finger".</summary>
    void Play(string[] frames)
    {
        foreach (var frame in frames)
        {
            foreach (var touch in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = touch.Split(' ');
                int finger = int.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] == "up")
                {
                    var (x, y) = _fingers[finger];
                    _game.Shell.Host.Touch(finger, TouchPhase.Ended, x, y);
                    continue;
                }
                var position = (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
                _fingers[finger] = position;
                _game.Shell.Host.Touch(finger, parts[0] == "down" ? TouchPhase.Began : TouchPhase.Moved, position.Item1, position.Item2);
            }
            _game.Step();
        }
    }
}
