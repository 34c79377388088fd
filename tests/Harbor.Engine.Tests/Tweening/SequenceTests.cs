/*
 * Checks sequences, which lay tweens, intervals and callbacks on one timeline and play them as a
 * single tween. Tests build a sequence, step the engine with Update and compare the Prop values
 * that the nested tweens write. A tween added to a sequence leaves the engine's own playback and
 * is driven by the sequence, which starts it when its slot is reached. Sequences can be nested,
 * looped, eased, completed or killed, and the tests pin how this reaches the tweens inside. Values
 * are easy to trace because the Linear helper makes them proportional to the time spent in a slot.
 */
namespace Harbor.Engine.Tests.Tweening;

using Harbor.Engine.Tweening;

public class SequenceTests
{
    private readonly TweenEngine _engine = new();

    /// <summary>
    /// Holds an animated value and counts how often it is read. A tween reads its start value when
    /// it starts, so a count of 0 proves that its slot has not begun.
    /// </summary>
    private sealed class Prop
    {
        public float Value;
        public int Reads;
    }

    /// <summary>
    /// Replaces the default ease with a linear one, so half the duration gives half the change.
    /// </summary>
    private ValueTween<float> Linear(Prop p, float end, float duration) =>
        _engine.To(() => { p.Reads++; return p.Value; }, v => p.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void AppendJoinInsertAndIntervals_PlaceTweensOnTheTimeline()
    {
        Prop a = new(), b = new(), c = new(), d = new();
        // Append adds at the end, Join starts together with the tween appended before it, and
        // Insert uses a fixed time. The closing PrependInterval shifts what is already there, so a
        // runs from 1 to 2, b from 1 to 1.5, d from 1.25 to 1.75 and c from 2.5 to 3.5.
        var seq = _engine.Sequence()
            .Append(Linear(a, 1f, 1f))          // 0 – 1
            .Join(Linear(b, 1f, 0.5f))          // 0 – 0.5, with a
            .AppendInterval(0.5f)               // end 1.5
            .Append(Linear(c, 1f, 1f))          // 1.5 – 2.5
            .Insert(0.25f, Linear(d, 1f, 0.5f)) // 0.25 – 0.75
            .PrependInterval(1f);               // everything one second later
        Assert.Equal(3.5f, seq.Duration);
        Assert.Equal(1, _engine.ActiveCount);   // nested tweens left independent playback

        _engine.Update(1.25f, 1.25f);
        // At 1.25 s, a is a quarter through, b half through its shorter slot, and d only just at
        // its start.
        Assert.Equal((0.25f, 0.5f, 0f), (a.Value, b.Value, d.Value));
        Assert.Equal(0, c.Reads);               // not reached: start value not read yet
        _engine.Update(0.5f, 0.5f);             // 1.75
        Assert.Equal((0.75f, 1f, 1f), (a.Value, b.Value, d.Value));
        _engine.Update(1.25f, 1.25f);           // 3.0
        Assert.Equal(1f, a.Value);
        Assert.Equal(0.5f, c.Value, 4);
        Assert.False(seq.IsComplete());
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(1f, c.Value);
        Assert.True(seq.IsComplete());
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Callbacks_FireOnceInTimeOrder_WhenOneStepPassesSeveral()
    {
        var log = new List<string>();
        var p = new Prop();
        // Starts at a value the tween cannot produce, so the later check also proves that the
        // callback ran.
        float valueAtMid = -1f;
        _engine.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Linear(p, 1f, 1f).OnComplete(() => log.Add("tween done")))
            .AppendCallback(() => log.Add("after tween"))
            .InsertCallback(0.5f, () => { log.Add("mid"); valueAtMid = p.Value; })
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("last"))
            .InsertCallback(0.25f, () => log.Add("early"))
            .OnComplete(() => log.Add("complete"));
        // The step is far longer than the 2 s timeline, so all callbacks fall into it. They must
        // run by time and not in the order they were added: "early" is added last but runs second.
        // At 1 s the end of the tween comes before the callback appended behind it.
        _engine.Update(10f, 10f);
        // Another step after the end must not run any callback again.
        _engine.Update(10f, 10f);
        Assert.Equal(new[] { "start", "early", "mid", "tween done", "after tween", "last", "complete" }, log);
        Assert.Equal(0.5f, valueAtMid, 4);   // a callback sees the values of its own time
    }

    [Fact]
    public void DelayOfANestedTween_IsPartOfItsSlot_AndNestedEndlessLoopsCountOnce()
    {
        Prop a = new(), b = new();
        var seq = _engine.Sequence()
            .Append(Linear(a, 1f, 1f).SetDelay(0.5f).SetLoops(-1))
            .Append(Linear(b, 1f, 1f));
        // The first slot is 0.5 s of delay plus one cycle of 1 s, since endless loops count as one
        // cycle here; with b's second that makes 2.5.
        Assert.Equal(2.5f, seq.Duration);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(0, a.Reads);
        _engine.Update(1.5f, 1.5f);   // 1.75: a done, b at 0.25
        Assert.Equal(1f, a.Value);
        Assert.Equal(0.25f, b.Value, 4);
    }

    // One tween 0→1 over 1 s and a callback at its end; sequence loops 3 times; sampled at 0.25, 1.25, 2.25, 3.0 s.
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.25f, 0.25f, 0.25f, 1f }, new[] { 0, 1, 2, 3 })]
    [InlineData(LoopType.Yoyo, new[] { 0.25f, 0.75f, 0.25f, 1f }, new[] { 0, 1, 1, 2 })]       // callbacks skipped going back
    [InlineData(LoopType.Incremental, new[] { 0.25f, 1.25f, 2.25f, 3f }, new[] { 0, 1, 2, 3 })] // each cycle goes on from the last
    public void SequenceLoops(LoopType type, float[] values, int[] callbackCounts)
    {
        var p = new Prop();
        int calls = 0, steps = 0, completes = 0;
        _engine.Sequence()
            .Append(Linear(p, 1f, 1f))
            .AppendCallback(() => calls++)
            .SetLoops(3, type)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completes++);
        // The steps add up to 0.25, 1.25, 2.25 and 3 s, so each one after the first passes or
        // reaches one cycle end. For Yoyo the second cycle runs backward and skips the callback,
        // which is why the count stays at 1 at 2.25 s and only reaches 2 at the end.
        float[] dts = { 0.25f, 1f, 1f, 0.75f };
        for (int i = 0; i < dts.Length; i++)
        {
            _engine.Update(dts[i], dts[i]);
            Assert.Equal(values[i], p.Value, 4);
            Assert.Equal(callbackCounts[i], calls);
        }
        // The last cycle reports its step as well as the completion, giving three steps for three
        // loops.
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
    }

    // Each cycle of an incremental sequence adds every value tween's change over its slot once more: a restart
    // child changes by its change once per slot, an incremental one by its change × its loops, a yoyo one with
    // even loops not at all; a nested incremental sequence passes its own loops on; custom tweens replay.
    [Fact]
    public void IncrementalSequence_AddsEachValueTweensSlotChangePerCycle_NestedLoopsIncluded()
    {
        Prop restart = new(), incremental = new(), yoyo = new(), nested = new();
        float custom = -1f;
        // Two cycles of 1 s make this the longest child. It sets the outer cycle to 2 s, while the
        // other children are done after 1 s and hold their values.
        var inner = _engine.Sequence().Append(Linear(nested, 1f, 1f)).SetLoops(2, LoopType.Incremental);
        var seq = _engine.Sequence()
            .Append(Linear(restart, 1f, 0.5f).SetLoops(2))
            .Join(Linear(incremental, 1f, 0.5f).SetLoops(2, LoopType.Incremental))
            .Join(Linear(yoyo, 1f, 0.5f).SetLoops(2, LoopType.Yoyo))
            .Join(inner)
            .Join(_engine.Custom(1f, p => custom = p).SetEase(Ease.Linear))
            .SetLoops(3, LoopType.Incremental)
            .SetAutoKill(false);
        Assert.Equal(2f, seq.Duration);

        // Traced at 3.5 s, which is 1.5 s into the second cycle: restart has 1 + 1 = 2,
        // incremental 2 + 2 = 4, and nested 2 from the first cycle plus 1.5 from this one. The
        // yoyo child is back at 0.
        var expected = new (float Time, float Restart, float Incremental, float Yoyo, float Nested, float Custom)[]
        {
            (0.25f, 0.5f, 0.5f, 0.5f, 0.25f, 0.25f),
            (2f, 1f, 2f, 0f, 2f, 1f),        // end of the first cycle
            (2.25f, 1.5f, 2.5f, 0.5f, 2.25f, 0.25f),
            (3.5f, 2f, 4f, 0f, 3.5f, 1f),
            (6f, 3f, 6f, 0f, 6f, 1f),        // end of the last cycle
        };
        float now = 0f;
        foreach (var e in expected)
        {
            // Update takes a step and not a point in time, so the previous sample time is
            // subtracted.
            _engine.Update(e.Time - now, e.Time - now);
            now = e.Time;
            Assert.Equal((e.Restart, e.Incremental, e.Yoyo, e.Nested, e.Custom),
                (Round(restart.Value), Round(incremental.Value), Round(yoyo.Value), Round(nested.Value), Round(custom)));
        }
        Assert.True(seq.IsComplete());

        // Restarting works after completion because auto-kill was turned off. Neither Restart nor
        // the Complete below needs an Update in between: both write the values of the children at
        // once, across all three cycles.
        seq.Restart();                        // back to the first cycle's start
        Assert.Equal((0f, 0f, 0f, 0f), (restart.Value, incremental.Value, yoyo.Value, nested.Value));
        seq.Complete();                       // straight to the last cycle's end
        Assert.Equal((3f, 6f, 0f, 6f), (restart.Value, incremental.Value, yoyo.Value, nested.Value));

        // Rounding to four decimals lets whole tuples be compared exactly despite small float
        // errors.
        static float Round(float v) => MathF.Round(v, 4);
    }

    [Fact]
    public void SequenceLoopingForever_KeepsPlayingItsTimeline()
    {
        var p = new Prop();
        int calls = 0;
        var seq = _engine.Sequence().Append(Linear(p, 1f, 0.5f)).AppendCallback(() => calls++).SetLoops(-1);
        // Eighths of a second are exact in binary, so the last step lands exactly on the tenth
        // cycle end and its callback still counts.
        for (int i = 0; i < 40; i++) _engine.Update(0.125f, 0.125f);   // 5 s = 10 cycles
        Assert.Equal(10, calls);
        Assert.Equal(10, seq.CompletedLoops);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void NestedLoopingSequence_PlaysOutEveryCycleEnd()
    {
        var p = new Prop();
        int calls = 0;
        var inner = _engine.Sequence().Append(Linear(p, 1f, 1f)).AppendCallback(() => calls++).SetLoops(2, LoopType.Yoyo);
        var outer = _engine.Sequence().Append(inner);
        // The loops of the inner sequence are part of its slot: two cycles of 1 s.
        Assert.Equal(2f, outer.Duration);
        _engine.Update(0.5f, 0.5f);
        _engine.Update(1f, 1f);             // passes the end of the inner first cycle
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, p.Value, 4);     // on the way back
        _engine.Update(1f, 1f);
        // The last step goes past the end at 2 s; the inner sequence finishes its way back, so the
        // value rests at its start.
        Assert.Equal(0f, p.Value);
        Assert.True(inner.IsComplete());
        Assert.True(outer.IsComplete());
    }

    [Fact]
    public void NestedCallbackCompletingItsSequence_FinishesIt()
    {
        Prop a = new(), b = new();
        // Declared first because the update callback below refers to it. The callback only runs
        // inside Update, when the sequence has been assigned.
        Sequence? seq = null;
        int completes = 0;
        var first = Linear(a, 1f, 1f);
        first.OnUpdate(() => { if (a.Value > 0.4f) seq!.Complete(); });
        seq = _engine.Sequence().Append(first).Append(Linear(b, 1f, 1f)).OnComplete(() => completes++);
        _engine.Update(0.5f, 0.5f);
        // At 0.5 s the first tween is past 0.4 and completes the sequence that is updating it at
        // that moment. The second tween never got its turn but still lands on its end value, and
        // the completion is reported once.
        Assert.Equal((1f, 1f, 1), (a.Value, b.Value, completes));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void SequenceEase_MapsTheWholeTimeline()
    {
        Prop a = new(), b = new();
        _engine.Sequence().Append(Linear(a, 1f, 1f)).Append(Linear(b, 1f, 1f)).SetEase(Ease.InQuad);
        _engine.Update(1f, 1f);   // half of 2 s → eased 0.25 → 0.5 s on the timeline
        Assert.Equal(0.5f, a.Value, 4);
        // One second has been played, but the ease puts the timeline at 0.5 s, before the slot of
        // b at 1 s.
        Assert.Equal(0, b.Reads);
    }

    [Fact]
    public void NestedSequences_AndRelativeOnASequence()
    {
        Prop a = new() { Value = 10f }, b = new() { Value = 1f };
        var inner = _engine.Sequence().Append(Linear(b, 2f, 1f));
        // The relative setting on the outer sequence reaches a directly and b through the inner
        // sequence. Without it b would end at 2 and not at 1 + 2 = 3.
        _engine.Sequence().Append(Linear(a, 5f, 1f)).Append(inner).SetRelative();
        _engine.Update(1.5f, 1.5f);
        Assert.Equal(15f, a.Value);         // relative: 10 + 5
        Assert.Equal(2f, b.Value, 4);       // relative: 1 + 2 × 0.5
        _engine.Update(1f, 1f);
        Assert.Equal(3f, b.Value);
    }

    [Fact]
    public void CompleteByTarget_JumpsANestedTweenToItsEnd_AndTheSequenceGoesOn()
    {
        var transform = new object();
        Prop move = new(), fade = new();
        int moveCompletes = 0;
        var seq = _engine.Sequence()
            .Append(Linear(move, 10f, 1f).SetTarget(transform).OnComplete(() => moveCompletes++))
            .Append(Linear(fade, 1f, 1f));
        _engine.Update(0.25f, 0.25f);
        // Finds the tween by its target although it plays inside a sequence, and returns how many
        // were completed.
        Assert.Equal(1, _engine.CompleteByTarget(transform, withCallbacks: false));
        Assert.Equal(10f, move.Value);
        Assert.Equal(0, moveCompletes);
        Assert.False(seq.IsComplete());
        // By time the tween would now be at 5, so a value of 10 shows that the sequence does not
        // play it again.
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(10f, move.Value);      // left at its end for this cycle
        Assert.Equal(0.5f, seq.Elapsed, 4);
        // Passes the end of the completed tween's slot at 1 s, which must not fire its held-back
        // completion callback late.
        _engine.Update(1f, 1f);
        Assert.Equal(0.5f, fade.Value, 4);
        Assert.Equal(0, moveCompletes);
    }

    [Fact]
    public void KillByTarget_StopsANestedTweenOnly()
    {
        var transform = new object();
        Prop move = new(), fade = new();
        var moving = Linear(move, 10f, 1f).SetTarget(transform);
        var seq = _engine.Sequence().Append(moving).Append(Linear(fade, 1f, 1f));
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(1, _engine.KillByTarget(transform, complete: false));
        // The killed tween stays at 5, where it stopped, yet its slot keeps its length: fade still
        // begins at 1 s and is half done at 1.5 s.
        _engine.Update(1f, 1f);
        Assert.False(moving.IsActive);
        Assert.Equal(5f, move.Value, 4);
        Assert.Equal(0.5f, fade.Value, 4);
        Assert.True(seq.IsActive);
    }

    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void KillingASequence_KillsItsTweens(bool complete, float expectedValue, int expectedCompletes)
    {
        var p = new Prop();
        int completes = 0;
        var nested = Linear(p, 1f, 1f);
        var seq = _engine.Sequence().Append(nested).OnComplete(() => completes++);
        _engine.Update(0.5f, 0.5f);
        // Without completing, the value stays at 0.5; with it, the value jumps to 1 and the
        // completion callback runs. The nested tween is killed in both cases.
        seq.Kill(complete);
        Assert.Equal(expectedValue, p.Value, 4);
        Assert.Equal(expectedCompletes, completes);
        Assert.False(seq.IsActive);
        Assert.False(nested.IsActive);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void AppendingAfterTheStart_IsIgnoredAndTheTweenStaysIndependent()
    {
        Prop a = new(), b = new();
        var seq = _engine.Sequence().Append(Linear(a, 1f, 1f));
        _engine.Update(0.25f, 0.25f);
        Assert.False(seq.CanModify);
        var late = Linear(b, 1f, 1f);
        // The first update closed the sequence to changes, so this call has no effect and the
        // engine goes on playing the tween by itself.
        seq.Append(late);
        Assert.False(late.IsNested);
        Assert.Equal(1f, seq.Duration);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, b.Value, 4);
        // Appending a sequence to itself throws even here, where other additions are just ignored.
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
    }

    [Fact]
    public void SequenceMadeInACallback_StartsAtTheNextUpdate_AndPausedSequencesWait()
    {
        var p = new Prop();
        Sequence? made = null;
        _engine.Sequence().AppendCallback(() => made = _engine.Sequence().Append(Linear(p, 1f, 1f)));
        _engine.Update(0.5f, 0.5f);
        Assert.NotNull(made);
        // The sequence was made during the update, so that update did not advance it and no start
        // value has been read.
        Assert.Equal(0, p.Reads);
        made!.Pause();
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(0, p.Reads);
        made.Play();
        _engine.Update(0.5f, 0.5f);
        // Time spent paused is not caught up: only the last half second counts.
        Assert.Equal(0.5f, p.Value, 4);
    }
}
