/*
 * Checks single tweens and the engine that plays them: progress, loops, delays, the two clocks,
 * callbacks, errors and clean-up. Creating a tween only registers it; it begins to move, and reads
 * its start value, in a later Update unless it is completed by hand first. Update takes the scaled
 * step and then the unscaled one, and tests pass the same number twice unless the clocks are the
 * subject. A finished tween is killed unless auto-kill is off, so ActiveCount and IsActive show
 * what the engine still holds.
 */
namespace Harbor.Engine.Tests.Tweening;

using System.Numerics;
using Harbor.Engine.Tweening;

public class TweenTests
{
    private readonly TweenEngine _engine = new();

    /// <summary>
    /// Stands for an animated property. Reads counts the calls of the getter, which shows when a
    /// tween takes its start value.
    /// </summary>
    private sealed class Prop
    {
        public float Value;
        public int Reads;
    }

    /// <summary>
    /// Sets a linear ease so that expected values follow directly from the time: 0 to 10 over 1 s
    /// is 2.5 after a quarter of a second.
    /// </summary>
    private ValueTween<float> Linear(Prop p, float end, float duration) =>
        _engine.To(() => { p.Reads++; return p.Value; }, v => p.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void FloatTween_ProgressesLinearlyAndAutoKillsAtTheEnd()
    {
        var p = new Prop();
        var t = Linear(p, 10f, 1f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _engine.Update(0.25f, 0.25f);
            seen.Add(p.Value);
        }
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, seen);
        Assert.True(t.IsComplete());
        Assert.False(t.IsActive);
        Assert.Equal(0, _engine.ActiveCount);
        // An update after the end must leave the value alone, as the tween is no longer in the
        // engine.
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(10f, p.Value);
        Assert.True(t.IsComplete());   // stays true on the killed object
    }

    [Fact]
    public void DefaultEase_IsOutQuad()
    {
        var p = new Prop();
        // Made without the Linear helper, which would replace the ease under test. At half time
        // OutQuad gives 1 − (1 − 0.5)² = 0.75, so 7.5.
        _engine.To(() => p.Value, v => p.Value = v, 10f, 1f);
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(7.5f, p.Value, 4);
    }

    [Fact]
    public void Delay_WaitsAndReadsTheStartValueWhenItStarts()
    {
        var p = new Prop { Value = 1f };
        var t = Linear(p, 10f, 1f).SetDelay(0.5f);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(0, p.Reads);
        Assert.False(t.HasStarted);
        p.Value = 2f;   // changed during the delay: the tween starts from here
        // The step passes the end of the delay, and what remains of it is played at once and not
        // lost: 2 + 8 × 0.25 = 4.
        _engine.Update(0.5f, 0.5f);   // 0.25 s into the tween
        Assert.Equal(1, p.Reads);
        Assert.Equal(2f + 8f * 0.25f, p.Value, 4);
    }

    [Fact]
    public void Relative_AddsTheEndValueToTheStart()
    {
        var p = new Prop();
        Linear(p, 10f, 1f).SetRelative();
        p.Value = 5f;   // read at start, not at creation
        _engine.Update(0.5f, 0.5f);
        // The start is 5 and the end 5 + 10 = 15, so half-way is 10; an absolute end of 10 would
        // give 7.5.
        Assert.Equal(10f, p.Value, 4);
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(15f, p.Value);
    }

    [Fact]
    public void Snapping_AndIntTweens_RoundToWholeNumbers()
    {
        var p = new Prop();
        int counter = 0;
        Linear(p, 10f, 1f).SetSnapping(true);
        _engine.To(() => counter, v => counter = v, 10, 1f).SetEase(Ease.Linear);
        // The default of MathF.Round, half to even, would turn 2.5 into 2, so this sample pins the
        // rounding rule for both the snapped float and the int tween.
        _engine.Update(0.25f, 0.25f);   // 2.5 → 3 (half away from zero)
        Assert.Equal(3f, p.Value);
        Assert.Equal(3, counter);
        _engine.Update(0.01f, 0.01f);   // 2.6
        Assert.Equal(3f, p.Value);
        Assert.Equal(3, counter);
    }

    [Fact]
    public void VectorAndRotationTweens_Interpolate()
    {
        Vector2 v2 = Vector2.Zero;
        Vector3 v3 = new(1f, 1f, 1f);
        Vector4 colour = new(1f, 1f, 1f, 1f);
        Quaternion rot = Quaternion.Identity;
        Quaternion target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _engine.To(() => v2, v => v2 = v, new Vector2(2f, 4f), 1f).SetEase(Ease.Linear);
        _engine.To(() => v3, v => v3 = v, new Vector3(3f, 5f, -1f), 1f).SetEase(Ease.Linear);
        _engine.To(() => colour, v => colour = v, new Vector4(0f, 0.5f, 1f, 0f), 1f).SetEase(Ease.Linear);
        _engine.To(() => rot, v => rot = v, target, 1f).SetEase(Ease.Linear);
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(new Vector2(1f, 2f), v2);
        Assert.Equal(new Vector3(2f, 3f, 0f), v3);
        Assert.Equal(new Vector4(0.5f, 0.75f, 1f, 0.5f), colour);
        Quaternion half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // Half of a 90° turn is 45° about the same axis. The dot product is near 1 or −1 for equal
        // rotations, because a quaternion and its negative turn alike.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, half)) > 0.99999f);
        _engine.Update(0.5f, 0.5f);
        // The end is compared without tolerance: the last step has to give the target itself and
        // not a value merely close to it.
        Assert.Equal(target, rot);
    }

    // Linear 0→10 over 1 s, sampled at 0.25, 1.25, 2.25 and 3.0 s of play.
    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 2.5f, 2.5f, 2.5f, 10f }, 3)]
    [InlineData(LoopType.Yoyo, 3, new[] { 2.5f, 7.5f, 2.5f, 10f }, 3)]
    [InlineData(LoopType.Yoyo, 2, new[] { 2.5f, 7.5f, 0f, 0f }, 2)]
    [InlineData(LoopType.Incremental, 3, new[] { 2.5f, 12.5f, 22.5f, 30f }, 3)]
    public void Loops_RestartYoyoIncremental(LoopType type, int loops, float[] expected, int steps)
    {
        var p = new Prop();
        int stepCount = 0, completeCount = 0;
        // Traced at 1.25 s: Restart is back at 2.5, Yoyo runs backward at 7.5, and Incremental has
        // 10 from the first cycle plus 2.5. With two Yoyo loops the tween ends at 2 s, so the last
        // two samples both show its resting value 0.
        Linear(p, 10f, 1f).SetLoops(loops, type).OnStepComplete(() => stepCount++).OnComplete(() => completeCount++);
        var seen = new List<float>();
        foreach (float dt in new[] { 0.25f, 1f, 1f, 0.75f })
        {
            _engine.Update(dt, dt);
            seen.Add(p.Value);
        }
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
        // The end of the last cycle counts as a step too, next to the single completion.
        Assert.Equal(steps, stepCount);
        Assert.Equal(1, completeCount);
    }

    [Fact]
    public void LoopsForever_KeepRunning()
    {
        var p = new Prop();
        int steps = 0;
        var t = Linear(p, 10f, 1f).SetLoops(-1, LoopType.Restart).OnStepComplete(() => steps++);
        // A hundred quarter seconds are 25 s, or 25 full cycles of 1 s.
        for (int i = 0; i < 100; i++) _engine.Update(0.25f, 0.25f);
        Assert.Equal(25, steps);
        Assert.Equal(25, t.CompletedLoops);
        Assert.True(t.IsPlaying);
        Assert.False(t.IsComplete());
        t.Complete();   // no effect on an endless tween
        Assert.False(t.IsComplete());
        _engine.Update(0.5f, 0.5f);
        // Half a second into the next cycle, which also shows that the ignored Complete left the
        // position untouched.
        Assert.Equal(5f, p.Value, 4);
    }

    [Fact]
    public void Clocks_UnscaledTweensRunOnUnscaledTimeOnly()
    {
        var scaled = new Prop();
        var real = new Prop();
        Linear(scaled, 10f, 1f);
        Linear(real, 10f, 1f).SetUpdate(true);
        // No scaled time passes here, so only the tween set to unscaled time moves: 0.1 s of 10
        // per second is 1. The next update is the reverse.
        _engine.Update(0f, 0.1f);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(1f, real.Value, 4);
        _engine.Update(0.2f, 0f);
        Assert.Equal(2f, scaled.Value, 4);
        Assert.Equal(1f, real.Value, 4);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_CompletesOnlyWhenAsked(bool complete, float expectedValue, int expectedCompletes)
    {
        var p = new Prop();
        int completes = 0, kills = 0;
        var t = Linear(p, 10f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        _engine.Update(0.5f, 0.5f);
        t.Kill(complete);
        // Runs after the kill to show that the value is frozen and that the kill callback does not
        // fire again.
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(expectedValue, p.Value, 4);
        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Complete_JumpsToTheEnd(bool withCallbacks, int expectedCompletes)
    {
        var p = new Prop();
        int completes = 0;
        // Two incremental loops of 10 end at 20, so completing must jump over both cycles and not
        // just to the end of the first.
        var t = Linear(p, 10f, 1f).SetLoops(2, LoopType.Incremental).OnComplete(() => completes++);
        t.Complete(withCallbacks);   // before it ever ran: start value read now
        Assert.Equal(20f, p.Value);
        Assert.Equal(expectedCompletes, completes);
        Assert.True(t.IsComplete());
        // Leaving out the callbacks silences only the notification; the tween is complete and
        // auto-killed either way.
        Assert.False(t.IsActive);
    }

    [Fact]
    public void PauseAndPlay_StopAndResume()
    {
        var p = new Prop();
        var t = Linear(p, 10f, 1f);
        _engine.Update(0.25f, 0.25f);
        t.Pause();
        Assert.False(t.IsPlaying);
        // Paused time is dropped: after resuming, another quarter second gives 5, while catching
        // up would have reached 10.
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(2.5f, p.Value, 4);
        t.Play();
        Assert.True(t.IsPlaying);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(5f, p.Value, 4);
    }

    [Fact]
    public void NewTween_StartsAtTheNextUpdate_EvenWhenMadeInACallback()
    {
        var a = new Prop();
        var b = new Prop();
        ValueTween<float>? made = null;
        // The update callback runs on every update, so the null check limits it to one new tween.
        Linear(a, 10f, 1f).OnUpdate(() => made ??= Linear(b, 10f, 1f));
        Assert.Equal(0, a.Reads);   // creating advances nothing
        _engine.Update(0.25f, 0.25f);
        Assert.NotNull(made);
        Assert.Equal(0, b.Reads);   // made during the update: not advanced by it
        Assert.False(made!.HasStarted);
        // The new tween already counts as active although it has not been advanced.
        Assert.Equal(2, _engine.ActiveCount);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(2.5f, b.Value, 4);   // the first update after creation advances it by that delta
        Assert.Equal(5f, a.Value, 4);
    }

    [Fact]
    public void AutoKillOff_KeepsTheCompletedTween()
    {
        var p = new Prop();
        int completes = 0;
        var t = Linear(p, 10f, 1f).SetAutoKill(false).OnComplete(() => completes++);
        _engine.Update(1f, 1f);
        // Another update on a finished but kept tween must not complete it a second time.
        _engine.Update(1f, 1f);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        Assert.Equal(1, _engine.ActiveCount);
        Assert.Equal(1, completes);
        // Writes the start value back at once and arms the tween again, so its completion callback
        // runs a second time below.
        t.Restart();
        Assert.Equal(0f, p.Value);
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(5f, p.Value, 4);
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(2, completes);
        // With auto-kill off the tween stays in the engine after completion, so it is removed by
        // hand.
        t.Kill();
        Assert.False(t.IsActive);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Callbacks_MayKillAndCompleteTweensDuringUpdate()
    {
        var a = new Prop();
        var b = new Prop();
        var c = new Prop();
        var d = new Prop();
        // Declared before the callback that uses them and assigned afterwards. This works because
        // the callback first runs inside Update.
        ValueTween<float>? tb = null, tc = null;
        // Creation order matters here: this tween is updated first, so its callback acts on tweens
        // whose turn in the same update is still to come.
        var ta = Linear(a, 10f, 1f);
        ta.OnUpdate(() =>
        {
            tb!.Kill();        // later in the list: must not be updated any more
            tc!.Complete();    // jumps to its end from inside the update
            ta.Kill();         // itself
        });
        tb = Linear(b, 10f, 1f);
        tc = Linear(c, 10f, 1f);
        Linear(d, 10f, 1f);
        _engine.Update(0.25f, 0.25f);
        // The value was written before the update callback killed the tween, so the first quarter
        // is kept.
        Assert.Equal(2.5f, a.Value, 4);
        Assert.Equal(0f, b.Value);
        Assert.Equal(10f, c.Value);
        Assert.Equal(2.5f, d.Value, 4);   // not skipped
        // Of the four, a and b were killed and c auto-killed on completion, which leaves d.
        Assert.Equal(1, _engine.ActiveCount);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(5f, d.Value, 4);     // not double-updated
    }

    [Fact]
    public void ThrowingCallbacksAndSetters_AreReportedAndTheUpdateGoesOn()
    {
        var errors = new List<Exception>();
        // Exceptions from callbacks and setters arrive at this event and do not leave Update.
        _engine.CallbackFailed += errors.Add;
        var a = new Prop();
        var b = new Prop();
        var ta = Linear(a, 10f, 1f).OnUpdate(() => throw new InvalidOperationException("callback"));
        var bad = _engine.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        // Created last, so it is updated after both failing tweens and shows that their errors do
        // not end the pass.
        Linear(b, 10f, 1f);
        _engine.Update(0.25f, 0.25f);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(5f, a.Value, 4);     // a throwing callback does not stop its tween
        Assert.True(ta.IsActive);
        Assert.False(bad.IsActive);       // a throwing setter kills its tween
        Assert.Equal(5f, b.Value, 4);
        Assert.Equal(3, errors.Count);    // callback twice, setter once
    }

    [Fact]
    public void CustomTween_ReceivesEasedProgress()
    {
        var seen = new List<float>();
        // One second is half of a 2 s cycle, and InQuad turns 0.5 into 0.25. The second cycle goes
        // back through the same values, ending at 0.
        _engine.Custom(2f, seen.Add).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        foreach (float dt in new[] { 1f, 1f, 1f, 1f }) _engine.Update(dt, dt);
        Assert.Equal(new[] { 0.25f, 1f, 0.25f, 0f }, seen);
    }

    [Fact]
    public void EngineWideOperations_ByTargetKillAllAndClear()
    {
        var owner = new object();
        var p = new Prop();
        var q = new Prop();
        int completes = 0, kills = 0;
        var t1 = Linear(p, 10f, 1f).SetTarget(owner).OnComplete(() => completes++);
        var t2 = Linear(q, 10f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        _engine.Update(0.5f, 0.5f);
        // Completing without callbacks still auto-kills the tween, which is why the search by the
        // same target below finds nothing.
        Assert.Equal(1, _engine.CompleteByTarget(owner, false));
        Assert.Equal(10f, p.Value);
        Assert.Equal(0, completes);
        Assert.False(t1.IsActive);
        Assert.Equal(0, _engine.KillByTarget(owner, true));
        // Only the second tween is left; it jumps to its end and reports both its completion and
        // its kill.
        _engine.KillAll(complete: true);
        Assert.Equal(10f, q.Value);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.False(t2.IsActive);

        Linear(p, 0f, 1f).OnKill(() => kills++);
        // A sequence with nothing in it counts as active too, until it is updated or cleared.
        _engine.Sequence();
        Assert.Equal(2, _engine.ActiveCount);
        _engine.Clear(destroy: true);   // silent
        Assert.Equal(0, _engine.ActiveCount);
        // The tween dropped by Clear had a kill callback, so an unchanged count proves that it was
        // not called.
        Assert.Equal(1, kills);
        _engine.SetCapacity(200, 200);
        // The engine stays usable after Clear and a change of capacity; the value goes from 10,
        // where it was left, to 5.
        Linear(p, 5f, 1f);
        _engine.Update(1f, 1f);
        Assert.Equal(5f, p.Value);
    }

    [Fact]
    public void Update_AllocatesNothingAtSteadyState()
    {
        var engine = new TweenEngine();
        engine.SetCapacity(200, 200);
        var values = new float[200];
        for (int i = 0; i < values.Length; i++)
        {
            // Copies the loop variable, since a for loop shares one variable among its closures
            // and they would otherwise use its final value.
            int index = i;
            // Durations from 0.5 to 2.49 s spread the cycle ends over many updates, and the two
            // loop types and the varied eases send the tweens through different paths. The static
            // lambdas capture nothing.
            engine.To(() => values[index], v => values[index] = v, 10f + i, 0.5f + i * 0.01f)
                .SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Incremental)
                .SetEase((Ease)(1 + i % 35))
                .OnUpdate(static () => { })
                .OnStepComplete(static () => { });
        }
        float other = 0f;
        // Adds nested tweens, a callback and an interval to the load, so the playback of sequences
        // is measured as well.
        var seq = engine.Sequence().SetLoops(-1, LoopType.Yoyo);
        seq.Append(engine.To(() => other, v => other = v, 1f, 0.3f))
            .AppendCallback(static () => { })
            .Join(engine.To(() => other, v => other = v, 2f, 0.2f))
            .AppendInterval(0.1f);
        for (int i = 0; i < 100; i++) engine.Update(0.016f, 0.016f);   // warm-up (JIT, tiering)

        // The runtime's tiering can still allocate once on a busy machine; a steady-state allocation would show in
        // every window, so the quietest of a few windows must be zero.
        long allocated = long.MaxValue;
        for (int window = 0; window < 5 && allocated != 0; window++)
        {
            // Counts this thread only, so allocations by test runner or runtime threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) engine.Update(0.016f, 0.016f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0L, allocated);
        // The 200 tweens and the sequence make 201; the two tweens inside the sequence do not
        // count. It also shows that the measured work was still running at the end.
        Assert.Equal(201, engine.ActiveCount);
    }
}
