/*
 * Runs uglide chains from Lua and checks what they do to objects, components and sequences on the
 * engine side. Each test creates its own GlideShell and, where it needs targets, a GlideStage that
 * publishes one object per kind of target under a Lua global. A script starts a chain with
 * uglide.playone(node id, key), the shell is stepped in quarter-second frames, and the C# side
 * then reads positions, colours, callback counters or log lines. Scripts only build the sequence
 * and time passes in Step, so the order of script, step and assertion is part of what each test
 * says.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Tweening;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Animation;

/// <summary>The builder's tweens and sequence settings as scripts chain them.</summary>
public sealed class GlideBuilderTests
{
    // Each call runs 1 s on the default ease (out-quad): half-way in time is three quarters of the way.
    public static TheoryData<string, string, Func<GlideStage, float>, float, float> Tweens() => new()
    {
        { "node", "domovex(10, 1, false)", s => s.Node.Transform.Position.X, 32.5f, 10 },
        { "node", "domovey(-8, 1, false)", s => s.Node.Transform.Position.Y, -6, -8 },
        { "node", "domovez(4, 1, false)", s => s.Node.Transform.Position.Z, 3, 4 },
        { "node", "domove(4, 8, 12, 1, false)", s => s.Node.Transform.Position.X, 28, 4 },
        { "node", "dolocalmovex(10, 1, false)", s => s.Node.Transform.Position.X, 107.5f, 110 },
        { "node", "dolocalmovey(-8, 1, false)", s => s.Node.Transform.LocalPosition.Y, -6, -8 },
        { "node", "dolocalmovez(4, 1, false)", s => s.Node.Transform.LocalPosition.Z, 3, 4 },
        { "node", "dolocalmove(4, 8, 12, 1, false)", s => s.Node.Transform.LocalPosition.Z, 9, 12 },
        { "node", "doscalex(3, 1)", s => s.Node.Transform.LocalScale.X, 2.5f, 3 },
        { "node", "doscaley(3, 1)", s => s.Node.Transform.LocalScale.Y, 2.5f, 3 },
        { "node", "doscalez(3, 1)", s => s.Node.Transform.LocalScale.Z, 2.5f, 3 },
        { "node", "doscale(5, 3, 1, 1)", s => s.Node.Transform.LocalScale.X, 4, 5 },
        { "node", "dorotate(0, 0, 90, 1, 0)", s => s.Node.Transform.EulerAngles.Z, 67.5f, 90 },
        { "node", "dolocalrotate(0, 90, 0, 1, 1)", s => s.Node.Transform.LocalEulerAngles.Y, 67.5f, 90 },
        { "node", "dolocalquaternion(40, 0, 0, 1)", s => s.Node.Transform.LocalEulerAngles.X, 30, 40 },
        { "node", "dolookat(110, 0, 10, 0, 1, 0, 1, 0)", s => s.Node.Transform.EulerAngles.Y, 33.75f, 45 },
        { "node", "dojump(110, 0, 0, 1, false, 5, 2)", s => s.Node.Transform.Position.X, 105, 110 },
        { "node", "dolocaljump(0, 0, 8, 1, false, 5, 2)", s => s.Node.Transform.LocalPosition.Z, 4, 8 },
        { "ui", "doanchorposx(40, 1, false)", s => s.Rect.AnchoredPosition.X, 30, 40 },
        { "ui", "doanchorposy(40, 1, false)", s => s.Rect.AnchoredPosition.Y, 30, 40 },
        { "ui", "doanchorpos2d(20, 40, 1, false)", s => s.Rect.AnchoredPosition.Y, 30, 40 },
        { "ui", "dosizedelta(200, 300, 1)", s => s.Rect.SizeDelta.Y, 250, 300 },
        { "ui", "doimagefillamount(0, 1)", s => s.Image.FillAmount, 0.25f, 0 },
        { "ui", "doimagefade(0, 1)", s => s.Image.Color.A, 0.25f, 0 },
        { "ui", "doimagecolor(255, 0, 0, 255, 1)", s => s.Image.Color.G, 0.25f, 0 },
        { "raw", "dorawimagefade(51, 1)", s => s.Raw.Color.A, 0.4f, 0.2f },
        { "raw", "dorawimagefloat(8, '_Glow', 1)", s => s.Raw.Material.GetFloat("_Glow"), 6, 8 },
        { "sprite", "dospriterendererfade(0, 1)", s => s.Sprite.Color.A, 0.25f, 0 },
        { "text", "dotextchange('Hello', 1)", s => s.Text.Content.Length, 3, 5 },
        { "text", "dotextfade(0, 1)", s => s.Text.Color.A, 0.25f, 0 },
        { "text", "dotextcolor(0, 0, 255, 255, 1)", s => s.Text.Color.R, 0.25f, 0 },
        { "group", "docanvasgroupfade(0, 1)", s => s.Group.GetComponent<CanvasGroup>()?.Alpha ?? -1, 0.25f, 0 },
        { "mesh", "domeshrendererfade(0, '_Color', 1)", s => s.Mesh.Material!.GetColor("_Color").A, 0.25f, 0 },
        { "mesh", "dorendererfloat(4, '_Glow', 1)", s => s.Mesh.Material!.GetFloat("_Glow"), 3, 4 },
        { "slider", "doslidermove(0.8, 1)", s => s.Slider.Value, 0.6f, 0.8f },
        { "scroll", "doscrollrectmove(0, 0, 1)", s => s.Scroll.VerticalNormalizedPosition, 0.25f, 0 },
    };

    /// <summary>
    /// The expected values follow from each target's start on GlideStage. A world move starts at x
    /// = 100, so domovex(10) is at 100 - 90 × 0.75 = 32.5 half-way, while dolocalmovex(10) starts
    /// at local 0 and reads 107.5 in world space. Colour arguments run from 0 to 255: a fade to 51
    /// ends at 0.2 and passes 1 - 0.8 × 0.75 = 0.4. The text row shows whole characters, 3 of 5 at
    /// 3.75. The two jumps are the exception, as the axis read there is exactly half-way at half
    /// time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tweens))]
    public void Every_tween_method_animates_its_target_over_its_time(string target, string call, Func<GlideStage, float> read, float half, float end)
    {
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);

        // The target string serves twice: here as the Lua global that holds the node id, and in
        // the next assertion as the name by which the engine finds the object. GlideStage keeps
        // the two equal.
        shell.Lua.Run($"glide = uglide.playone({target}, 1):{call}");
        // Count 1 shows that the call appended exactly one tween. An object that is not found
        // yields 0, so a misspelt target fails here and not later with a confusing value.
        Assert.Equal(1, shell.Engine.Find(target) is { } obj ? obj.GetComponent<uglide>()!.curSeq!.Count : 0);
        shell.Step(2);
        Assert.Equal(half, read(stage), 3);
        // With the two frames before, this makes 1.25 s, a frame beyond the 1 s tween, so the end
        // value is read after the sequence has completed and checkone no longer reports the key.
        shell.Step(3);

        Assert.Equal(end, read(stage), 3);
        Assert.False(shell.Lua.Eval($"uglide.checkone({target}, 1)")[0] is true);
        Assert.Empty(shell.Lua.ScriptErrors);
    }

    [Fact]
    public void Calls_whose_component_is_missing_append_nothing_and_return_the_component()
    {
        // Three degrees of missing: "bare" is a plain object without UI parts, "ui" has a rect but
        // no image or text, and "raw" has a raw image that was given no material here, unlike the
        // one on GlideStage.
        using var shell = new GlideShell();
        shell.Node("bare");
        shell.Node("ui", shell.Ui("ui"));
        shell.Node("raw", shell.Ui("raw")).AddComponent<Harbor.Engine.UI.RawImage>();

        // The whole chain is compared with g, so it has to hand back the same component from its
        // last call, and a nil from any link would stop the script at the next one. The nil
        // arguments further down take the same path as a missing component: nothing is appended.
        shell.Lua.Run("""
            local g = uglide.playone(bare, 1)
            same = g == g:doanchorposx(1, 1, false):doanchorposy(1, 1, false):doanchorpos2d(1, 1, 1, false):dosizedelta(1, 1, 1)
              :doimagefillamount(1, 1):doimagefade(1, 1):doimagecolor(1, 1, 1, 1, 1):dorawimagefade(1, 1):dorawimagefloat(1, '_Glow', 1)
              :dospriterendererfade(1, 1):dotextchange('x', 1):dotextfade(1, 1):dotextcolor(1, 1, 1, 1, 1)
              :domeshrendererfade(1, '_Color', 1):dorendererfloat(1, '_Glow', 1):doslidermove(1, 1):doscrollrectmove(1, 1, 1)
            uglide.playone(ui, 1):dotextchange(nil, 1):doimagefade(0, 1)
            uglide.playone(raw, 1):dorawimagefloat(1, '_Glow', 1):dorawimagefloat(1, nil, 1)
            """);

        Assert.True(shell.Lua.Eval("same")[0] is true);
        // The sequence itself exists, because playone creates it before any tween is added; only
        // its count stays at 0.
        Assert.Equal(0, shell.Engine.Find("bare")!.GetComponent<uglide>()!.curSeq!.Count);
        Assert.Equal(0, shell.Engine.Find("ui")!.GetComponent<uglide>()!.curSeq!.Count);
        Assert.Equal(0, shell.Engine.Find("raw")!.GetComponent<uglide>()!.curSeq!.Count);
        shell.Step(2);
        // An empty sequence does not linger: two frames later the engine has no active tween left.
        Assert.Equal(0, shell.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_of_one_sequence_play_one_after_another_and_the_mesh_fade_leaves_the_shared_material_alone()
    {
        // Both tweens of the node chain last 0.5 s, so the chain takes 1 s in all and its two
        // halves can be told apart by stopping after two frames.
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        shell.Lua.Run("""
            done = 0
            uglide.playone(node, 1):domovex(110, 0.5, false):doscale(2, 2, 2, 0.5):oncomplete(function() done = done + 1 end)
            uglide.playone(mesh, 1):domeshrendererfade(0, '_Color', 0.5)
            """);

        shell.Step(2);
        // At 0.5 s the move has arrived at 110 and the scale is still 1. Tweens that ran side by
        // side would already show a scale of 2 here.
        Assert.Equal((110f, 1f), (stage.Node.Transform.Position.X, stage.Node.Transform.LocalScale.X));
        shell.Step(2);

        Assert.Equal(2f, stage.Node.Transform.LocalScale.X);
        Assert.Equal(1.0, shell.Number("done"));
        // The renderer ends up with a material of its own, which takes the fade. Other users of
        // the shared one keep their alpha of 1.
        Assert.Equal(1f, stage.Shared.GetColor("_Color").A);
        Assert.NotSame(stage.Shared, stage.Mesh.SharedMaterial);
    }

    [Fact]
    public void Relative_moves_by_the_values_and_snapping_keeps_whole_numbers()
    {
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        // setrelative comes last in the chain and still applies to both tweens before it. Read as
        // an absolute target, domove(5, 0, 0) would end at x = 5; relative to the start at 100 it
        // ends at 105.
        shell.Lua.Run("uglide.playone(node, 1):domove(5, 0, 0, 1, false):dolocaljump(0, 0, 3, 1, false, 2, 1):setrelative()");
        shell.Lua.Run("uglide.playone(ui, 1):doanchorpos2d(7, 3, 1, true)");

        shell.Step(1);
        Assert.Equal(new Vector2(3, 1), stage.Rect.AnchoredPosition);   // 7 × 0.4375 and 3 × 0.4375, rounded
        // Nine frames make 2.25 s, enough for the 1 s move and the 1 s jump that follows it.
        shell.Step(8);

        // The compared vector takes X and Y from world space and Z from local space, because
        // domove works on the world position and dolocaljump on the local one. Y is back at 0, as
        // the jump's height is gone once it lands.
        Assert.Equal(new Vector3(105, 0, 3), stage.Node.Transform.Position with { Z = stage.Node.Transform.LocalPosition.Z });
        Assert.Equal(new Vector2(7, 3), stage.Rect.AnchoredPosition);
    }

    // Two cycles of a 1 s move from 0 to 10 (out-quad), sampled at 1.25 s and at the end: restart starts
    // over, yoyo comes back, incremental goes on from where the first cycle ended.
    [Theory]
    [InlineData(0, 4.375f, 10f)]
    [InlineData(1, 9.375f, 0f)]
    [InlineData(2, 14.375f, 20f)]
    public void Each_loop_type_repeats_the_sequence_its_way(int loopType, float early, float end)
    {
        // At 1.25 s the second cycle is a quarter through, where out-quad gives 1 - 0.75² =
        // 0.4375. Restart is therefore at 4.375 and incremental at 10 + 4.375. Yoyo plays the
        // curve backwards from its end, so it stands at time 0.75, which gives 10 × 0.9375 =
        // 9.375.
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        shell.Lua.Run($"steps = 0 uglide.playone(node, 1):dolocalmovex(10, 1, false):setloops(2, {loopType}):onstepcomplete(function() steps = steps + 1 end)");

        shell.Step(5);
        Assert.Equal(early, stage.Node.Transform.LocalPosition.X, 3);
        shell.Step(4);

        Assert.Equal(end, stage.Node.Transform.LocalPosition.X, 3);
        // The step callback runs once per cycle, the last one included.
        Assert.Equal(2.0, shell.Number("steps"));
    }

    [Fact]
    public void Looping_forever_and_real_time_run_on_through_game_speed_and_delay_waits_first()
    {
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        // setupdate(true) puts the sequence on real time. Without it a time scale of 0 would hold
        // it at its start and the last assertion would fail.
        shell.Lua.Run("uglide.playone(node, 1):dolocalmovex(10, 1, false):setloops(-1, 0):setupdate(true):setdelay(0.5)");
        shell.Engine.Time.TimeScale = 0;

        // Two frames use up exactly the 0.5 s delay, so the move has not left 0 yet.
        shell.Step(2);
        Assert.Equal(0f, stage.Node.Transform.LocalPosition.X);
        shell.Step(20);

        // Five more seconds are several times the length of one cycle; a loop count of -1 keeps
        // the key running all the same.
        Assert.True(shell.Lua.Eval("uglide.checkone(node, 1)")[0] is true);
        Assert.NotEqual(0f, stage.Node.Transform.LocalPosition.X);
        shell.Engine.Time.TimeScale = 1;
    }

    [Fact]
    public void Autokill_off_keeps_a_completed_sequence_and_it_no_longer_counts_as_running()
    {
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        shell.Lua.Run("uglide.playone(node, 1):dolocalmovex(10, 0.5, false):setautokill(false)");
        // The sequence is taken before stepping so that the assertions look at this very object
        // and not at whatever the component holds later.
        var sequence = stage.Node.GetComponent<uglide>()!.curSeq!;

        shell.Step(3);

        // Kept and running are different things: the sequence stays active after its 0.5 s because
        // autokill is off, yet checkone answers false because it is complete.
        Assert.True(sequence.IsActive);
        Assert.True(sequence.IsComplete());
        Assert.True(shell.Lua.Eval("uglide.checkone(node, 1)")[0] is false);
    }

    [Fact]
    public void Docomplete_finishes_the_transform_tweens_at_once_without_callbacks()
    {
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        // docomplete is called on key 2 but also finishes the tweens of key 1, since both animate
        // the same transform. Key 1 would otherwise need 2 s, and after one frame would stand at x
        // = 4.375 with a scale of 1.
        shell.Lua.Run("""
            done = 0
            uglide.playone(node, 1):dolocalmovex(10, 1, false):doscale(2, 2, 2, 1):oncomplete(function() done = done + 1 end)
            uglide.playone(node, 2):dolocalmovey(-5, 1, false):docomplete()
            """);
        shell.Step(1);

        Assert.Equal((10f, 2f, -5f), (stage.Node.Transform.LocalPosition.X, stage.Node.Transform.LocalScale.X, stage.Node.Transform.LocalPosition.Y));
        // The oncomplete of key 1 stays silent although its tweens have reached their end values.
        Assert.Equal(0.0, shell.Number("done"));
    }

    [Fact]
    public void Zero_negative_and_odd_durations_jump_to_the_end_and_bad_codes_append_nothing_with_a_log_line()
    {
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        // In Lua 0/0 is NaN and 1/0 is infinity, so the first four calls cover zero, negative, NaN
        // and infinite durations. The other three pass codes outside their set; axis flags 3, for
        // instance, is 2 + 1, and 1 is not one of the flags.
        shell.Lua.Run("""
            uglide.playone(node, 1):dolocalmovex(10, 0, false):doscalex(4, -1):dolocalmovey(3, 0/0, false):doscaley(2, 1/0)
              :dorotate(0, 0, 90, 1, 4):dolocalrotate(0, 0, 90, 1, -1):dolookat(1, 1, 1, 0, 1, 0, 1, 3)
            """);

        // Four tweens for the four odd durations, and none for the three bad codes.
        Assert.Equal(4, stage.Node.GetComponent<uglide>()!.curSeq!.Count);
        // One frame is enough for all four, though they play one after another, because each takes
        // no time.
        shell.Step(1);
        Assert.Equal(new Vector3(10, 3, 0), stage.Node.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 2, 1), stage.Node.Transform.LocalScale);
        var warnings = shell.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // The list is compared in order and word for word, so a changed message, an extra warning
        // or one that is missing fails the test.
        Assert.Equal(
            [
                "uglide.dorotate: rotation mode 4 is not one of 0 (fast), 1 (beyond 360), 2 (world axes), 3 (local axes); nothing is appended",
                "uglide.dolocalrotate: rotation mode -1 is not one of 0 (fast), 1 (beyond 360), 2 (world axes), 3 (local axes); nothing is appended",
                "uglide.dolookat: axis flags 3 are not made of 2 (X), 4 (Y), 8 (Z) and 16 (W); nothing is appended",
            ],
            warnings);
    }

    [Fact]
    public void A_chain_cannot_grow_once_its_sequence_has_started_and_what_it_could_not_take_does_not_run()
    {
        using var shell = new GlideShell();
        var stage = new GlideStage(shell);
        shell.Lua.Run("glide = uglide.playone(node, 1):dolocalmovex(10, 1, false)");
        // This frame starts the sequence. Until then a chain may still grow, which is why the same
        // call would have been accepted before it.
        shell.Step(1);

        shell.Lua.Run("glide:dolocalmovey(50, 0.1, false)");
        shell.Step(6);

        Assert.Equal(0f, stage.Node.Transform.LocalPosition.Y);
        // The refused tween must not be left running by itself either: once the first move is
        // over, nothing is active.
        Assert.Equal(0, shell.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Every_ease_code_shapes_the_whole_sequence()
    {
        using var shell = new GlideShell();
        shell.Node("id");
        // The code doubles as the key, which gives each ease its own sequence on the one object.
        // Lua makes a fresh loop variable per iteration, so each callback writes to its own entry
        // of values.
        shell.Lua.Run("""
            values = {}
            for code = 0, 37 do
              uglide.playone(id, code):playrisefloat(0, 1, 1, function(v) values[code] = v end):setease(code)
            end
            """);

        // The list must match the frame length: each pass steps one quarter second of the 1 s
        // count-up, so t is both the elapsed time and the fraction done.
        foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
        {
            shell.Step(1);
            for (int code = 0; code <= 37; code++)
            {
                // The sequence maps its time through its ease (unset: linear), clamped to its length; the
                // count-up inside keeps its own out-quad.
                float head = Math.Clamp(code == 0 ? t : EaseCurves.Evaluate((Ease)code, t), 0f, 1f);
                // Two curves are applied in turn. For code 0 at t = 0.25 the head is 0.25 and the
                // value 1 - 0.75² = 0.4375.
                Assert.Equal(EaseCurves.Evaluate(Ease.OutQuad, head), shell.Number($"values[{code}]"), 1e-4);
            }
        }
        // Codes 0 to 37 are the accepted range, so none of them may cause a warning.
        Assert.DoesNotContain(shell.Lines, l => l.Level != LogLevel.Info);
    }
}
