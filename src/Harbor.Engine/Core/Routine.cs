using System.Collections;

namespace Harbor.Engine.Core;

/// <summary>
/// A resumable routine started on a behaviour. Nested iterators run as part of the same routine;
/// other routines and operations it yields are waited for.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private List<Routine>? _waiters;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine finished, threw or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal RoutineWaitKind WaitKind;
    internal double WakeTime;
    internal Func<bool>? Condition;
    internal IAsyncOp? Operation;
    internal int LastStepFrame = -1;

    internal IEnumerator Top => _stack.Peek();

    internal bool HasFrames => _stack.Count > 0;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void PopFinished()
    {
        _stack.Pop();
    }

    internal void AddWaiter(Routine waiter) => (_waiters ??= new List<Routine>()).Add(waiter);

    /// <summary>Stops the routine: pending finally blocks run, waiters resume.</summary>
    internal void Abandon()
    {
        if (IsDone) return;
        while (_stack.Count > 0)
        {
            var frame = _stack.Pop();
            try { (frame as IDisposable)?.Dispose(); }
            catch (Exception ex) { Diagnostics.EngineLog.Exception(ex, $"Routine clean-up on \"{Owner.Name}\""); }
        }
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        WaitKind = RoutineWaitKind.None;
        Condition = null;
        Operation = null;
        Owner.ForgetRoutine(this);
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null) return;
        // Waiters resume in the same frame in which this routine ends.
        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone && waiter.WaitKind == RoutineWaitKind.Routine) Owner.Engine.Routines.Resume(waiter);
        }
    }
}
