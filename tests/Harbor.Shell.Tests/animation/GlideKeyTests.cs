/*
 * Checks how uglide keeps one sequence per key on an object, when such a sequence counts as
 * running, and what pauses, replaces or kills it. Scripts start keys with uglide.playone and
 * record what the count-ups and callbacks deliver in Lua tables or counters, which the tests read
 * back after stepping the shell in quarter-second frames. Other tests watch the engine's active
 * tweens and the number of Lua functions held, since a key that ends must leave neither behind.
 */
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Shell.Tests.Animation;

/// <summary>Keys, their lifecycle with the object and the component, and the count-ups, as scripts use them.</summary>
public sealed class GlideKeyTests
{
    [Fact]
    public void Count_up_reports_a_rising_series_that_ends_with_the_end_value_twice()
    {
        using var shell = new GlideShell();
        shell.Node("id");
        // The three count-ups use separate keys on one object, so they run side by side and none
        // replaces another.
        shell.Lua.Run("""
            ints, floats, vectors = {}, {}, {}
            uglide.playone(id, 1):playrisenum(0, 100, 1, function(v) ints[#ints + 1] = v end)
            uglide.playone(id, 2):playrisefloat(0, 0.5, 1, function(v) floats[#floats + 1] = v end)
            uglide.playone(id, 3):dorisexyz(0, 0, 0, 1, 2, 3, 1, function(x, y, z) vectors[#vectors + 1] = x + y + z end)
            """);

        shell.Step(6);

        // The values are 100 times out-quad at each quarter, rounded: 43.75 gives 44 and 93.75
        // gives 94. The end value comes once from the last frame and once more on completion, and
        // the two frames after that add nothing.
        Assert.Equal([44.0, 75.0, 94.0, 100.0, 100.0], shell.Lua.Eval("table.unpack(ints)").Select(Convert.ToDouble));
        Assert.Equal([0.5, 0.5], shell.Lua.Eval("floats[#floats - 1], floats[#floats]").Select(Convert.ToDouble));
        Assert.Equal(5.0, shell.Number("#floats"));
        Assert.Equal([6.0, 6.0], shell.Numbers("vectors[#vectors - 1], vectors[#vectors]"));
        Assert.Equal(5.0, shell.Number("#vectors"));
        // Lua treats 0 as true, so the expression gives 0 for an integer and 1 for anything else.
        // Scripts get whole numbers from playrisenum, not floats that happen to be whole.
        Assert.Equal(0.0, shell.Number("math.type(ints[1]) == 'integer' and 0 or 1"));
    }

    [Fact]
    public void A_looping_count_up_passes_on_only_end_values_once_it_is_over()
    {
        using var shell = new GlideShell();
        shell.Node("id");
        shell.Lua.Run("values = {} uglide.playone(id, 1):playrisenum(0, 10, 0.5, function(v) values[#values + 1] = v end):setloops(3, 1)");

        // Three cycles of two frames end at 1.5 s. The 8 is 7.5 rounded, seen on the first way up
        // only: the same middle value on the way down and on the second way up is held back.
        shell.Step(8);

        // yoyo: up to 10 (reported twice), down to 0 (silent once over), up to 10 again
        Assert.Equal([8.0, 10.0, 10.0, 10.0], shell.Lua.Eval("table.unpack(values)").Select(Convert.ToDouble));
    }

    [Fact]
    public void Starting_a_key_twice_in_one_frame_keeps_one_sequence_and_the_first_never_completes()
    {
        using var shell = new GlideShell();
        var obj = shell.Node("id");
        shell.Lua.Run("""
            done = {}
            uglide.playone(id, 1):playrisenum(0, 1, 0.5, nil):oncomplete(function() done[#done + 1] = 'first' end)
            uglide.playone(id, 1):playrisenum(0, 1, 0.5, nil):oncomplete(function() done[#done + 1] = 'second' end)
            """);
        var glide = obj.GetComponent<uglide>()!;

        // Replacement happens inside the second playone, before any frame, so the dictionary holds
        // a single entry straight away and the key already reads as running.
        Assert.Single(glide.seqDict);
        Assert.True(shell.Lua.Eval("uglide.checkone(id, 1)")[0] is true);
        shell.Step(4);

        Assert.Equal(["second"], shell.Lua.Eval("table.unpack(done)"));
        // checkone asks about a running sequence, checkhave about the component. Key 1 has
        // finished and key 7 was never started, so both are false, while the component outlives
        // its sequences; node 999 does not exist.
        Assert.Equal([false, true, false, false], shell.Lua.Eval("uglide.checkone(id, 1), uglide.checkhave(id), uglide.checkone(id, 7), uglide.checkhave(999)"));
        Assert.Equal(0, shell.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_chain_on_an_inactive_object_waits_and_disabling_the_component_pauses_every_unfinished_key()
    {
        using var shell = new GlideShell();
        var obj = shell.Node("id");
        obj.SetActive(false);
        shell.Lua.Run("a, b = {}, {}");
        shell.Lua.Run("uglide.playone(id, 1):playrisenum(0, 100, 1, function(v) a[#a + 1] = v end)");
        // Three frames on the inactive object must not count, or the first value after activation
        // would be later in the curve.
        shell.Step(3);
        Assert.Equal(0.0, shell.Number("#a"));

        obj.SetActive(true);
        shell.Step(2);
        shell.Lua.Run("uglide.playone(id, 2):playrisenum(0, 100, 1, function(v) b[#b + 1] = v end)");
        shell.Step(1);
        // Key 1 has run for three frames and key 2 for one. The different progress shows below
        // that each key resumes from its own place.
        Assert.Equal([3.0, 1.0], shell.Numbers("#a, #b"));

        var glide = obj.GetComponent<uglide>()!;
        // Disabling the component is tested apart from deactivating the object; both have to pause
        // the keys without killing them.
        glide.Enabled = false;
        shell.Step(3);
        Assert.Equal([3.0, 1.0], shell.Numbers("#a, #b"));

        // the paused frames did not count: a reaches its end, b its middle
        glide.Enabled = true;
        shell.Step(1);
        // The fourth counted frame brings a to 1 s and thus 100, the second brings b to 0.5 s and
        // thus 75.
        Assert.Equal([100.0, 75.0], shell.Numbers("a[4], b[2]"));

        obj.SetActive(false);
        shell.Step(3);
        Assert.Equal([5.0, 2.0], shell.Numbers("#a, #b"));   // a ended (its 100 twice); b waits again
    }

    [Fact]
    public void Stopping_and_destroying_kill_without_callbacks()
    {
        using var shell = new GlideShell();
        var obj = shell.Node("id");
        shell.Node("bare");
        // Three keys share one counter, so a callback from any of them shows. The stop calls for
        // an object without the component and for an unknown node must pass without an error.
        shell.Lua.Run("""
            calls = 0
            local function count() calls = calls + 1 end
            uglide.playone(id, 1):playrisenum(0, 1, 1, nil):oncomplete(count)
            uglide.playone(id, 2):playrisenum(0, 1, 1, nil):oncomplete(count)
            uglide.playone(id, 3):playrisenum(0, 1, 1, nil):oncomplete(count)
            uglide.stopall(bare)
            uglide.stopall(999)
            uglide.stopone(999, 1)
            """);
        shell.Step(1);

        shell.Lua.Run("uglide.stopone(id, 1)");
        // stopone ends its own key at once and leaves the other two running.
        Assert.Equal([false, true, true], shell.Lua.Eval("uglide.checkone(id, 1), uglide.checkone(id, 2), uglide.checkone(id, 3)"));
        // Destroying the object has to kill keys 2 and 3. The six frames after it go beyond their
        // 1 s, so a survivor would have raised the counter.
        shell.Engine.DestroyImmediate(obj);
        shell.Step(6);

        Assert.Equal(0.0, shell.Number("calls"));
        Assert.Equal(0, shell.Engine.Tweens.ActiveCount);
        Assert.Null(shell.Node("unused").GetComponent<uglide>());
    }

    [Fact]
    public void A_missing_node_gets_a_stand_in_object_that_takes_the_chain_and_goes_after_a_second()
    {
        using var shell = new GlideShell();
        shell.Lua.Run("values = {} glide = uglide.playone(999, 1):playrisenum(0, 4, 0.5, function(v) values[#values + 1] = v end)");
        var standIn = shell.Engine.Find("[Invalid uglide]");
        Assert.NotNull(standIn);
        Assert.Same(standIn.GetComponent<uglide>(), shell.Lua.Env.GetGlobal("glide"));

        shell.Step(3);
        Assert.True(standIn.IsAlive);
        Assert.Equal([4.0, 4.0], shell.Numbers("values[#values - 1], values[#values]"));
        shell.Step(2);

        Assert.False(standIn.IsAlive);
        Assert.Empty(shell.Lua.ScriptErrors);
    }

    [Fact]
    public void Settings_without_a_current_sequence_and_codes_out_of_range_change_nothing_and_codes_are_logged()
    {
        using var shell = new GlideShell();
        var obj = shell.Node("id");
        var glide = obj.AddComponent<uglide>();
        // The component was added directly, without playone, so it has no current sequence. Each
        // setting then returns the component unchanged and creates no tween.
        Assert.Same(glide, glide.setloops(2, 1).setease(5).setdelay(1).oncomplete(null).playrisenum(0, 1, 1, null).docomplete());
        Assert.Equal(0, shell.Engine.Tweens.ActiveCount);

        // Four codes are out of range and each logs a warning; the three nil callbacks are
        // accepted without one.
        shell.Lua.Run("uglide.playone(id, 1):setloops(3, 7):setease(38):setease(-1):setloops(2, -1):oncomplete(nil):onupdate(nil):onstepcomplete(nil)");
        var sequence = glide.curSeq!;

        // A bad loop type rejects the whole call: the counts 3 and 2 are dropped with it, and the
        // loops stay at 1.
        Assert.Equal(1, sequence.Loops);
        Assert.Equal(Harbor.Engine.Tweening.Ease.Unset, sequence.Ease);
        var warnings = shell.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains("uglide.setloops: loop type 7 is not one of 0 (restart), 1 (yoyo), 2 (incremental); the loops are left as they were", warnings);
        Assert.Contains("uglide.setease: ease code 38 is outside 0 to 37; the ease is left as it was", warnings);
        shell.Step(2);
        Assert.Empty(shell.Lua.ScriptErrors);
    }

    [Fact]
    public void Lua_functions_are_let_go_once_their_sequence_completes_is_stopped_or_replaced()
    {
        using var shell = new GlideShell();
        shell.Node("id");
        // Counted after the set-up, so the assertions see just the functions that the chains take.
        int baseline = shell.Lua.Env.HeldReferenceCount;
        // The same f is passed several times, and each use holds a reference of its own. The
        // second oncomplete on key 1 releases the first, and starting key 3 again releases what
        // its first sequence held.
        shell.Lua.Run("""
            local f = function() end
            uglide.playone(id, 1):playrisenum(0, 1, 0.25, f):oncomplete(f):oncomplete(function() end)
            uglide.playone(id, 2):onupdate(f):onstepcomplete(f):setloops(-1, 0):playrisefloat(0, 1, 1, f)
            uglide.playone(id, 3):oncomplete(f)
            uglide.playone(id, 3):dorisexyz(0, 0, 0, 1, 1, 1, 0.25, f):setautokill(false)
            """);
        Assert.Equal(baseline + 6, shell.Lua.Env.HeldReferenceCount);   // key 1: count-up and the second function; key 2: three; key 3: one

        shell.Step(2);
        // Key 3 is complete as well, but with autokill off it keeps its function; key 2 loops
        // forever and keeps three.
        Assert.Equal(baseline + 4, shell.Lua.Env.HeldReferenceCount);   // key 1 completed and was disposed of
        shell.Lua.Run("glide = uglide.playone(id, 4)");
        // Key 4 is empty and ends in this frame, while the script still has the component in a
        // global.
        shell.Step(1);
        shell.Lua.Run("glide:oncomplete(function() end):onupdate(function() end)");   // to a sequence already gone
        Assert.Equal(baseline + 4, shell.Lua.Env.HeldReferenceCount);
        // stopone gives back the three functions of key 2, and stopall the one of the completed
        // key 3.
        shell.Lua.Run("uglide.stopone(id, 2) uglide.stopall(id)");

        Assert.Equal(baseline, shell.Lua.Env.HeldReferenceCount);
    }

    [Fact]
    public void Clearall_kills_every_tween_silently_and_no_key_reads_as_running_afterwards()
    {
        using var shell = new GlideShell();
        shell.Node("id");
        // A tween made directly on the engine, outside any uglide key, to show that clearall
        // reaches beyond the component's own sequences.
        var loose = shell.Engine.Tweens.To(() => 0f, _ => { }, 1f, 1f);
        shell.Lua.Run("done = 0 uglide.playone(id, 1):playrisenum(0, 9, 1, nil):oncomplete(function() done = done + 1 end)");

        shell.Lua.Run("uglide.clearall(true)");
        shell.Step(5);

        Assert.False(loose.IsActive);
        Assert.Equal([false, 0.0], [shell.Lua.Eval("uglide.checkone(id, 1)")[0], shell.Number("done")]);
        // The key is usable again after clearall, and its callback runs once as usual.
        shell.Lua.Run("uglide.playone(id, 1):playrisenum(0, 9, 0.5, nil):oncomplete(function() done = done + 1 end)");
        shell.Step(3);
        Assert.Equal(1.0, shell.Number("done"));
    }
}
