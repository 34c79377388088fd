using Harbor.Engine.Core;

namespace Harbor.Shell.Tests.Launch;

public sealed class StrandExTests : IDisposable
{
    const double FrameMs = 10;

    readonly ShellContext _shell = new();
    readonly SceneObject _object;
    readonly StrandEx _strand;
    readonly int _node;

    public StrandExTests()
    {
        _object = new SceneObject(_shell.Engine, "strand");
        _strand = _object.AddComponent<StrandEx>();
        _node = GameNode.CheckId(_object);
    }

    public void Dispose() => _shell.Dispose();

    void Step(int frames = 1) => _shell.Host.Step(frames, FrameMs);

    // Frame times add up in binary fractions, so a millisecond of slack either way.
    static void AssertWithinAFrameAfter(double expectedMs, double actualMs) =>
        Assert.InRange(actualMs, expectedMs - 1, expectedMs + FrameMs + 1);

    public enum OneShot { NextFrame, LateFrame, Delay }

    int Start(OneShot kind, Action callback) => kind switch
    {
        OneShot.NextFrame => ustrand.runnextframe(_node, null, callback),
        OneShot.LateFrame => ustrand.runlateframe(_node, null, callback),
        _ => ustrand.rundelay(_node, null, callback, 100),
    };

    [Fact]
    public void Ids_count_up_across_both_kinds_and_wrap_after_99999_past_ids_still_held()
    {
        int perFrame = ustrand.runperframe(_node, null, () => true);
        int delay = ustrand.rundelay(_node, null, () => { }, 60_000);
        int next = ustrand.runnextframe(_node, null, () => { });
        Assert.Equal([1, 2, 3], [perFrame, delay, next]);
        Step();

        // 1 (running) and 2 (waiting) are held; 3 ran and is free again.
        _strand.mSeqId = 99998;
        Assert.Equal(99999, ustrand.runnextframe(_node, null, () => { }));
        Assert.Equal(3, ustrand.runpertime(_node, null, () => true, 100, 100));

        ustrand.stopallper(_node, null);
        ustrand.stopalldelay(_node, null);
        _strand.mSeqId = 99999;
        Assert.Equal(1, ustrand.runnextframe(_node, null, () => { }));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_per_frame_function_runs_from_the_next_frame_until_it_returns_false(int trueResults)
    {
        int calls = 0;
        int id = ustrand.runperframe(_node, null, () => ++calls <= trueResults);
        Assert.Equal(0, calls);
        Assert.True(_strand.repeatDic.ContainsKey(id));

        for (int frame = 1; frame <= trueResults + 1; frame++)
        {
            Step();
            Assert.Equal(frame, calls);
        }
        Step(5);

        Assert.Equal(trueResults + 1, calls);
        Assert.False(_strand.repeatDic.ContainsKey(id));
    }

    [Fact]
    public void A_timed_item_waits_its_start_time_then_its_rate_on_scaled_time()
    {
        // At half speed 500 ms and 100 ms of game time are 1000 ms and 200 ms of real time.
        zxlogic.timeratio = 50;
        Step();
        var time = _shell.Engine.Time;
        double startedAt = time.UnscaledTime;
        var calledAt = new List<double>();
        int id = ustrand.runpertime(_node, null, () =>
        {
            calledAt.Add((time.UnscaledTime - startedAt) * 1000);
            return calledAt.Count < 3;
        }, 500, 100);

        Step(200);

        // Each wait ends in the first frame at or after its time.
        Assert.Equal(3, calledAt.Count);
        AssertWithinAFrameAfter(1000, calledAt[0]);
        AssertWithinAFrameAfter(200, calledAt[1] - calledAt[0]);
        AssertWithinAFrameAfter(200, calledAt[2] - calledAt[1]);
        Assert.False(_strand.repeatDic.ContainsKey(id));
    }

    [Fact]
    public void One_shots_run_at_the_end_of_the_frame_or_in_the_next_one_or_after_their_delay()
    {
        var log = new List<string>();
        var time = _shell.Engine.Time;
        void Note(string what) => log.Add($"{what}@{time.FrameCount}");
        bool scheduled = false;
        _shell.Engine.RenderPhase += () =>
        {
            Note("render");
            if (scheduled) return;
            scheduled = true;
            ustrand.runlateframe(_node, null, () => Note("late"));
            ustrand.runnextframe(_node, null, () => Note("next"));
        };
        _shell.Engine.GuiPhase += () => Note("gui");
        double delayedAt = -1;
        ustrand.rundelay(_node, null, () => delayedAt = time.Time * 1000, 100);

        Step(2);

        Assert.Equal(["render@1", "late@1", "gui@1", "next@2", "render@2", "gui@2"], log);
        Step(10);
        AssertWithinAFrameAfter(100, delayedAt);
        Assert.Empty(_strand.delayDic);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_delay_of_zero_or_less_calls_back_before_returning_and_returns_zero(int delay)
    {
        int calls = 0;

        int id = ustrand.rundelay(_node, null, () => calls++, delay);

        Assert.Equal((0, 1), (id, calls));
        Assert.Empty(_strand.delayDic);
        Assert.Equal(0, _strand.mSeqId);
    }

    [Theory]
    [InlineData(OneShot.NextFrame, false)]
    [InlineData(OneShot.LateFrame, false)]
    [InlineData(OneShot.Delay, false)]
    [InlineData(OneShot.Delay, true)]
    public void A_one_shot_stopped_while_it_waits_is_never_called(OneShot kind, bool stopAll)
    {
        int calls = 0;
        int id = Start(kind, () => calls++);
        if (kind == OneShot.Delay) Step(5);

        if (stopAll) ustrand.stopalldelay(_node, null);
        else ustrand.stoponedelay(_node, null, id);
        Step(20);

        Assert.Equal(0, calls);
        Assert.Empty(_strand.delayDic);
    }

    [Fact]
    public void A_function_that_stops_its_own_item_is_not_called_again()
    {
        int calls = 0, id = 0;
        id = ustrand.runperframe(_node, null, () =>
        {
            calls++;
            ustrand.stoponeper(_node, null, id);
            return true;
        });

        Step(5);

        Assert.Equal(1, calls);
        Assert.Empty(_strand.repeatDic);
    }

    [Fact]
    public void Deactivation_ends_the_items_for_good_and_their_ids_stay_until_stopped()
    {
        int perFrameCalls = 0, delayCalls = 0;
        int perFrame = ustrand.runperframe(_node, null, () => ++perFrameCalls > 0);
        int delay = ustrand.rundelay(_node, null, () => delayCalls++, 50);
        Step();

        _object.SetActive(false);
        Step();
        _object.SetActive(true);
        Step(20);

        Assert.Equal((1, 0), (perFrameCalls, delayCalls));
        Assert.True(_strand.repeatDic.ContainsKey(perFrame));
        Assert.True(_strand.delayDic.ContainsKey(delay));
        ustrand.stoponeper(_node, null, perFrame);
        ustrand.stoponedelay(_node, null, delay);
        Assert.Empty(_strand.repeatDic);
        Assert.Empty(_strand.delayDic);
    }

    [Theory]
    [InlineData("ustrand.runperframe(id, nil, function() calls = calls + 1 return true end)")]
    [InlineData("ustrand.runpertime(id, nil, function() calls = calls + 1 return true end, 10, 10)")]
    [InlineData("ustrand.runnextframe(id, nil, function() calls = calls + 1 end)")]
    [InlineData("ustrand.runlateframe(id, nil, function() calls = calls + 1 end)")]
    [InlineData("ustrand.rundelay(id, nil, function() calls = calls + 1 end, 50)")]
    public void On_an_inactive_object_starts_answer_minus_one_and_let_the_Lua_function_go(string start)
    {
        using var lua = new Harbor.Lua.LuaEnvironment();
        Harbor.Lua.Generated.LuaExports.RegisterAll(lua);
        _object.SetActive(false);

        Assert.True(lua.DoString($"id = {_node} calls = 0 started = {start}", "=test"));
        Assert.Equal(0, lua.HeldReferenceCount);
        _object.SetActive(true);
        Step(10);

        Assert.Equal(-1L, lua.GetGlobal("started"));
        Assert.Equal(0L, lua.GetGlobal("calls"));
        Assert.Empty(_strand.repeatDic);
        Assert.Empty(_strand.delayDic);
        Assert.Equal(0, _strand.mSeqId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_object_or_its_component_starts_answer_minus_one_and_stops_do_nothing(bool objectExists)
    {
        int node = objectExists ? GameNode.CheckId(new SceneObject(_shell.Engine, "plain")) : 999;
        int calls = 0;

        Assert.Null(ustrand.getcomponent(node, null));
        Assert.Equal(-1, ustrand.runperframe(node, null, () => ++calls > 0));
        Assert.Equal(-1, ustrand.runpertime(node, null, () => ++calls > 0, 0, 0));
        Assert.Equal(-1, ustrand.runnextframe(node, null, () => calls++));
        Assert.Equal(-1, ustrand.runlateframe(node, null, () => calls++));
        Assert.Equal(-1, ustrand.rundelay(node, null, () => calls++, 0));
        ustrand.stoponeper(node, null, 1);
        ustrand.stopallper(node, null);
        ustrand.stoponedelay(node, null, 1);
        ustrand.stopalldelay(node, null);
        Step(3);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_child_path_leads_to_the_component_of_a_descendant()
    {
        var child = new SceneObject(_shell.Engine, "child");
        child.Transform.SetParent(_object.Transform, false);
        var childStrand = child.AddComponent<StrandEx>();

        Assert.Same(childStrand, ustrand.getcomponent(_node, "child"));
        Assert.Same(_strand, ustrand.getcomponent(_node, null));
        Assert.Null(ustrand.getcomponent(_node, "missing"));
    }
}
