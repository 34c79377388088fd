using System.Numerics;
using System.Runtime.CompilerServices;

namespace Harbor.Engine.Tweening;

/// <summary>
/// A tween over one duration that applies an eased progress each update: value tweens
/// (<see cref="ValueTween{T}"/>) and custom-progress tweens (<see cref="ProgressTween"/>). Default ease OutQuad.
/// Yoyo cycles run the eased curve backward in time.
/// </summary>
public abstract class Tweener : Tween
{
    private protected readonly float _duration;

    private protected Tweener(TweenEngine engine, float duration) : base(engine)
    {
        _duration = duration > 0f && !float.IsInfinity(duration) ? duration : 0f;
    }

    public override float Duration => _duration;

    internal override Ease DefaultEase => Ease.OutQuad;

    internal override void ApplyCycle(int cycle, float u, bool forward, bool fire)
    {
        bool backward = _loopType == LoopType.Yoyo && (cycle & 1) == 1;
        float eased = EaseCurves.Evaluate(_ease == Ease.Unset ? Ease.OutQuad : _ease, backward ? 1f - u : u);
        int increments = (_loopType == LoopType.Incremental ? cycle : 0) + IncrementsFromSequences();
        try
        {
            ApplyEased(increments, eased);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Applies eased progress; <paramref name="increments"/> is the number of times the change is added to the start.</summary>
    internal abstract void ApplyEased(int increments, float eased);
}

/// <summary>
/// Tweens a value through a getter and a setter. The start value is read from the getter when the tween starts
/// (after its delay); relative adds the end value to it; incremental loops add (end − start) every cycle, its own
/// and those of incremental sequences around it.
/// </summary>
public sealed class ValueTween<T> : Tweener where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ValueOps<T> _ops;
    private readonly T _endParam;
    private T _start;
    private T _end;
    private T _diff;
    private int _cycle;
    private T _cycleFrom;
    private T _cycleTo;

    internal ValueTween(TweenEngine engine, ValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(engine, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _ops = ops;
        _getter = getter;
        _setter = setter;
        _endParam = endValue;
    }

    /// <summary>The end value as given (before relative is applied).</summary>
    public T EndValue => _endParam;

    /// <summary>The value read when the tween started (default before).</summary>
    public T StartValue => _start;

    internal override bool OnStart()
    {
        try
        {
            _start = _getter();
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
        _end = _relative ? _ops.Add(_start, _endParam) : _endParam;
        _diff = _ops.Sub(_end, _start);
        _cycle = 0;
        _cycleFrom = _start;
        _cycleTo = _end;
        return true;
    }

    // Most frames of a running tween stay inside one cycle: this path does that step without the
    // virtual duration/cycle/ease chain of Step, which still handles everything else.
    internal override void Advance(float dt)
    {
        float position = _position + dt;
        if (!_playing || !_started || !_locked || _delayElapsed < _delay || !(position < _duration))
        {
            Step(dt);
            return;
        }
        long stamp = _engine._opStamp;
        _position = position;
        float u = position / _duration;
        if (_loopType == LoopType.Yoyo && (_completedLoops & 1) == 1) u = 1f - u;
        float eased = EaseCurves.Evaluate(_ease == Ease.Unset ? Ease.OutQuad : _ease, u);
        try
        {
            ApplyEased(_loopType == LoopType.Incremental ? _completedLoops : 0, eased);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        // The engine advances top-level tweens only; a setter may still have put this one in a sequence.
        if (_parent is null ? _killed || _opStamp > stamp : Interrupted(stamp)) return;
        if (_onUpdate is not null) Invoke(_onUpdate);
    }

    internal override void ApplyEased(int increments, float eased)
    {
        if (increments != _cycle)
        {
            _cycleFrom = increments == 0 ? _start : _ops.Add(_start, _ops.Scale(_diff, increments));
            _cycleTo = increments == 0 ? _end : _ops.Add(_cycleFrom, _diff);
            _cycle = increments;
        }
        // Floats are most tweens; their step avoids the arithmetic object's virtual calls.
        if (typeof(T) == typeof(float))
        {
            var from = Unsafe.As<T, float>(ref _cycleFrom);
            var to = Unsafe.As<T, float>(ref _cycleTo);
            var result = eased == 1f ? to : from + (to - from) * eased;
            if (_snapping) result = ValueOps.Round(result);
            _setter(Unsafe.As<float, T>(ref result));
            return;
        }
        T value = _ops.Lerp(_cycleFrom, _cycleTo, eased);
        if (_snapping) value = _ops.Snap(value);
        _setter(value);
    }
}

/// <summary>
/// The extension point for custom tweens (typed-out text, shake, jump …): receives the eased progress 0..1 every
/// update. Relative, snapping and incremental loops do not apply (incremental cycles, its own or a sequence's, replay from 0).
/// </summary>
public sealed class ProgressTween : Tweener
{
    private readonly Action? _onStart;
    private readonly Action<float> _apply;

    internal ProgressTween(TweenEngine engine, float duration, Action? onStart, Action<float> applyProgress) : base(engine, duration)
    {
        ArgumentNullException.ThrowIfNull(applyProgress);
        _onStart = onStart;
        _apply = applyProgress;
    }

    // Effects that start from where their target is (jump, shake, look-at) read it here, after the delay.
    internal override bool OnStart()
    {
        if (_onStart is null) return true;
        try
        {
            _onStart();
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
        return true;
    }

    internal override void ApplyEased(int increments, float eased) => _apply(eased);
}

/// <summary>Arithmetic of one tweenable value type (no boxing: one sealed instance per type).</summary>
internal abstract class ValueOps<T> where T : struct
{
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T value, int times);
    public abstract T Lerp(T from, T to, float t);
    public abstract T Snap(T value);
}

internal static class ValueOps
{
    public static readonly ValueOps<float> Float = new FloatOps();
    public static readonly ValueOps<int> Int = new IntOps();
    public static readonly ValueOps<Vector2> Vector2 = new Vector2Ops();
    public static readonly ValueOps<Vector3> Vector3 = new Vector3Ops();
    public static readonly ValueOps<Vector4> Vector4 = new Vector4Ops();
    public static readonly ValueOps<Quaternion> Quaternion = new QuaternionOps();

    public static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);

    private sealed class FloatOps : ValueOps<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Sub(float a, float b) => a - b;
        public override float Scale(float value, int times) => value * times;
        public override float Lerp(float from, float to, float t) => t == 1f ? to : from + (to - from) * t;
        public override float Snap(float value) => Round(value);
    }

    private sealed class IntOps : ValueOps<int>
    {
        public override int Add(int a, int b) => unchecked(a + b);
        public override int Sub(int a, int b) => unchecked(a - b);
        public override int Scale(int value, int times) => unchecked(value * times);

        public override int Lerp(int from, int to, float t)
        {
            if (t == 1f) return to;
            double v = Math.Round(from + ((double)to - from) * t, MidpointRounding.AwayFromZero);
            return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
        }

        public override int Snap(int value) => value;
    }

    private sealed class Vector2Ops : ValueOps<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 value, int times) => value * times;
        public override Vector2 Lerp(Vector2 from, Vector2 to, float t) => t == 1f ? to : from + (to - from) * t;
        public override Vector2 Snap(Vector2 v) => new(Round(v.X), Round(v.Y));
    }

    private sealed class Vector3Ops : ValueOps<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 value, int times) => value * times;
        public override Vector3 Lerp(Vector3 from, Vector3 to, float t) => t == 1f ? to : from + (to - from) * t;
        public override Vector3 Snap(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    }

    private sealed class Vector4Ops : ValueOps<Vector4>
    {
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Sub(Vector4 a, Vector4 b) => a - b;
        public override Vector4 Scale(Vector4 value, int times) => value * times;
        public override Vector4 Lerp(Vector4 from, Vector4 to, float t) => t == 1f ? to : from + (to - from) * t;
        public override Vector4 Snap(Vector4 v) => new(Round(v.X), Round(v.Y), Round(v.Z), Round(v.W));
    }

    // Rotations compose instead of adding: Add(a, d) = a·d, Sub(e, s) = s⁻¹·e (so s·Sub(e, s) = e),
    // Scale(d, n) = dⁿ; interpolation is a shortest-way slerp. Not snapped.
    private sealed class QuaternionOps : ValueOps<Quaternion>
    {
        public override Quaternion Add(Quaternion a, Quaternion b) => System.Numerics.Quaternion.Normalize(a * b);

        public override Quaternion Sub(Quaternion a, Quaternion b) =>
            System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Inverse(b) * a);

        public override Quaternion Scale(Quaternion value, int times)
        {
            Quaternion result = System.Numerics.Quaternion.Identity;
            Quaternion power = value;
            for (int n = times; n > 0; n >>= 1)
            {
                if ((n & 1) == 1) result = System.Numerics.Quaternion.Normalize(result * power);
                power = System.Numerics.Quaternion.Normalize(power * power);
            }
            return result;
        }

        public override Quaternion Lerp(Quaternion from, Quaternion to, float t) =>
            t == 1f ? to : System.Numerics.Quaternion.Slerp(from, to, t);

        public override Quaternion Snap(Quaternion value) => value;
    }
}
