/*
 * Checks three small animated widgets on a WidgetCanvas: the ripple of LightCircleEffect, the
 * spinner RotateAnimation and the plotted EaseCurve. The ripple tests build their effect through
 * Ripple, then often write straight into vtimer, the per-ring clock, so that one canvas step lands
 * on a chosen moment of the cycle. The spinner is measured in fixed steps and the curve by its
 * vertices. Each test owns and disposes its canvas.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Tweening;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Widgets.Graphics;

namespace Harbor.Shell.Tests.Animation;

public sealed class SmallAnimatorTests
{
    /// <summary>
    /// Length in seconds of one canvas step; the expected timers and scales are built from it.
    /// </summary>
    const float Frame = 1f / 60;

    /// <summary>
    /// Builds the effect on an inactive object and activates it only after configure has run, so
    /// that its startup sees the rings and settings. Activating first would start the timers from
    /// the defaults.
    /// </summary>
    static LightCircleEffect Ripple(WidgetCanvas canvas, int rings, Action<LightCircleEffect> configure)
    {
        var root = canvas.Rect("ripple", new Vector2(100, 100));
        root.SceneObject.SetActive(false);
        var effect = canvas.Add<LightCircleEffect>(root);
        effect.vcircleImg = Enumerable.Range(0, rings)
            .Select(i => canvas.Add<Image>(canvas.Rect("ring" + i, new Vector2(100, 100), parent: root.SceneObject)))
            .ToArray();
        configure(effect);
        root.SceneObject.SetActive(true);
        return effect;
    }

    [Fact]
    public void Rings_start_one_delay_after_another()
    {
        using var canvas = new WidgetCanvas();
        var effect = Ripple(canvas, 3, e => { e.delaytm = 0.3f; e.initsize = 0.2f; e.exitsize = 1.2f; });
        Assert.All(effect.vcircleImg, ring => Assert.Equal(Vector3.Zero, ring!.Transform.LocalScale));
        // A ring's timer starts at minus its index times the delay, and the ring stays at scale
        // zero until the timer passes zero.
        Assert.Equal([0f, -0.3f, -0.6f], effect.vtimer);

        // Zero means not seen yet, which works because frames are counted from 1. The loop gives
        // up after 60 frames, one second, well past the last start at 0.6 s.
        var firstShown = new int[3];
        for (int frame = 1; frame <= 60 && firstShown.Contains(0); frame++)
        {
            canvas.Step();
            for (int i = 0; i < 3; i++)
            {
                if (firstShown[i] == 0 && effect.vcircleImg[i]!.Transform.LocalScale.X > 0)
                    firstShown[i] = frame;
            }
        }

        Assert.Equal(1, firstShown[0]);
        // A delay of 0.3 s is 18 frames, so the ring may first show in frames 18 to 20; the slack
        // absorbs rounding in the summed frame times.
        Assert.InRange(firstShown[1] * Frame, 0.3f, 0.3f + 2 * Frame);
        Assert.InRange(firstShown[2] * Frame, 0.6f, 0.6f + 2 * Frame);
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.45f, 0.25f)]     // fading in: alpha follows the growth
    [InlineData(-1f, 0.25f, 0.45f, 0.75f)]    // fading out
    public void A_ring_grows_and_fades_over_its_cycle(float fade, float seconds, float scale, float alpha)
    {
        using var canvas = new WidgetCanvas();
        var effect = Ripple(canvas, 1, e => { e.initsize = 0.2f; e.exitsize = 1.2f; e.fadeeffect = fade; e.interval = 0.1f; });
        // One frame short of the wanted time, so the step below lands on it. At 0.25 s of a
        // one-second cycle the scale is 0.2 + (1.2 - 0.2) × 0.25 = 0.45, and the alpha is 0.25
        // fading in or 1 - 0.25 = 0.75 fading out.
        effect.vtimer[0] = seconds - Frame;

        canvas.Step();

        var ring = effect.vcircleImg[0]!;
        Assert.Equal(scale, ring.Transform.LocalScale.X, 3);
        Assert.Equal(alpha, ring.Color.A, 3);
    }

    [Fact]
    public void After_a_cycle_a_ring_waits_the_interval_at_full_size_while_its_alpha_falls()
    {
        using var canvas = new WidgetCanvas();
        var effect = Ripple(canvas, 1, e => { e.initsize = 0.2f; e.exitsize = 1.2f; e.interval = 0.1f; });
        // Half a frame before the end, so the first step overshoots by half a frame. The timer
        // keeps that overshoot and drops to 0.0083 - 0.1 = -0.0917; the second step brings it to
        // -0.075, which gives alpha 0.075 / 0.1 = 0.75.
        effect.vtimer[0] = 1 - Frame / 2;

        canvas.Step();
        Assert.Equal(Frame / 2 - 0.1f, effect.vtimer[0], 4);
        canvas.Step();

        var ring = effect.vcircleImg[0]!;
        // The size is the one from the frame that ended the cycle, overshoot included: about
        // 1.208, not clamped to 1.2.
        Assert.Equal(1.2f + Frame / 2, ring.Transform.LocalScale.X, 3);
        Assert.Equal((0.1f - 1.5f * Frame) / 0.1f, ring.Color.A, 3);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void The_ripple_runs_on_real_time_unless_told_otherwise(bool ignoreTimeScale, float advanced)
    {
        using var canvas = new WidgetCanvas();
        var effect = Ripple(canvas, 1, e => e.m_ignoreTimeScale = ignoreTimeScale);
        // With scaled time frozen, only a timer on real time can move: 30 frames make 0.5 s.
        canvas.Engine.Time.TimeScale = 0;

        canvas.Step(30);

        Assert.Equal(advanced, effect.vtimer[0], 2);
    }

    [Fact]
    public void A_ripple_with_missing_rings_or_no_duration_keeps_running()
    {
        using var canvas = new WidgetCanvas();
        var effect = Ripple(canvas, 2, e => { e.duration = 0; e.interval = 0; });
        // Covers both kinds of missing ring, a destroyed image and a plain null, the latter in an
        // array that has grown since activation. The zero duration and interval would divide by
        // zero if used as they are.
        canvas.Engine.DestroyImmediate(effect.vcircleImg[1]!.SceneObject);
        effect.vcircleImg = [.. effect.vcircleImg, null];

        canvas.Step(3);

        Assert.Equal(new Color(1, 1, 1, 1), effect.vcircleImg[0]!.Color);
    }

    [Fact]
    public void The_spinner_turns_by_its_speeds_every_fixed_step()
    {
        using var canvas = new WidgetCanvas();
        var spinner = canvas.Add<RotateAnimation>(canvas.Rect("spinner", new Vector2(10, 10)));
        spinner.speedz = -3;

        canvas.Step(30);   // half a second: 25 fixed steps of 0.02 s, give or take one

        var turn = spinner.Transform.LocalRotation;
        // A pure turn about z has the quaternion (0, 0, sin(a/2), cos(a/2)), so twice the
        // arctangent of Z over W gives the angle back with its sign.
        float degrees = 2 * MathF.Atan2(turn.Z, turn.W) * 180 / MathF.PI;
        Assert.Equal(0, turn.X + turn.Y);
        // 25 steps of -3° make -75°, and one step either way gives -78° to -72°. The remainder
        // below shows that the speed counts whole degrees per fixed step and is not scaled by
        // frame time.
        Assert.InRange(degrees, -78.01f, -71.99f);
        Assert.Equal(0, MathF.IEEERemainder(degrees, 3), 2);
    }

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.Flash)]
    public void An_ease_curve_runs_through_the_eased_values_across_its_rectangle(Ease ease)
    {
        using var canvas = new WidgetCanvas();
        var curve = canvas.Add<EaseCurve>(canvas.Rect("curve", new Vector2(100, 50)));
        curve.ease = ease;
        curve.SetVerticesDirty();
        canvas.Step();

        var vertices = WidgetCanvas.Positions(curve);
        // The curve is 48 quads of four vertices. The first two vertices of quad i lie on either
        // side of the line at t = i / 48, so their mean is the point on the curve. For InQuad at i
        // = 24 that is x = 0 and y = -25 + 50 × 0.25 = -12.5.
        Assert.Equal(48 * 4, vertices.Length);
        for (int i = 0; i < 48; i++)
        {
            float t = i / 48f;
            var expected = new Vector2(-50 + 100 * t, -25 + 50 * EaseCurves.Evaluate(ease, t));
            var middle = (vertices[4 * i] + vertices[4 * i + 1]) / 2;
            Assert.True(Vector2.Distance(expected, middle) < 1e-3f, $"t {t}: expected {expected}, was {middle}");
        }
    }
}
