namespace Harbor.Engine.Tweening;

/// <summary>
/// Chainable settings of every tween. They are generic extension methods so that the chain keeps the concrete
/// type (<c>engine.To(...).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)</c> is still a
/// <see cref="ValueTween{T}"/>, <c>engine.Sequence().SetLoops(-1)</c> still a <see cref="Sequence"/>).
/// See <see cref="Tween"/> for what applies once a tween has started.
/// </summary>
public static class TweenSettings
{
    /// <summary>
    /// Total number of cycles (1 = play once, −1 = forever; 0 counts as 1) and what happens between them.
    /// Inside a sequence, −1 counts as 1.
    /// </summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>Ease of the tween; for a sequence the ease of its whole timeline.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween._ease = ease;
        return tween;
    }

    /// <summary>Seconds to wait before the start (inside a sequence the delay is part of the tween's slot).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>
    /// Relative: the end value is added to the start value read when the tween starts (for a rotation: start × end).
    /// On a sequence: every tween in it becomes relative when the sequence starts.
    /// </summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.SetRelativeCore(relative);
        return tween;
    }

    /// <summary>Whether the tween is killed (removed from the engine) when it completes. Default true.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween._autoKill = autoKill;
        return tween;
    }

    /// <summary>True: runs on unscaled real time, independent of the time scale. Ignored inside a sequence.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween._unscaled = unscaledTime;
        return tween;
    }

    /// <summary>Rounds the interpolated values to whole numbers (float and vector tweens; rotations are not snapped).</summary>
    public static T SetSnapping<T>(this T tween, bool snapping = true) where T : Tween
    {
        tween._snapping = snapping;
        return tween;
    }

    /// <summary>The object this tween animates, for the engine's CompleteByTarget and KillByTarget.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween._target = target;
        return tween;
    }

    /// <summary>Called after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onUpdate = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop cycle (also the last).</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onStepComplete = callback;
        return tween;
    }

    /// <summary>Called once when every loop has played.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onComplete = callback;
        return tween;
    }

    /// <summary>Called when the tween is killed (by Kill, by auto-kill, or with its sequence).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onKill = callback;
        return tween;
    }
}
