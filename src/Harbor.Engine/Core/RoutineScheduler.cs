/*
 * Drives iterator-based routines from the engine's frame loop. Start runs a routine at once
 * through Step, which advances the innermost iterator until Suspend records a wait on the routine
 * or the routine ends. RunFramePhase and RunEndOfFrame then poll the shared list and step the
 * routines whose wait is over. A routine waiting for another is not polled: the other's Finish
 * calls Resume.
 */
using System.Collections;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Core;

/// <summary>Runs routines: at start up to the first yield, then in the routine phase or at the end of the frame.</summary>
public sealed class RoutineScheduler
{
    private static readonly Predicate<Routine> s_isDone = static r => r.IsDone;
    private readonly GameEngine _engine;
    /// <summary>
    /// Finished routines stay here until the sweep in RunFramePhase, so ActiveCount can include
    /// them.
    /// </summary>
    private readonly List<Routine> _active = new();

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    public int ActiveCount => _active.Count;

    internal void Start(Routine routine)
    {
        // Added before the first step, so a routine precedes those its own body starts.
        _active.Add(routine);
        Step(routine);
    }

    internal void Resume(Routine routine) => Step(routine);

    /// <summary>The routine phase: next-frame, timed, conditional and operation waits.</summary>
    internal void RunFramePhase()
    {
        var time = _engine.Time;
        var frame = time.FrameCount;
        // Routines started during this loop are appended and skipped by their step stamp.
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            // One started in frame 10 that yields null carries stamp 10, is skipped in frame 10
            // and runs in frame 11.
            if (r.IsDone || r.LastStepFrame == frame) continue;
            bool ready;
            switch (r.WaitKind)
            {
                case RoutineWaitKind.NextFrame:
                    ready = true;
                    break;
                case RoutineWaitKind.ScaledTime:
                    ready = time.Time >= r.WakeTime;
                    break;
                case RoutineWaitKind.UnscaledTime:
                    ready = time.UnscaledTime >= r.WakeTime;
                    break;
                case RoutineWaitKind.Operation:
                    ready = r.Operation!.IsDone;
                    break;
                case RoutineWaitKind.Condition:
                    try { ready = r.Condition!(); }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex, $"Routine condition on \"{r.Owner.Name}\"");
                        // Abandon disposes the iterators and wakes waiters; the routine must not
                        // be stepped afterwards.
                        r.Abandon();
                        continue;
                    }
                    break;
                // EndOfFrame is left to RunEndOfFrame, and Routine to the awaited routine's
                // Finish.
                default:
                    ready = false;
                    break;
            }
            if (ready) Step(r);
        }
        // Swept only after the loop, since removing entries during it would shift the indexes.
        _active.RemoveAll(s_isDone);
    }

    /// <summary>The end-of-frame phase: routines that yielded Wait.EndOfFrame.</summary>
    internal void RunEndOfFrame()
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            // No stamp check here: a routine that yielded this wait earlier in the frame still
            // resumes in the same frame.
            if (!r.IsDone && r.WaitKind == RoutineWaitKind.EndOfFrame) Step(r);
        }
    }

    private void Step(Routine routine)
    {
        routine.LastStepFrame = _engine.Time.FrameCount;
        routine.WaitKind = RoutineWaitKind.None;
        while (!routine.IsDone)
        {
            var top = routine.Top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Routine on \"{routine.Owner.Name}\" ({routine.Owner.GetType().Name})");
                routine.Abandon();
                return;
            }
            // Abandon has emptied the iterator stack, so going on would fail at the pop or at Top.
            if (routine.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                // The iterator below continues in the same frame, so finishing a nested one costs
                // no extra wait.
                routine.PopFinished();
                if (!routine.HasFrames)
                {
                    routine.Finish();
                    return;
                }
                continue;
            }
            if (Suspend(routine, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it continues at once.</summary>
    private bool Suspend(Routine routine, object? yielded)
    {
        var time = _engine.Time;
        switch (yielded)
        {
            case null:
                routine.WaitKind = RoutineWaitKind.NextFrame;
                return true;
            case Wait.ScaledSeconds s:
                routine.WaitKind = RoutineWaitKind.ScaledTime;
                // At time 2.0 a duration of 0.5 gives 2.5; the first frame phase at or past that
                // resumes it.
                routine.WakeTime = time.Time + s.Duration;
                return true;
            case Wait.UnscaledSeconds s:
                routine.WaitKind = RoutineWaitKind.UnscaledTime;
                routine.WakeTime = time.UnscaledTime + s.Duration;
                return true;
            case Wait.FrameEnd:
                routine.WaitKind = RoutineWaitKind.EndOfFrame;
                return true;
            case Wait.Condition c:
                routine.WaitKind = RoutineWaitKind.Condition;
                routine.Condition = c.Test;
                return true;
            case Routine other:
                // A finished routine has already released its waiters, so waiting on it would
                // never end.
                if (other.IsDone) return false;
                routine.WaitKind = RoutineWaitKind.Routine;
                other.AddWaiter(routine);
                return true;
            case IEnumerator nested:
                routine.Push(nested);
                // False makes Step loop and run the nested iterator's first part immediately.
                return false;
            case IAsyncOp op:
                if (op.IsDone) return false;
                routine.WaitKind = RoutineWaitKind.Operation;
                routine.Operation = op;
                return true;
            default:
                // Anything else waits one frame.
                routine.WaitKind = RoutineWaitKind.NextFrame;
                return true;
        }
    }
}
