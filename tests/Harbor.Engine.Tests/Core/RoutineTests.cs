/*
 * Checks how the engine runs iterator routines: where in the frame they resume, what they can wait
 * for, and how they end. Most tests get an engine and an owning behaviour from Setup, start a
 * Record iterator with one wait object, and step the engine. Log entries from Record and from the
 * engine's phase events then show the order. The other tests use local iterators with loops,
 * exceptions or finally blocks.
 */
using System.Collections;
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// An operation whose completion the test sets by hand, so it can finish between two chosen
    /// frames.
    /// </summary>
    private sealed class FakeOp : IAsyncOp
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1f : 0f;
    }

    private static (EngineFixture F, Host Owner) Setup()
    {
        var f = new EngineFixture();
        return (f, f.Create("owner").AddComponent<Host>());
    }

    /// <summary>
    /// Logs ":begin" as soon as it is started and ":end" only when the given wait is over. A null
    /// wait means the next frame.
    /// </summary>
    private static IEnumerator Record(List<string> log, string name, object? wait)
    {
        log.Add(name + ":begin");
        yield return wait;
        log.Add(name + ":end");
    }

    [Fact]
    public void StartRunsToTheFirstYieldAndNextFrameResumesInTheRoutinePhase()
    {
        var (f, owner) = Setup();
        var log = new List<string>();
        var routine = owner.StartRoutine(Record(log, "r", null));
        Assert.Equal(["r:begin"], log);
        f.Engine.UiPhase += () => log.Add("ui");
        f.Step();
        // The entry "r:end" before "ui" shows that routines waiting for a frame resume ahead of
        // the UI phase.
        Assert.Equal(["r:begin", "r:end", "ui"], log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void RoutineWithoutYieldHasEndedOnReturn()
    {
        var (_, owner) = Setup();
        // The first MoveNext of an empty enumerator returns false, so the routine ends inside
        // StartRoutine without any step.
        var routine = owner.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void EndOfFrameResumesAfterRender()
    {
        var (f, owner) = Setup();
        var log = new List<string>();
        owner.StartRoutine(Record(log, "r", Wait.EndOfFrame));
        f.Engine.RenderPhase += () => log.Add("render");
        f.Engine.GuiPhase += () => log.Add("gui");
        f.Step();
        Assert.Equal(["r:begin", "render", "r:end", "gui"], log);
    }

    [Fact]
    public void ScaledWaitsFreezeWithTimeScaleZeroButRealWaitsDoNot()
    {
        var (f, owner) = Setup();
        var log = new List<string>();
        owner.StartRoutine(Record(log, "scaled", Wait.Seconds(0.09f)));
        owner.StartRoutine(Record(log, "real", Wait.RealSeconds(0.1f)));
        f.Engine.Time.TimeScale = 0f;
        // Ten frames of 20 ms give 200 ms of real time, enough for the 0.1 s real wait, while
        // scaled time stands still.
        f.Step(10, 20);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("scaled:end", log);
        f.Engine.Time.TimeScale = 1f;
        // Four frames reach 80 ms of scaled time, below the 90 ms wait. The fifth reaches 100 ms
        // and ends it.
        f.Step(4, 20);
        Assert.DoesNotContain("scaled:end", log);
        f.Step(1, 20);
        Assert.Contains("scaled:end", log);
    }

    [Fact]
    public void UntilIsTestedOncePerFrame()
    {
        var (f, owner) = Setup();
        var log = new List<string>();
        var tests = 0;
        var open = false;
        owner.StartRoutine(Record(log, "r", Wait.Until(() => { tests++; return open; })));
        f.Step(3);
        // The count equals the number of steps, so starting the routine does not test the
        // condition.
        Assert.Equal(3, tests);
        open = true;
        f.Step();
        Assert.Contains("r:end", log);
        f.Step(2);
        // The fourth test saw the open condition. A finished wait must not call its predicate
        // again.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void FinishedOperationsAndRoutinesContinueWithoutLosingAFrame()
    {
        var (_, owner) = Setup();
        var log = new List<string>();
        var done = owner.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        // Everything waited for here is already finished or finishes at once, so the whole body
        // must run inside StartRoutine, with no step. The nested iterator is run to its end before
        // the body goes on.
        IEnumerator Body()
        {
            yield return new FakeOp { IsDone = true };
            log.Add("after op");
            yield return done;
            log.Add("after routine");
            yield return Record(log, "nested", new FakeOp { IsDone = true });
            log.Add("after nested");
        }
        var routine = owner.StartRoutine(Body());
        Assert.True(routine.IsDone);
        Assert.Equal(["after op", "after routine", "nested:begin", "nested:end", "after nested"], log);
    }

    [Fact]
    public void PendingOperationResumesInTheFrameItIsDone()
    {
        var (f, owner) = Setup();
        var log = new List<string>();
        var op = new FakeOp();
        owner.StartRoutine(Record(log, "r", op));
        f.Step(3);
        Assert.DoesNotContain("r:end", log);
        // The operation is set before the step, so this frame's check finds it done and resumes
        // the routine without a further frame of delay.
        op.IsDone = true;
        f.Step();
        Assert.Contains("r:end", log);
    }

    [Fact]
    public void WaiterResumesInTheSameFrameAsTheRoutineItWaitsFor()
    {
        var (f, owner) = Setup();
        var log = new List<string>();
        // The inner routine ends in the end-of-frame phase. The outer one has to follow in that
        // same phase, before the GUI phase logs its entry.
        var inner = owner.StartRoutine(Record(log, "inner", Wait.EndOfFrame));
        owner.StartRoutine(Record(log, "outer", inner));
        f.Engine.GuiPhase += () => log.Add("gui");
        f.Step();
        Assert.Equal(["inner:begin", "outer:begin", "inner:end", "outer:end", "gui"], log);
    }

    [Fact]
    public void DeactivationAndDestroyEndRoutinesButDisablingDoesNot()
    {
        var (f, owner) = Setup();
        var ticks = 0;
        var finallyRan = 0;
        // The loop has no exit of its own, so its finally block can run only when the engine
        // disposes the suspended iterator.
        IEnumerator Loop()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally { finallyRan++; }
        }

        var kept = owner.StartRoutine(Loop());
        owner.Enabled = false;
        f.Step(2);
        // One tick comes from StartRoutine and two from the steps, although the owner is disabled.
        Assert.Equal(3, ticks);
        Assert.False(kept.IsDone);

        owner.SceneObject.SetActive(false);
        Assert.True(kept.IsDone);
        Assert.Equal(1, finallyRan);
        owner.SceneObject.SetActive(true);
        f.Step(2);
        Assert.Equal(3, ticks); // not resumed on re-activation

        var second = owner.StartRoutine(Loop());
        // Only the component is destroyed here, not its object, and that is enough to end its
        // routines.
        f.Engine.DestroyImmediate(owner);
        Assert.True(second.IsDone);
        Assert.Equal(2, finallyRan);
    }

    [Fact]
    public void ThrowingRoutineEndsAloneAndOthersGoOn()
    {
        var (f, owner) = Setup();
        var log = new List<string>();
        IEnumerator Bad()
        {
            // Yielding first moves the exception out of StartRoutine and into the step, where it
            // must neither escape nor stop the other routine.
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
        var bad = owner.StartRoutine(Bad());
        var good = owner.StartRoutine(Record(log, "good", null));
        f.Step();
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Contains("good:end", log);
    }

    [Fact]
    public void StopRoutineRunsFinallyBlocksOfNestedIterators()
    {
        var (f, owner) = Setup();
        var cleaned = new List<string>();
        IEnumerator Inner()
        {
            try { yield return Wait.Seconds(10); }
            finally { cleaned.Add("inner"); }
        }
        IEnumerator Outer()
        {
            // Disposing the outer iterator does not dispose an iterator it has merely yielded, so
            // the engine has to dispose each nesting level, innermost first.
            try { yield return Inner(); }
            finally { cleaned.Add("outer"); }
        }
        var routine = owner.StartRoutine(Outer());
        f.Step();
        owner.StopRoutine(routine);
        Assert.Equal(["inner", "outer"], cleaned);
        Assert.True(routine.IsDone);
    }
}
