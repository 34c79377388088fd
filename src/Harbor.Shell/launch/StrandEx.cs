using Harbor.Lua;
using System.Collections;
using Harbor.Engine.Core;

/// <summary>
/// Runs the work Lua schedules on a scene object: repeating calls (every frame, or every so many
/// milliseconds, for as long as they return true) and one-shot callbacks (next frame, end of frame, after
/// a delay). Every item is a routine of this component under an id of its own, so it ends when the
/// object is deactivated or destroyed. Times are milliseconds of scaled time, so the game speed stretches
/// them. Main thread only.
/// </summary>
public class StrandEx : Behaviour
{
    const int MaxSeqId = 99999;
    const float SecondsPerMillisecond = 0.001f;

    /// <summary>The last id issued; one counter serves both kinds of item.</summary>
    public int mSeqId;

    /// <summary>Repeating items (per frame and timed) by id.</summary>
    [NotCopied] public Dictionary<int, Routine> repeatDic = new();

    /// <summary>One-shot items by id.</summary>
    [NotCopied] public Dictionary<int, Routine> delayDic = new();

    /// <summary>The next id: 1 after 99999, else one more than the last. Ids still held by an item are
    /// skipped, as a map cannot hold two items under one id.</summary>
    public int GetSequene()
    {
        for (int tries = 0; tries < MaxSeqId; tries++)
        {
            mSeqId = mSeqId >= MaxSeqId ? 1 : mSeqId + 1;
            if (!repeatDic.ContainsKey(mSeqId) && !delayDic.ContainsKey(mSeqId)) return mSeqId;
        }
        throw new InvalidOperationException($"\"{SceneObject.Name}\" holds {MaxSeqId} scheduled items; none can be added before some are stopped.");
    }

    /// <summary>What the starting operations return when the object is inactive: no routine can run there.</summary>
    public const int NotStarted = -1;

    /// <summary>Calls <paramref name="repeatAction"/> once a frame, from the next frame on, while it returns true.</summary>
    public int InvokePerFrame(Func<bool>? repeatAction) =>
        Start(repeatDic, id => RepeatPerFrame(id, repeatAction), repeatAction);

    /// <summary>Calls <paramref name="repeatAction"/> after <paramref name="time"/> ms, then every
    /// <paramref name="repeatRate"/> ms while it returns true.</summary>
    public int InvokeRepeating(Func<bool>? repeatAction, int time, int repeatRate) =>
        Start(repeatDic, id => RepeatTimed(id, repeatAction, time, repeatRate), repeatAction);

    public void StopRepeatInvoke(int repeatId)
    {
        if (repeatDic.Remove(repeatId, out var routine)) StopRoutine(routine);
    }

    public void StopAllRepeatInvoke()
    {
        foreach (var routine in repeatDic.Values) StopRoutine(routine);
        repeatDic.Clear();
    }

    public int DelayNextFrame(Action? tcallback) =>
        Start(delayDic, id => CallOnce(null, id, tcallback), tcallback);

    /// <summary>Calls <paramref name="tcallback"/> at the end of the current frame, after it was drawn.</summary>
    public int DelayLateFrame(Action? tcallback) =>
        Start(delayDic, id => CallOnce(Wait.EndOfFrame, id, tcallback), tcallback);

    /// <summary>Calls <paramref name="tcallback"/> after <paramref name="delayTime"/> ms; with no delay at
    /// once, returning 0 as there is nothing left to stop.</summary>
    public int DoDelayInvoke(int delayTime, Action? tcallback)
    {
        if (delayTime <= 0)
        {
            tcallback?.Invoke();
            LuaFunction.ReleaseCallback(tcallback);
            return 0;
        }
        return Start(delayDic, id => CallOnce(Wait.Seconds(delayTime * SecondsPerMillisecond), id, tcallback), tcallback);
    }

    public void StopDelayInvoke(int delayID)
    {
        if (delayDic.Remove(delayID, out var routine)) StopRoutine(routine);
    }

    public void StopAllDelayInvoke()
    {
        foreach (var routine in delayDic.Values) StopRoutine(routine);
        delayDic.Clear();
    }

    /// <summary>Calls <paramref name="tcallback"/> if <paramref name="delayID"/> is still scheduled, so a
    /// stopped item stays silent. The id goes first, so a failing callback leaves nothing behind.</summary>
    public void docallback(int delayID, Action? tcallback)
    {
        if (delayDic.Remove(delayID)) tcallback?.Invoke();
    }

    // An inactive object would never run the routine, so its id would stay taken and its Lua function held.
    int Start(Dictionary<int, Routine> items, Func<int, IEnumerator> routine, Delegate? callback)
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            LuaFunction.ReleaseCallback(callback);
            return NotStarted;
        }
        int id = GetSequene();
        items[id] = StartRoutine(routine(id));
        return id;
    }

    IEnumerator RepeatPerFrame(int id, Func<bool>? repeatAction)
    {
        try
        {
            yield return null;
            while (repeatDic.ContainsKey(id) && repeatAction is not null && repeatAction())
                yield return null;
            repeatDic.Remove(id);
        }
        finally
        {
            LuaFunction.ReleaseCallback(repeatAction);
        }
    }

    IEnumerator RepeatTimed(int id, Func<bool>? repeatAction, int time, int repeatRate)
    {
        try
        {
            yield return Wait.Seconds(time * SecondsPerMillisecond);
            while (repeatDic.ContainsKey(id) && repeatAction is not null && repeatAction())
                yield return Wait.Seconds(repeatRate * SecondsPerMillisecond);
            repeatDic.Remove(id);
        }
        finally
        {
            LuaFunction.ReleaseCallback(repeatAction);
        }
    }

    // wait: null for the next frame, or a Wait. The callback's Lua function goes with the item, called or
    // not: also when the item is stopped or its object deactivated (the routine's finally runs then).
    IEnumerator CallOnce(Wait? wait, int id, Action? tcallback)
    {
        try
        {
            yield return wait;
            docallback(id, tcallback);
        }
        finally
        {
            LuaFunction.ReleaseCallback(tcallback);
        }
    }
}
