using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Harbor.Engine.Tweening;

/// <summary>
/// Owns and advances tweens. A new tween or sequence starts by itself at the next <see cref="Update"/>
/// (creating one never advances anything; the first update after creation advances it by that frame's delta),
/// so a caller builds a whole chain within one frame. Main thread only.
/// <para>
/// Callbacks may create, kill or complete tweens during an update: tweens created during an update start at the
/// next one; killed ones are removed after the update. A callback, getter or setter that throws is reported
/// through <see cref="CallbackFailed"/> and the update goes on (a throwing getter or setter kills its tween).
/// </para>
/// Tween objects are never pooled or reused: a killed tween stays a valid, inactive object for whoever holds it.
/// </summary>
public sealed class TweenEngine
{
    private const int DefaultCapacity = 64;

    private List<Tween> _tweens = new(DefaultCapacity);   // top-level tweens in creation order
    private int _activeCount;
    private int _iterating;
    private bool _updating;
    private bool _needsCompact;
    private bool _trimPending;
    internal long _opStamp;

    /// <summary>A user callback (or getter/setter) threw; the engine log hooks this.</summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Top-level tweens and sequences not yet killed (running, paused, waiting to start, or completed and kept).</summary>
    public int ActiveCount => _activeCount;

    /// <summary>A new empty sequence.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new ValueTween<float>(this, ValueOps.Float, getter, setter, endValue, duration));

    /// <summary>An int tween; interpolated values are rounded (half away from zero).</summary>
    public ValueTween<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Register(new ValueTween<int>(this, ValueOps.Int, getter, setter, endValue, duration));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new ValueTween<Vector2>(this, ValueOps.Vector2, getter, setter, endValue, duration));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new ValueTween<Vector3>(this, ValueOps.Vector3, getter, setter, endValue, duration));

    /// <summary>A 4-vector tween (colours are RGBA Vector4s).</summary>
    public ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Register(new ValueTween<Vector4>(this, ValueOps.Vector4, getter, setter, endValue, duration));

    /// <summary>A rotation tween (shortest-way slerp; relative means start × end).</summary>
    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new ValueTween<Quaternion>(this, ValueOps.Quaternion, getter, setter, endValue, duration));

    /// <summary>A custom tween that receives the eased progress 0..1 at every update (the extension point).</summary>
    public ProgressTween Custom(float duration, Action<float> applyProgress) =>
        Register(new ProgressTween(this, duration, null, applyProgress));

    /// <summary>
    /// A custom tween that runs <paramref name="onStart"/> once when it starts (after its delay, where value tweens
    /// read their start value), then receives the eased progress 0..1 at every update.
    /// </summary>
    public ProgressTween Custom(float duration, Action onStart, Action<float> applyProgress) =>
        Register(new ProgressTween(this, duration, onStart, applyProgress));

    /// <summary>Reserves room for this many tweens and sequences.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        long wanted = (long)Math.Max(0, tweens) + Math.Max(0, sequences);
        int capacity = (int)Math.Min(wanted, 1 << 20);
        if (_tweens.Capacity < capacity) _tweens.Capacity = capacity;
    }

    /// <summary>
    /// Advances every playing top-level tween by <paramref name="deltaTime"/>, or by
    /// <paramref name="unscaledDeltaTime"/> when it was set to unscaled time. Not re-entrant.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) throw new InvalidOperationException("TweenEngine.Update cannot be called from a tween callback.");
        float scaled = deltaTime > 0f && !float.IsInfinity(deltaTime) ? deltaTime : 0f;
        float unscaled = unscaledDeltaTime > 0f && !float.IsInfinity(unscaledDeltaTime) ? unscaledDeltaTime : 0f;
        _updating = true;
        _iterating++;
        try
        {
            // Tweens made during this update start at the next one. The list only grows while iterating
            // (compaction waits until idle), so the first count entries of this span stay valid.
            ReadOnlySpan<Tween> tweens = CollectionsMarshal.AsSpan(_tweens);
            int next = 0;
            while (next < tweens.Length)
            {
                int current = next;
                try
                {
                    next = AdvanceFrom(tweens, next, scaled, unscaled, ref current);
                }
                catch (Exception e)
                {
                    Report(e);
                    tweens[current].KillInternal(false);
                    next = current + 1;
                }
            }
        }
        finally
        {
            _iterating--;
            _updating = false;
            CompactIfIdle();
        }
    }

    // Kept out of the guarded method so its index stays in a register (a local the handler reads lives
    // in memory); it only records which tween it is advancing.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int AdvanceFrom(ReadOnlySpan<Tween> tweens, int start, float scaled, float unscaled, ref int current)
    {
        int i;
        for (i = start; i < tweens.Length; i++)
        {
            Tween t = tweens[i];
            if (t._killed || t._parent is not null) continue;
            if (t._complete)
            {
                if (t._autoKill) t.KillInternal(true);
                continue;
            }
            current = i;
            t.Advance(t._unscaled ? unscaled : scaled);
        }
        return i;
    }

    /// <summary>Kills every tween (OnKill runs); with <paramref name="complete"/> each is completed first.</summary>
    public void KillAll(bool complete = false)
    {
        _iterating++;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count && i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (!t._killed && t._parent is null) t.Kill(complete);
            }
        }
        finally
        {
            _iterating--;
            CompactIfIdle();
        }
    }

    /// <summary>
    /// Kills everything silently (no callbacks). With <paramref name="destroy"/> also releases the reserved room
    /// (capacity returns to the default).
    /// </summary>
    public void Clear(bool destroy)
    {
        _iterating++;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (!t._killed && t._parent is null) t.KillInternal(false);
            }
        }
        finally
        {
            _iterating--;
        }
        if (destroy) _trimPending = true;
        CompactIfIdle();
    }

    /// <summary>
    /// Completes every tween whose Target equals <paramref name="target"/>, including tweens inside sequences
    /// (those only jump to their end value). Returns how many were found.
    /// </summary>
    public int CompleteByTarget(object target, bool withCallbacks) => ByTarget(target, true, withCallbacks);

    /// <summary>
    /// Kills every tween whose Target equals <paramref name="target"/>, including tweens inside sequences;
    /// with <paramref name="complete"/> each jumps to its end and runs OnComplete first. Returns how many were found.
    /// </summary>
    public int KillByTarget(object target, bool complete) => ByTarget(target, false, complete);

    private int ByTarget(object target, bool complete, bool flag)
    {
        if (target is null) return 0;
        int found = 0;
        _iterating++;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count && i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (t._killed || t._parent is not null) continue;
                if (Equals(t._target, target))
                {
                    if (complete) t.Complete(flag);
                    else t.Kill(flag);
                    found++;
                }
                else
                {
                    found += t.ByTargetNested(target, complete, flag);
                }
            }
        }
        finally
        {
            _iterating--;
            CompactIfIdle();
        }
        return found;
    }

    private T Register<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        _activeCount++;
        return tween;
    }

    /// <summary>A top-level tween was killed or moved into a sequence.</summary>
    internal void OnTopLevelGone()
    {
        _activeCount--;
        _needsCompact = true;
    }

    internal void Report(Exception e)
    {
        Action<Exception>? handler = CallbackFailed;
        if (handler is null) return;
        try
        {
            handler(e);
        }
        catch (Exception)
        {
            // a failing log hook must not break the update
        }
    }

    private void CompactIfIdle()
    {
        if (_iterating > 0) return;
        if (_needsCompact)
        {
            int write = 0;
            for (int read = 0; read < _tweens.Count; read++)
            {
                Tween t = _tweens[read];
                if (!t._killed && t._parent is null) _tweens[write++] = t;
            }
            _tweens.RemoveRange(write, _tweens.Count - write);
            _needsCompact = false;
        }
        if (_trimPending)
        {
            _trimPending = false;
            List<Tween> fresh = new(Math.Max(DefaultCapacity, _tweens.Count));
            fresh.AddRange(_tweens);
            _tweens = fresh;
        }
    }
}
