namespace Harbor.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks, itself a tween (default ease Linear; the ease maps the whole timeline).
/// <para>
/// A tween added to a sequence leaves independent playback and is driven by the sequence: its slot is its delay
/// plus duration × loops (loops −1 count as 1). Its start value is read when the playhead first reaches it.
/// The structure can be changed until the sequence starts (its first update); later Append/Join/Insert calls are
/// ignored and the tween passed stays independent, as does a tween that has already started or been killed.
/// </para>
/// <para>
/// Timeline callbacks fire once per cycle when the playhead reaches them moving forward, in time order (also
/// when one large step passes several). Loops: Restart rewinds the timeline silently and plays it again;
/// Yoyo plays odd cycles backward, and timeline callbacks are skipped on the way back; Incremental plays it again
/// from where the last cycle ended: each value tween adds its change over its slot once more per completed
/// cycle, while custom tweens (jump, shake, typed text …) replay. A looping tween or sequence nested in another
/// plays out the end of every cycle a step passes.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private enum Kind : byte
    {
        Append,
        Join,
        Insert,
        AppendInterval,
        PrependInterval,
        AppendCallback,
        InsertCallback,
    }

    private sealed class Entry
    {
        public Kind Kind;
        public float Param;
        public Tween? Tween;
        public Action? Callback;
        public int Order;
        public float Start;
        public float End;
        public bool Fired;
        public bool IsCallback => Kind is Kind.AppendCallback or Kind.InsertCallback;
    }

    private static readonly Comparison<Entry> ByStart = static (a, b) =>
    {
        int c = a.Start.CompareTo(b.Start);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly List<Entry> _entries = new();   // insertion order (the layout is replayed from it)
    private readonly List<Entry> _timeline = new();  // tweens and callbacks sorted by start, built at lock
    private float _duration;
    private bool _layoutDirty;
    private float _head;
    private int _appliedCycle;

    internal Sequence(TweenEngine engine) : base(engine)
    {
    }

    /// <summary>Length of one pass of the timeline.</summary>
    public override float Duration
    {
        get
        {
            if (_layoutDirty) Layout();
            return _duration;
        }
    }

    /// <summary>The cycle the playhead is in (the incremental cycles its value tweens build on).</summary>
    internal int AppliedCycle => _appliedCycle;

    /// <summary>Number of tweens and callbacks in the timeline.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].Tween is not null || _entries[i].IsCallback) n++;
            }
            return n;
        }
    }

    /// <summary>True while Append/Join/Insert/… still change the sequence (before it started; not killed).</summary>
    public bool CanModify => !_locked && !_killed;

    internal override Ease DefaultEase => Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => AddTween(Kind.Append, 0f, tween);

    /// <summary>Adds <paramref name="tween"/> starting with the previously appended, joined or inserted one.</summary>
    public Sequence Join(Tween tween) => AddTween(Kind.Join, 0f, tween);

    /// <summary>Adds <paramref name="tween"/> starting at <paramref name="atTime"/> seconds.</summary>
    public Sequence Insert(float atTime, Tween tween) => AddTween(Kind.Insert, NonNegative(atTime), tween);

    /// <summary>Adds an empty interval at the end.</summary>
    public Sequence AppendInterval(float seconds) => AddEntry(new Entry { Kind = Kind.AppendInterval, Param = NonNegative(seconds) });

    /// <summary>Moves everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds) => AddEntry(new Entry { Kind = Kind.PrependInterval, Param = NonNegative(seconds) });

    /// <summary>Adds a callback at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return AddEntry(new Entry { Kind = Kind.AppendCallback, Callback = callback });
    }

    /// <summary>Adds a callback at <paramref name="atTime"/> seconds (extends the timeline if later than its end).</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return AddEntry(new Entry { Kind = Kind.InsertCallback, Param = NonNegative(atTime), Callback = callback });
    }

    private static float NonNegative(float v) => v > 0f && !float.IsInfinity(v) ? v : 0f;

    private Sequence AddTween(Kind kind, float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween._engine != _engine) throw new ArgumentException("The tween belongs to another TweenEngine.", nameof(tween));
        if (tween._parent is not null) throw new InvalidOperationException("The tween is already in a sequence.");
        for (Tween? x = this; x is not null; x = x._parent)
        {
            if (ReferenceEquals(x, tween)) throw new InvalidOperationException("A sequence cannot contain itself.");
        }
        if (!CanModify || tween._killed || tween._locked) return this;
        tween._parent = this;
        _engine.OnTopLevelGone();
        return AddEntry(new Entry { Kind = kind, Param = at, Tween = tween });
    }

    private Sequence AddEntry(Entry entry)
    {
        if (!CanModify) return this;
        entry.Order = _entries.Count;
        _entries.Add(entry);
        for (Sequence? s = this; s is not null; s = s._parent) s._layoutDirty = true;
        return this;
    }

    // Replays the additions in order (child durations may have changed until the lock).
    private void Layout()
    {
        float duration = 0f;
        float anchor = 0f;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            switch (e.Kind)
            {
                case Kind.Append:
                    e.Start = duration;
                    anchor = duration;
                    break;
                case Kind.Join:
                    e.Start = anchor;
                    break;
                case Kind.Insert:
                    e.Start = e.Param;
                    anchor = e.Param;
                    break;
                case Kind.AppendInterval:
                    duration += e.Param;
                    continue;
                case Kind.PrependInterval:
                    for (int j = 0; j < i; j++)
                    {
                        _entries[j].Start += e.Param;
                        _entries[j].End += e.Param;
                    }
                    duration += e.Param;
                    anchor += e.Param;
                    continue;
                case Kind.AppendCallback:
                    e.Start = duration;
                    break;
                case Kind.InsertCallback:
                    e.Start = e.Param;
                    break;
            }
            e.End = e.Start + (e.Tween?.NestedLength ?? 0f);
            if (e.End > duration) duration = e.End;
        }
        _duration = duration;
        _layoutDirty = false;
    }

    internal override void Lock()
    {
        if (_locked) return;
        _locked = true;
        for (int i = 0; i < _entries.Count; i++)
        {
            Tween? child = _entries[i].Tween;
            if (child is null) continue;
            if (_relative && !child._started) child._relative = true;
            child.Lock();
        }
        Layout();
        _timeline.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Tween is not null || e.IsCallback) _timeline.Add(e);
        }
        _timeline.Sort(ByStart);
    }

    internal override bool OnStart() => true;

    internal override void ApplyCycle(int cycle, float u, bool forward, bool fire)
    {
        long stamp = _engine._opStamp;
        float d = _duration;
        bool backwardCycle = _loopType == LoopType.Yoyo && (cycle & 1) == 1;
        float head = EaseCurves.Evaluate(ResolvedEase, backwardCycle ? 1f - u : u) * d;
        if (!(head > 0f)) head = 0f;
        if (head > d) head = d;
        if (cycle != _appliedCycle)
        {
            // Set first: the rewind of an incremental cycle shows that cycle's start, where the last one ended.
            _appliedCycle = cycle;
            ClearForcedEnds();
            if (_loopType != LoopType.Yoyo && !MoveHead(0f, false, false, stamp)) return;
            ClearFired();
        }
        bool headForward = head != _head ? head > _head : forward && !backwardCycle;
        MoveHead(head, headForward, fire, stamp);
    }

    internal override void Rewind()
    {
        long stamp = _engine._opStamp;
        _appliedCycle = 0;
        ClearForcedEnds();
        if (!MoveHead(0f, false, false, stamp)) return;
        ClearFired();
    }

    private void ClearForcedEnds()
    {
        for (int i = 0; i < _timeline.Count; i++)
        {
            Tween? child = _timeline[i].Tween;
            if (child is not null) child._forcedEnd = false;
        }
    }

    private void ClearFired()
    {
        for (int i = 0; i < _timeline.Count; i++) _timeline[i].Fired = false;
    }

    /// <summary>
    /// Moves the playhead; false when a callback interrupted this sequence (or a container). Moving forward,
    /// the tweens are driven up to each timeline callback before it fires, so callbacks and nested completions
    /// happen in time order and a callback sees the values of its own time.
    /// </summary>
    private bool MoveHead(float to, bool forward, bool fire, long stamp)
    {
        if (!forward) return MoveBackward(to, fire, stamp);
        float cursor = _head;
        bool drove = false;
        for (int i = 0; i < _timeline.Count; i++)
        {
            Entry e = _timeline[i];
            if (e.Start > to) break;
            if (e.Tween is not null || e.Fired) continue;
            float at = e.Start > cursor ? e.Start : cursor;
            if (at > cursor || !drove)
            {
                if (!DriveForward(cursor, at, fire, stamp)) return false;
                drove = true;
            }
            cursor = at;
            _head = at;
            e.Fired = true;
            if (!fire) continue;
            Invoke(e.Callback);
            if (Interrupted(stamp)) return false;
        }
        if ((to > cursor || !drove) && !DriveForward(cursor, to, fire, stamp)) return false;
        _head = to;
        return true;
    }

    private bool DriveForward(float from, float to, bool fire, long stamp)
    {
        for (int i = 0; i < _timeline.Count; i++)
        {
            Entry e = _timeline[i];
            if (e.Start > to) break;
            Tween? child = e.Tween;
            if (child is null || child._killed || child._forcedEnd) continue;
            if (child._complete && e.End <= from) continue;   // already at its end
            child.NestedGoto(to - e.Start, true, fire);
            if (Interrupted(stamp)) return false;
        }
        return true;
    }

    // Backward (yoyo cycles, rewinds, overshooting eases): later tweens first, so earlier ones set the final
    // value of a shared property; timeline callbacks do not fire.
    private bool MoveBackward(float to, bool fire, long stamp)
    {
        float from = _head;
        for (int i = _timeline.Count - 1; i >= 0; i--)
        {
            Entry e = _timeline[i];
            Tween? child = e.Tween;
            if (child is null || e.Start > from) continue;
            if (child._killed || child._forcedEnd || !child._started) continue;
            if (child._complete && e.End <= to && to > e.Start) continue;   // stays at its end
            child.NestedGoto(to - e.Start, false, fire);
            if (Interrupted(stamp)) return false;
        }
        _head = to;
        return true;
    }

    internal override void KillInternal(bool fire)
    {
        if (_killed) return;
        base.KillInternal(fire);
        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i].Tween?.KillInternal(fire);
        }
    }

    internal override int ByTargetNested(object target, bool complete, bool flag)
    {
        int count = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            Tween? child = _entries[i].Tween;
            if (child is null || child._killed) continue;
            if (Equals(child._target, target))
            {
                if (complete) child.Complete(flag);
                else child.Kill(flag);
                count++;
            }
            else
            {
                count += child.ByTargetNested(target, complete, flag);
            }
        }
        return count;
    }
}
