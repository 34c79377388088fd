namespace Harbor.Engine.Tweening;

/// <summary>
/// Common base of value tweens (<see cref="Tweener"/>) and <see cref="Sequence"/>s. Tweens are made by a
/// <see cref="TweenEngine"/> and start by themselves at its next <see cref="TweenEngine.Update"/>.
/// <para>
/// Settings are chained through the extension methods of <see cref="TweenSettings"/> (they return the
/// concrete type). What applies after the tween has started:
/// ease, snapping, clock (SetUpdate), auto-kill, target and callbacks apply from the next update;
/// loops apply at the end of the current cycle (a top-level tween; ignored for a tween inside a started sequence);
/// delay applies only while the tween is still waiting for it; relative applies only before the start value is read.
/// </para>
/// Control calls (Pause, Play, Restart) act on top-level tweens only; a tween inside a sequence is driven by it.
/// </summary>
public abstract class Tween
{
    internal readonly TweenEngine _engine;
    internal Sequence? _parent;

    // settings
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal float _delay;
    internal bool _relative;
    internal bool _autoKill = true;
    internal bool _unscaled;
    internal bool _snapping;
    internal object? _target;
    internal Action? _onUpdate;
    internal Action? _onStepComplete;
    internal Action? _onComplete;
    internal Action? _onKill;

    // state
    internal bool _locked;       // structure fixed: first update, or the containing sequence started
    internal bool _started;      // delay over, start values read
    internal bool _playing = true;
    internal bool _complete;
    internal bool _killed;
    internal bool _forcedEnd;    // nested: jumped to its end by Complete; the sequence leaves it for this cycle
    internal float _delayElapsed;
    internal float _position;    // time within the current cycle
    internal int _completedLoops;
    internal long _opStamp;      // engine stamp of the last control operation applied to this tween

    private protected Tween(TweenEngine engine)
    {
        _engine = engine;
    }

    /// <summary>The engine that made this tween.</summary>
    public TweenEngine Engine => _engine;

    /// <summary>The object this tween animates (set with SetTarget), used by the engine's by-target operations.</summary>
    public object? Target => _target;

    /// <summary>False once the tween has been killed (also by auto-kill after completing).</summary>
    public bool IsActive => !_killed;

    /// <summary>True while the tween would advance at the next update (not paused, not complete, not killed).</summary>
    public bool IsPlaying => !_killed && !_complete && (_parent is null ? _playing : _parent.IsPlaying);

    /// <summary>True inside a sequence (driven by it, not by the engine).</summary>
    public bool IsNested => _parent is not null;

    /// <summary>True once the delay has passed and the start value was read.</summary>
    public bool HasStarted => _started;

    /// <summary>True once every loop has played (or Complete was called); stays true after auto-kill.</summary>
    public bool IsComplete() => _complete;

    /// <summary>Length of one cycle in seconds, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Time within the current cycle, in seconds.</summary>
    public float Elapsed => _position;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => _completedLoops;

    /// <summary>Total number of cycles (1 = play once, −1 = forever).</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    public float Delay => _delay;

    public bool IsRelative => _relative;

    public bool AutoKill => _autoKill;

    /// <summary>True when the tween runs on unscaled (real) time.</summary>
    public bool IsUnscaled => _unscaled;

    public bool IsSnapping => _snapping;

    internal abstract Ease DefaultEase { get; }

    internal Ease ResolvedEase => _ease == Ease.Unset ? DefaultEase : _ease;

    internal int EffectiveLoops => _loops < 0 ? 1 : _loops;

    /// <summary>Length of this tween's slot inside a sequence: delay + duration × loops (forever counts as 1).</summary>
    internal float NestedLength => _delay + Duration * EffectiveLoops;

    /// <summary>How many times its change a tween's whole slot adds: its loops when incremental, none after an even
    /// number of yoyo cycles, once otherwise.</summary>
    internal int SlotChanges => _loopType switch
    {
        LoopType.Incremental => EffectiveLoops,
        LoopType.Yoyo => EffectiveLoops & 1,
        _ => 1,
    };

    /// <summary>
    /// The cycles of incremental sequences around this tween, counted in its own change: every completed cycle
    /// of such a sequence adds the slot changes of this tween and of the sequences between them.
    /// </summary>
    internal int IncrementsFromSequences()
    {
        int increments = 0;
        int changes = SlotChanges;
        for (Sequence? s = _parent; s is not null && changes != 0; s = s._parent)
        {
            if (s._loopType == LoopType.Incremental) increments += s.AppliedCycle * changes;
            changes *= s.SlotChanges;
        }
        return increments;
    }

    // ---------------------------------------------------------------- control

    /// <summary>Kills the tween. With <paramref name="complete"/> it first jumps to its end and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete)
        {
            Complete(true);
            if (_killed) return;
        }
        KillInternal(true);
    }

    /// <summary>
    /// Jumps to the end: the end value of the last cycle, then OnStepComplete and OnComplete when
    /// <paramref name="withCallbacks"/> (and timeline callbacks of a sequence). Auto-kill applies.
    /// No effect on a tween that loops forever or has completed. On a tween inside a sequence it only
    /// jumps that tween to its end value; the sequence leaves it there for the rest of its current cycle.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (_killed) return;
        if (_parent is not null)
        {
            JumpToEnd(withCallbacks);
            return;
        }
        if (_complete || _loops < 0) return;
        long stamp = Stamp();
        Lock();
        _delayElapsed = _delay;
        if (!_started && !BeginPlayback(stamp)) return;
        _completedLoops = _loops;
        _position = Duration;
        _complete = true;   // set before the jump so a callback during it cannot complete it again
        _playing = false;
        ApplyCycle(_loops - 1, 1f, true, withCallbacks);
        if (Interrupted(stamp)) return;
        if (withCallbacks)
        {
            Invoke(_onStepComplete);
            if (Interrupted(stamp)) return;
        }
        Finish(withCallbacks, stamp);
    }

    /// <summary>Pauses a top-level tween.</summary>
    public void Pause()
    {
        if (_parent is null && !_killed) _playing = false;
    }

    /// <summary>Resumes a paused top-level tween (no effect once complete; use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (_parent is null && !_killed && !_complete) _playing = true;
    }

    /// <summary>
    /// Rewinds a top-level tween that is not killed to its start value (silently, keeping the start value read
    /// the first time) and plays it again, delay included. Useful with auto-kill off.
    /// </summary>
    public void Restart()
    {
        if (_parent is not null || _killed) return;
        long stamp = Stamp();
        if (_started)
        {
            Rewind();
            if (Interrupted(stamp)) return;
        }
        _completedLoops = 0;
        _position = 0f;
        _delayElapsed = 0f;
        _complete = false;
        _playing = true;
    }

    // ---------------------------------------------------------------- internals

    /// <summary>Reads start values when the tween starts; false when it failed (the tween is then killed).</summary>
    internal abstract bool OnStart();

    /// <summary>
    /// Shows cycle <paramref name="cycle"/> at normalised time <paramref name="u"/> (0..1; 1 = end of the cycle).
    /// <paramref name="forward"/> tells a zero-length sequence which way it moves.
    /// </summary>
    internal abstract void ApplyCycle(int cycle, float u, bool forward, bool fire);

    /// <summary>Silently shows the start (used by Restart).</summary>
    internal virtual void Rewind() => ApplyCycle(0, 0f, false, false);

    internal virtual void Lock() => _locked = true;

    /// <summary>Runs the by-target operation on nested tweens (sequences override).</summary>
    internal virtual int ByTargetNested(object target, bool complete, bool flag) => 0;

    internal long Stamp() => _opStamp = ++_engine._opStamp;

    /// <summary>True when this tween or one of its containers was killed or operated on after <paramref name="stamp"/>.</summary>
    internal bool Interrupted(long stamp)
    {
        for (Tween? x = this; x is not null; x = x._parent)
        {
            if (x._killed || x._opStamp > stamp) return true;
        }
        return false;
    }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _engine.Report(e);
        }
    }

    /// <summary>A getter or setter threw: report it and kill the tween.</summary>
    internal void Fail(Exception e)
    {
        _engine.Report(e);
        KillInternal(true);
    }

    internal virtual void KillInternal(bool fire)
    {
        if (_killed) return;
        _killed = true;
        _playing = false;
        _opStamp = ++_engine._opStamp;
        if (_parent is null) _engine.OnTopLevelGone();
        if (fire) Invoke(_onKill);
    }

    private bool BeginPlayback(long stamp)
    {
        _started = true;
        if (!OnStart()) return false;
        return !Interrupted(stamp);
    }

    /// <summary>One engine update of a top-level tween; value tweens override it with a faster common case.</summary>
    internal virtual void Advance(float dt) => Step(dt);

    /// <summary>One engine update of a top-level tween.</summary>
    internal void Step(float dt)
    {
        if (!_playing || _complete || _killed) return;
        if (!_locked) Lock();
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        long stamp = _engine._opStamp;
        if (!_started && !BeginPlayback(stamp)) return;

        float d = Duration;
        _position += dt;
        while (true)
        {
            if (d > 0f && _position < d)
            {
                ApplyCycle(_completedLoops, _position / d, true, true);
                if (Interrupted(stamp)) return;
                Invoke(_onUpdate);
                return;
            }
            float over = d > 0f ? _position - d : 0f;
            _position = d;
            ApplyCycle(_completedLoops, 1f, true, true);
            if (Interrupted(stamp)) return;
            _completedLoops++;
            if (_loops >= 0 && _completedLoops >= _loops)
            {
                Invoke(_onUpdate);
                if (Interrupted(stamp)) return;
                Invoke(_onStepComplete);
                if (Interrupted(stamp)) return;
                Finish(true, stamp);
                return;
            }
            Invoke(_onStepComplete);
            if (Interrupted(stamp)) return;
            _position = over;
            // Landing exactly on a cycle end shows that end this frame (the next cycle starts at the next update);
            // a zero-length cycle that loops forever plays one cycle per update.
            if (d > 0f ? over <= 0f : _loops < 0)
            {
                Invoke(_onUpdate);
                return;
            }
        }
    }

    private void Finish(bool fire, long stamp)
    {
        _complete = true;
        _playing = false;
        if (fire)
        {
            Invoke(_onComplete);
            if (Interrupted(stamp)) return;
        }
        if (_autoKill) KillInternal(true);
    }

    /// <summary>
    /// Drives a nested tween to <paramref name="local"/> seconds from the start of its slot. Moving forward, the
    /// end of every cycle passed is shown and reported (OnStepComplete, a nested sequence's end-of-cycle callbacks);
    /// moving backward only the target point is shown and the timeline callbacks of nested sequences stay silent.
    /// </summary>
    internal void NestedGoto(float local, bool forward, bool fire)
    {
        if (_killed || _forcedEnd) return;
        long stamp = _engine._opStamp;
        if (!_started)
        {
            if (!forward || local < _delay) return;
            if (!BeginPlayback(stamp)) return;
        }
        float d = Duration;
        int loops = EffectiveLoops;
        float total = d * loops;
        float t = local - _delay;
        if (!(t > 0f)) t = 0f;
        if (t > total) t = total;
        bool atEnd = total > 0f ? t >= total : forward;
        int cycle = 0;
        float u = 0f;
        float position = 0f;
        if (atEnd)
        {
            cycle = loops - 1;
            u = 1f;
            position = d;
        }
        else if (d > 0f)
        {
            cycle = Math.Min((int)(t / d), loops - 1);
            position = t - cycle * d;
            u = position / d;
        }
        int target = atEnd ? loops : cycle;   // cycles finished at the target point

        if (!forward)
        {
            _completedLoops = target;
            _position = position;
            _complete = atEnd;
            ApplyCycle(cycle, u, false, false);
            if (fire && !Interrupted(stamp)) Invoke(_onUpdate);
            return;
        }

        int before = _completedLoops;
        for (int k = before; k < target; k++)
        {
            // the end of cycle k is passed
            _position = d;
            ApplyCycle(k, 1f, true, fire);
            if (Interrupted(stamp)) return;
            _completedLoops = k + 1;
            bool last = k + 1 == loops;
            if (last)
            {
                _complete = true;
                if (!fire) return;
                Invoke(_onUpdate);
                if (Interrupted(stamp)) return;
                Invoke(_onStepComplete);
                if (Interrupted(stamp)) return;
                Invoke(_onComplete);
                return;
            }
            if (!fire) continue;
            Invoke(_onStepComplete);
            if (Interrupted(stamp)) return;
        }
        if (atEnd) return;   // already at its end before this move
        _completedLoops = target;
        _position = position;
        _complete = false;
        ApplyCycle(cycle, u, true, fire);
        if (fire && !Interrupted(stamp)) Invoke(_onUpdate);
    }

    /// <summary>Complete on a nested tween: show its end value and leave it there for the sequence's current cycle.</summary>
    private void JumpToEnd(bool fire)
    {
        if (_forcedEnd) return;
        long stamp = Stamp();
        if (!_started && !BeginPlayback(stamp)) return;
        bool wasComplete = _complete;
        int loops = EffectiveLoops;
        _completedLoops = loops;
        _position = Duration;
        _complete = true;
        _forcedEnd = true;
        ApplyCycle(loops - 1, 1f, true, fire);
        if (fire && !wasComplete && !Interrupted(stamp)) Invoke(_onComplete);
    }

    // ---------------------------------------------------------------- settings (used by TweenSettings)

    internal void SetLoopsCore(int loops, LoopType type)
    {
        if (_parent is not null && _locked) return;
        _loops = loops == 0 ? 1 : loops < -1 ? -1 : loops;
        _loopType = type;
    }

    internal void SetDelayCore(float seconds)
    {
        if (_started || (_parent is not null && _locked)) return;
        _delay = seconds > 0f && !float.IsInfinity(seconds) ? seconds : 0f;
    }

    internal void SetRelativeCore(bool relative)
    {
        if (!_started) _relative = relative;
    }
}
