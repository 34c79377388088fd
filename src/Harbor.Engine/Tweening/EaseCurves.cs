namespace Harbor.Engine.Tweening;

/// <summary>
/// The easing functions. Standard curves follow the usual published easing formulas: back overshoot 1.70158 (×1.525 for in-out), elastic amplitude 1 with period 0.3
/// (0.45 for in-out).
/// <para>
/// Flash curves: a triangle wave of <see cref="FlashSteps"/> half-steps, 0→1→0→1→0→1, so the value flashes
/// on and off and settles on 1 (e.g. an alpha that blinks twice before staying visible). InFlash, OutFlash and
/// InOutFlash run the same wave on quadratic in / out / in-out time, so the flashes bunch up at the end, at the
/// start, or at both ends.
/// </para>
/// Every curve maps 0 to 0 and 1 to 1 exactly; overshooting curves (back, elastic) leave [0, 1] in between.
/// </summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Number of half-steps of the flash curves (odd, so the curve ends on 1).</summary>
    public const int FlashSteps = 5;

    private const float HalfPi = MathF.PI / 2f;
    private const float ElasticC4 = 2f * MathF.PI / 3f;     // period 0.3
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;   // period 0.45
    private const float BackC2 = BackOvershoot * 1.525f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> in 0..1 (values outside are clamped; NaN counts as 0).
    /// <see cref="Ease.Unset"/> evaluates as the value-tween default <see cref="Ease.OutQuad"/>; unknown codes
    /// and the internal codes evaluate as linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow4(t);
            case Ease.OutQuart: return 1f - Pow4(1f - t);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow4(t) : 1f - Pow4(-2f * t + 2f) / 2f;
            case Ease.InQuint: return Pow5(t);
            case Ease.OutQuint: return 1f - Pow5(1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow5(t) : 1f - Pow5(-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow2(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Pow2(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack: return 1f + (BackOvershoot + 1f) * Pow3(t - 1f) + BackOvershoot * Pow2(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow2(2f * t) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Pow2(2f * t - 2f) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return FlashWave(t);
            case Ease.InFlash: return FlashWave(t * t);
            case Ease.OutFlash: return FlashWave(1f - (1f - t) * (1f - t));
            case Ease.InOutFlash: return FlashWave(t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f);
            default: return t;
        }
    }

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;
    private static float Pow4(float x) => x * x * x * x;
    private static float Pow5(float x) => x * x * x * x * x;

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    // Triangle wave with FlashSteps half-steps: odd steps rise 0→1, even steps fall 1→0.
    private static float FlashWave(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float x = t * FlashSteps;
        int step = (int)MathF.Ceiling(x);          // 1..FlashSteps
        float local = x - (step - 1);              // (0, 1]
        return (step & 1) == 1 ? local : 1f - local;
    }
}
