using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Tweening;

/// <summary>
/// Ready-made tweens of a transform: position (world or local, whole or one axis), scale, rotation in the
/// four rotation modes, look-at, jumps and shakes. Each is made by the transform's engine, has the
/// transform as its target (so CompleteByTarget and KillByTarget find it) and reads its start when it
/// starts. Value tweens honour relative, snapping and incremental loops; jumps and shakes honour snapping,
/// jumps also relative.
/// </summary>
public static class TransformTweens
{
    // ------------------------------------------------------------------ position

    public static ValueTween<Vector3> TweenMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.Position, v => transform.Position = v, endValue, duration), snapping);

    public static ValueTween<float> TweenMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.Position.X, v => transform.Position = transform.Position with { X = v }, endValue, duration), snapping);

    public static ValueTween<float> TweenMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.Position.Y, v => transform.Position = transform.Position with { Y = v }, endValue, duration), snapping);

    public static ValueTween<float> TweenMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.Position.Z, v => transform.Position = transform.Position with { Z = v }, endValue, duration), snapping);

    public static ValueTween<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration), snapping);

    public static ValueTween<float> TweenLocalMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, endValue, duration), snapping);

    public static ValueTween<float> TweenLocalMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalPosition.Y, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, endValue, duration), snapping);

    public static ValueTween<float> TweenLocalMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalPosition.Z, v => transform.LocalPosition = transform.LocalPosition with { Z = v }, endValue, duration), snapping);

    // ------------------------------------------------------------------ scale

    public static ValueTween<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration), false);

    public static ValueTween<float> TweenScaleX(this Transform transform, float endValue, float duration) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalScale.X, v => transform.LocalScale = transform.LocalScale with { X = v }, endValue, duration), false);

    public static ValueTween<float> TweenScaleY(this Transform transform, float endValue, float duration) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalScale.Y, v => transform.LocalScale = transform.LocalScale with { Y = v }, endValue, duration), false);

    public static ValueTween<float> TweenScaleZ(this Transform transform, float endValue, float duration) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalScale.Z, v => transform.LocalScale = transform.LocalScale with { Z = v }, endValue, duration), false);

    // ------------------------------------------------------------------ rotation

    /// <summary>The world rotation toward the Euler angles <paramref name="endValue"/> (degrees) in <paramref name="mode"/>.</summary>
    public static Tweener TweenRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, endValue, duration, mode, local: false);

    /// <summary>The local rotation toward the Euler angles <paramref name="endValue"/> (degrees) in <paramref name="mode"/>.</summary>
    public static Tweener TweenLocalRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, endValue, duration, mode, local: true);

    /// <summary>The local rotation to <paramref name="endValue"/>, the shortest way.</summary>
    public static ValueTween<Quaternion> TweenLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Make(transform, transform.Engine.Tweens.To(() => transform.LocalRotation, v => transform.LocalRotation = v, endValue, duration), false);

    static Tweener Rotate(Transform transform, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        var tweens = transform.Engine.Tweens;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                return local
                    ? Make(transform, tweens.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, euler, duration), false)
                    : Make(transform, tweens.To(() => transform.EulerAngles, v => transform.EulerAngles = v, euler, duration), false);
            case RotateMode.WorldAxisAdd:
            {
                // The added angles are tweened from zero; the start rotation is taken when they are first read.
                var start = Quaternion.Identity;
                return Make(transform, tweens.To(
                    () => { start = transform.Rotation; return Vector3.Zero; },
                    v => transform.Rotation = EulerAngles.ToQuaternion(v) * start,
                    euler, duration), false);
            }
            case RotateMode.LocalAxisAdd:
            {
                var start = Quaternion.Identity;
                return Make(transform, tweens.To(
                    () => { start = transform.LocalRotation; return Vector3.Zero; },
                    v => transform.LocalRotation = start * EulerAngles.ToQuaternion(v),
                    euler, duration), false);
            }
            default:
                var end = EulerAngles.ToQuaternion(euler);
                return local
                    ? Make(transform, tweens.To(() => transform.LocalRotation, v => transform.LocalRotation = v, end, duration), false)
                    : Make(transform, tweens.To(() => transform.Rotation, v => transform.Rotation = v, end, duration), false);
        }
    }

    /// <summary>
    /// Turns the forward axis toward the world point <paramref name="towards"/>, up leaning to
    /// <paramref name="up"/>, the shortest way. With X, Y or Z in <paramref name="constraint"/> only the Euler
    /// angles of those axes change; the others keep their start values.
    /// </summary>
    public static ProgressTween TweenLookAt(this Transform transform, Vector3 towards, Vector3 up, float duration, AxisConstraint constraint = AxisConstraint.None)
    {
        var from = Quaternion.Identity;
        var to = Quaternion.Identity;
        return Make(transform, transform.Engine.Tweens.Custom(duration,
            () =>
            {
                from = transform.Rotation;
                to = LookTarget(transform, towards, up, constraint, from);
            },
            p => transform.Rotation = p >= 1f ? to : Quaternion.Slerp(from, to, p)), false);
    }

    static Quaternion LookTarget(Transform transform, Vector3 towards, Vector3 up, AxisConstraint constraint, Quaternion from)
    {
        var forward = towards - transform.Position;
        if (forward.LengthSquared() < 1e-12f) return from;
        var look = Transform.LookRotation(forward, up.LengthSquared() < 1e-12f ? Vector3.UnitY : up);
        const AxisConstraint axes = AxisConstraint.X | AxisConstraint.Y | AxisConstraint.Z;
        if ((constraint & axes) == 0) return look;
        var start = EulerAngles.FromQuaternion(from);
        var target = EulerAngles.FromQuaternion(look);
        var kept = new Vector3(
            (constraint & AxisConstraint.X) != 0 ? target.X : start.X,
            (constraint & AxisConstraint.Y) != 0 ? target.Y : start.Y,
            (constraint & AxisConstraint.Z) != 0 ? target.Z : start.Z);
        return EulerAngles.ToQuaternion(kept);
    }

    // ------------------------------------------------------------------ jumps and shakes

    /// <summary>
    /// Moves in world space to <paramref name="endValue"/> in a straight line while hopping
    /// <paramref name="jumps"/> times (at least once) up to <paramref name="jumpPower"/> along Y. Linear unless
    /// an ease is set. Relative: the end is an offset from the start.
    /// </summary>
    public static ProgressTween TweenJump(this Transform transform, Vector3 endValue, float jumpPower, int jumps, float duration, bool snapping = false) =>
        Jump(transform, endValue, jumpPower, jumps, duration, snapping, local: false);

    public static ProgressTween TweenLocalJump(this Transform transform, Vector3 endValue, float jumpPower, int jumps, float duration, bool snapping = false) =>
        Jump(transform, endValue, jumpPower, jumps, duration, snapping, local: true);

    static ProgressTween Jump(Transform transform, Vector3 endValue, float jumpPower, int jumps, float duration, bool snapping, bool local)
    {
        int hops = Math.Max(1, jumps);
        var from = Vector3.Zero;
        var to = Vector3.Zero;
        ProgressTween tween = null!;
        tween = transform.Engine.Tweens.Custom(duration,
            () =>
            {
                from = local ? transform.LocalPosition : transform.Position;
                to = tween.IsRelative ? from + endValue : endValue;
            },
            p =>
            {
                var position = p >= 1f ? to : Vector3.Lerp(from, to, p);
                float hop = p * hops;
                hop -= MathF.Floor(hop);
                if (p < 1f) position.Y += jumpPower * 4f * hop * (1f - hop);
                if (tween.IsSnapping) position = Round(position);
                if (local) transform.LocalPosition = position;
                else transform.Position = position;
            });
        return Make(transform, tween.SetEase(Ease.Linear), snapping);
    }

    /// <summary>
    /// Shakes the world position around where it starts for <paramref name="duration"/> seconds: about
    /// <paramref name="vibrato"/> shakes a second, each at most <paramref name="strength"/> away, each direction
    /// within <paramref name="randomness"/> degrees of the opposite of the last; with
    /// <paramref name="fadeOut"/> the shakes shrink toward the end. It ends where it started. Linear unless an
    /// ease is set.
    /// </summary>
    public static ProgressTween TweenShakePosition(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var path = new ShakePath(duration, strength, vibrato, randomness, fadeOut);
        ProgressTween tween = null!;
        tween = transform.Engine.Tweens.Custom(duration,
            () => path.Begin(transform.Position),
            p =>
            {
                var position = path.At(p);
                transform.Position = tween.IsSnapping ? Round(position) : position;
            });
        return Make(transform, tween.SetEase(Ease.Linear), snapping);
    }

    /// <summary>The points a shake visits: start, one offset per shake, start again; straight lines in between.</summary>
    sealed class ShakePath
    {
        readonly Vector3[] _points;
        readonly float _strength;
        readonly float _randomness;
        readonly bool _fadeOut;

        public ShakePath(float duration, float strength, int vibrato, float randomness, bool fadeOut)
        {
            float seconds = duration > 0f && float.IsFinite(duration) ? duration : 0f;
            int shakes = (int)Math.Clamp(MathF.Round(Math.Max(0, vibrato) * seconds), 1, 1000);
            _points = new Vector3[shakes + 2];
            _strength = float.IsFinite(strength) ? MathF.Abs(strength) : 0f;
            _randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
            _fadeOut = fadeOut;
        }

        public void Begin(Vector3 start)
        {
            int shakes = _points.Length - 2;
            _points[0] = start;
            _points[^1] = start;
            var direction = RandomDirection();
            for (int k = 0; k < shakes; k++)
            {
                if (k > 0) direction = Turn(-direction, _randomness);
                float size = _fadeOut ? _strength * (shakes - k) / shakes : _strength;
                _points[k + 1] = start + direction * size;
            }
        }

        public Vector3 At(float progress)
        {
            if (!(progress > 0f)) return _points[0];
            if (progress >= 1f) return _points[^1];
            float x = progress * (_points.Length - 1);
            int i = (int)x;
            return Vector3.Lerp(_points[i], _points[i + 1], x - i);
        }

        static Vector3 RandomDirection()
        {
            while (true)
            {
                var v = new Vector3(Next(), Next(), Next());
                float length = v.LengthSquared();
                if (length > 1e-4f && length <= 1f) return v / MathF.Sqrt(length);
            }
        }

        // Turns a unit vector by a random angle up to maxDegrees about a random axis across it.
        static Vector3 Turn(Vector3 direction, float maxDegrees)
        {
            var axis = Vector3.Cross(direction, RandomDirection());
            if (axis.LengthSquared() < 1e-8f) return direction;
            float angle = (float)(Random.Shared.NextDouble() * maxDegrees) * MathF.PI / 180f;
            return Vector3.Normalize(Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
        }

        static float Next() => (float)(Random.Shared.NextDouble() * 2.0 - 1.0);
    }

    static Vector3 Round(Vector3 v) => new(
        MathF.Round(v.X, MidpointRounding.AwayFromZero),
        MathF.Round(v.Y, MidpointRounding.AwayFromZero),
        MathF.Round(v.Z, MidpointRounding.AwayFromZero));

    static T Make<T>(Transform transform, T tween, bool snapping) where T : Tween => tween.SetTarget(transform).SetSnapping(snapping);
}
