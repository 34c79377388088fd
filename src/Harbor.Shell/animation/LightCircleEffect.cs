using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// An endless ripple: each ring grows from <see cref="initsize"/> to <see cref="exitsize"/> over
/// <see cref="duration"/> while its alpha follows <see cref="fadeeffect"/> (positive fades in, negative
/// fades out), then waits <see cref="interval"/> before its next cycle. Ring i starts
/// <see cref="delaytm"/> × i seconds after the first. The clocks keep their place while disabled.
/// </summary>
public class LightCircleEffect : Behaviour
{
    public Image?[] vcircleImg = [];
    public List<float> vtimer = new();
    public float delaytm;
    public float initsize = 1;
    public float exitsize = 1;
    public float duration = 1;
    public float fadeeffect = 1;
    public float interval = 0.01f;
    public bool m_ignoreTimeScale = true;

    protected override void Awake()
    {
        vtimer.Clear();
        for (int i = 0; i < vcircleImg.Length; i++)
        {
            if (vcircleImg[i] is { IsAlive: true } ring)
                ring.Transform.LocalScale = Vector3.Zero;
            vtimer.Add(-delaytm * i);
        }
    }

    protected override void Update()
    {
        float dt = m_ignoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        int count = Math.Min(vcircleImg.Length, vtimer.Count);
        for (int i = 0; i < count; i++)
        {
            if (vcircleImg[i] is not { IsAlive: true } ring)
                continue;
            vtimer[i] = Advance(ring, vtimer[i] + dt);
        }
    }

    // Applies the ring's look at clock t and returns the clock for the next frame.
    float Advance(Image ring, float t)
    {
        if (t < 0)
        {
            SetAlpha(ring, -t / interval);
            return t;
        }
        // A zero duration shows every cycle at its end instead of dividing by zero.
        float progress = duration > 0 ? t / duration : 1;
        ring.Transform.LocalScale = new Vector3(initsize + (exitsize - initsize) * progress);
        SetAlpha(ring, fadeeffect > 0 ? fadeeffect * progress : 1 + fadeeffect * progress);
        if (t >= duration)
            t -= duration + interval;
        return t;
    }

    static void SetAlpha(Image ring, float alpha) =>
        ring.Color = new Color(1, 1, 1, float.IsNaN(alpha) ? 0 : Math.Clamp(alpha, 0, 1));
}
