using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;

namespace Harbor.Integration.Tests;

/// <summary>The demo's motion screen opened from the main screen's menu, run headless through the whole launch.</summary>
public sealed class MotionDemoTests : IDisposable
{
    const int Second = 60;   // frames of the headless host's default step

    readonly DemoGame _game = new();

    public MotionDemoTests()
    {
        _game.Boot(_game.Build(), Settings.Load(null, AppContext.BaseDirectory));
    }

    public void Dispose() => _game.Dispose();

    UIRect Rect(SceneObject screen, string path) => (UIRect)screen.Transform.Find(path)!;

    [Fact]
    public void The_chart_holds_every_ease_code_once_in_order()
    {
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Motion");
        var screen = _game.StepUntilFound("motion");

        var curves = screen.GetComponentsInChildren<EaseCurve>(false);

        Assert.Equal(Enumerable.Range(0, 36), curves.Select(c => (int)c.ease));
        Assert.Equal("27 OutBack", DemoGame.TextOf(screen, "Chart/Ease27/Label"));
        Assert.All(curves, c => Assert.Equal(48 * 4, c.Mesh.Vertices.Count));
    }

    [Fact]
    public void Tweens_count_up_type_grow_and_loop_while_the_screen_is_shown()
    {
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Motion");
        var screen = _game.StepUntilFound("motion");
        var move = Rect(screen, "Tweens/Move/Box");
        var fade = screen.Transform.Find("Tweens/Fade/Box")!.SceneObject.GetComponent<Image>()!;
        var scale = Rect(screen, "Tweens/Scale/Box");
        var spinner = Rect(screen, "Spinner");
        var ring = Rect(screen, "Ripple/Ring0");

        _game.Step(Second / 2);
        Assert.InRange(move.LocalPosition.X, -59, 59);
        Assert.InRange(fade.Color.A, 0.2f, 0.99f);
        Assert.True(scale.LocalScale.X > 1);
        Assert.NotEqual(Quaternion.Identity, spinner.LocalRotation);
        Assert.True(ring.LocalScale.X > 0);

        // The incremental turn goes on by a quarter every half-second cycle instead of starting over.
        var turn = Rect(screen, "Tweens/Rotate/Box");
        var before = turn.LocalRotation;
        _game.Step(Second / 2);
        float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(before, turn.LocalRotation)))) * 180f / MathF.PI;
        Assert.InRange(turned, 80f, 100f);

        _game.Step(3 * Second);
        Assert.Equal("Score 12500", DemoGame.TextOf(screen, "Score"));
        Assert.Equal("Tweens type text out, <color=#FFD24A>rich tags</color> and all.", DemoGame.TextOf(screen, "Tweens/Typed"));
        Assert.Equal(320, Rect(screen, "Progress/Bar").SizeDelta.X);

        _game.Tap(screen, "Replay");
        Assert.True(Rect(screen, "Progress/Bar").SizeDelta.X < 320);
        Assert.NotEqual("Score 12500", DemoGame.TextOf(screen, "Score"));

        // Hidden, the loops wait where they are; shown again, they go on.
        _game.Tap(screen, "Back");
        float x = move.LocalPosition.X;
        _game.Step(Second / 2);
        Assert.Equal(x, move.LocalPosition.X);
        _game.RunLua("require('motiondemo.motion').show(nil)");
        _game.Step(10);
        Assert.NotEqual(x, move.LocalPosition.X);
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_letter_button_opens_the_envelope_and_unfolds_the_letter_then_folds_and_closes_it()
    {
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Motion");
        var screen = _game.StepUntilFound("motion");
        var envelope = screen.Transform.Find("Envelope")!.SceneObject.GetComponent<EnvelopeAnimation>()!;
        var cover = Rect(screen, "Envelope/Cover2");
        float closedAt = cover.AnchoredPosition.Y;

        _game.Tap(screen, "Letter");
        _game.Step(Second / 5);
        Assert.True(envelope.isPlay);
        Assert.True(cover.AnchoredPosition.Y > closedAt);
        _game.Step(2 * Second);

        Assert.Equal("Close the letter", DemoGame.TextOf(screen, "Letter/Label"));
        Assert.Same(Rect(screen, "Envelope/RootOut"), envelope.mailview!.Parent);
        Assert.Equal(closedAt + 60, cover.AnchoredPosition.Y);

        _game.Tap(screen, "Letter");
        _game.Step(2 * Second);

        Assert.Equal("Open the letter", DemoGame.TextOf(screen, "Letter/Label"));
        Assert.Same(Rect(screen, "Envelope/Mask1/RootMail"), envelope.mailview.Parent);
        Assert.Equal(closedAt, cover.AnchoredPosition.Y);
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));
    }
}
