using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Shell.Tests.Widgets.Graphics;

namespace Harbor.Shell.Tests.Animation;

/// <summary>The envelope's and the letter's stages run on real count-ups, watched frame by frame.</summary>
public sealed class EnvelopeFlowTests
{
    const int FramesPerSecond = 60;

    /// <summary>Steps until <paramref name="done"/> and names, frame by frame, the stage whose rectangle moved.</summary>
    static List<(string Stage, int Frames)> Watch(EnvelopeRig rig, Func<bool> done, int limit = 10 * FramesPerSecond)
    {
        var e = rig.Envelope;
        var m = e.MailAni;
        var stages = new List<(string Stage, int Frames)>();
        var last = Snapshot();
        for (int frame = 0; frame < limit && !done(); frame++)
        {
            rig.Canvas.Step();
            var now = Snapshot();
            string? moved = null;
            for (int i = 0; i < now.Length && moved is null; i++)
            {
                if (now[i] != last[i])
                    moved = Names[i];
            }
            last = now;
            if (moved is null)
                continue;
            if (stages.Count > 0 && stages[^1].Stage == moved)
                stages[^1] = (moved, stages[^1].Frames + 1);
            else
                stages.Add((moved, 1));
        }
        Assert.True(done(), "the animation did not finish");
        return stages;

        float[] Snapshot() =>
        [
            e.mask2!.AnchoredPosition.Y, e.rootMail!.AnchoredPosition.Y, e.mailview!.LocalScale.X,
            m?.down!.Pivot.Y ?? 0, m?.up!.Pivot.Y ?? 0,
        ];
    }

    // Stage names in the order of the snapshot's values; the first value that moved names the stage (the
    // letter's rise also scales it, but its root moves first in the list).
    static readonly string[] Names = ["cover", "rise", "out", "down", "up"];

    static string[] Order(List<(string Stage, int Frames)> stages) => stages.Select(s => s.Stage).ToArray();

    [Fact]
    public void Opening_runs_cover_letter_rise_letter_out_then_both_flaps_and_closing_runs_them_back()
    {
        using var rig = new EnvelopeRig();
        int opened = 0, closed = 0;

        rig.Envelope.PlayOpen(() => opened++);
        var open = Watch(rig, () => opened > 0);
        rig.Envelope.PlayClose(() => closed++);
        var close = Watch(rig, () => closed > 0);

        Assert.Equal(["cover", "rise", "out", "down", "up"], Order(open));
        Assert.Equal(["up", "down", "out", "rise", "cover"], Order(close));
        rig.Canvas.Step(30);
        Assert.Equal((1, 1), (opened, closed));
        Assert.False(rig.Envelope.isPlay || rig.Letter.isplay);
    }

    [Fact]
    public void After_opening_and_closing_every_part_is_back_where_it_started()
    {
        using var rig = new EnvelopeRig();
        var e = rig.Envelope;
        var closed = false;
        e.PlayOpen(() => e.PlayClose(() => closed = true));

        Watch(rig, () => closed);

        Assert.Equal(e.initmaskpos2, e.mask2!.AnchoredPosition);
        Assert.Equal(e.initcoverpos2, e.cover2!.AnchoredPosition);
        Assert.Equal(e.initmasksize1, e.mask1!.SizeDelta);
        Assert.Equal((e.initSLpos, e.initSRpos), (e.shadowL!.AnchoredPosition, e.shadowR!.AnchoredPosition));
        Assert.Equal(e.initrootmailpos, e.rootMail!.AnchoredPosition);
        Assert.Same(e.rootMail, e.mailview!.Parent);
        StageGeometryTests.AssertNear(Vector3.One, e.mailview.LocalScale);
        StageGeometryTests.AssertNear(Vector3.Zero, e.mailview.LocalPosition);
        Assert.Equal(e.initrootmailpos, e.rootout!.AnchoredPosition);
    }

    [Fact]
    public void The_letter_moves_to_the_outer_root_keeping_its_place_and_unfolds_there()
    {
        using var rig = new EnvelopeRig();
        var e = rig.Envelope;
        var opened = false;
        e.PlayOpen(() => opened = true);
        Watch(rig, () => e.mailview!.Parent == e.rootout);

        // Where the risen letter root holds it: the inner root stays at the end of its rise.
        StageGeometryTests.AssertNear(e.rootMail!.Position, e.mailview!.Position);
        Assert.Equal(e.initrootmailpos.Y + e.maildis, e.rootout!.AnchoredPosition.Y, 3);
        StageGeometryTests.AssertNear(new Vector3(0.9f), e.mailview.LocalScale);
        Watch(rig, () => opened);
        Assert.Equal(e.initrootmailpos.Y + e.offset, e.rootout.AnchoredPosition.Y, 3);
        Assert.True(e.isPlay == false && rig.Letter.isplay == false);
    }

    [Fact]
    public void Without_a_letter_opening_and_closing_are_one_cover_stage_each()
    {
        using var rig = new EnvelopeRig(withLetter: false);
        int opened = 0, closed = 0;

        rig.Envelope.PlayOpen(() => opened++);
        var open = Watch(rig, () => opened > 0);
        rig.Envelope.PlayClose(() => closed++);
        var close = Watch(rig, () => closed > 0);

        Assert.Equal(["cover"], Order(open));
        Assert.Equal(["cover"], Order(close));
        Assert.Equal(rig.Envelope.initmaskpos2, rig.Envelope.mask2!.AnchoredPosition);
    }

    [Fact]
    public void A_new_stage_time_applies_to_every_stage_of_both_components()
    {
        using var rig = new EnvelopeRig();
        var opened = false;
        uenvelopeani.setanitime(GameNode.CheckId(rig.Envelope.SceneObject), null, 0.5f);
        Assert.Equal(0.5f, rig.Letter.anitime);

        rig.Envelope.PlayOpen(() => opened = true);
        var open = Watch(rig, () => opened);

        Assert.Equal(5, open.Count);
        // A stage moves on every frame of its half second; the next one starts a frame after its end.
        Assert.All(open, stage => Assert.InRange(stage.Frames, FramesPerSecond / 2 - 1, FramesPerSecond / 2 + 1));
    }

    [Fact]
    public void Requests_while_a_stage_runs_are_ignored_and_their_callbacks_never_run()
    {
        using var rig = new EnvelopeRig(withLetter: false);
        var e = rig.Envelope;
        var calls = new List<string>();
        e.PlayOpen(() => calls.Add("open"));
        Watch(rig, () => calls.Count > 0);
        e.PlayClose(() => calls.Add("close"));
        rig.Canvas.Step(3);

        e.PlayOpen(() => calls.Add("second open"));
        e.PlayClose(() => calls.Add("second close"));
        Watch(rig, () => calls.Count > 1);
        rig.Canvas.Step(30);

        Assert.Equal(["open", "close"], calls);
        Assert.Equal(e.initmaskpos2, e.mask2!.AnchoredPosition);
    }

    [Fact]
    public void While_the_letter_folds_the_envelope_takes_requests_and_the_letter_ignores_them()
    {
        using var rig = new EnvelopeRig();
        var e = rig.Envelope;
        var opened = 0;
        e.PlayOpen(() => opened++);
        Watch(rig, () => opened == 1);

        e.PlayClose(null);
        rig.Canvas.Step(3);
        Assert.True(rig.Letter.isplay);
        Assert.False(e.isPlay);
        rig.Letter.PlayOpen(() => opened += 10);
        Watch(rig, () => !rig.Letter.isplay && !e.isPlay);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Scripts_open_and_close_through_the_node_id_and_get_called_back()
    {
        using var rig = new EnvelopeRig();
        using var lua = new SceneApi.NodeLua();
        lua.Run($"id = {GameNode.CheckId(rig.Envelope.SceneObject.Transform.Parent!.SceneObject)} calls = {{}}");

        lua.Run("uenvelopeani.playopen(id, 'envelope', function() calls[#calls + 1] = 'open' end)");
        Watch(rig, () => !rig.Envelope.isPlay && !rig.Letter.isplay, 2 * FramesPerSecond);
        lua.Run("uenvelopeani.playclose(id, 'envelope', function() calls[#calls + 1] = 'close' end)");
        rig.Canvas.Step(2 * FramesPerSecond);

        Assert.Equal(["open", "close"], lua.Eval("table.unpack(calls)"));
        Assert.Empty(lua.ScriptErrors);
    }

    [Fact]
    public void Lua_functions_are_let_go_when_refused_replaced_or_destroyed_with_the_envelope()
    {
        using var rig = new EnvelopeRig(withLetter: false);
        using var lua = new SceneApi.NodeLua();
        lua.Run($"id = {GameNode.CheckId(rig.Envelope.SceneObject)} f = function() end");
        int before = lua.Env.HeldReferenceCount;

        lua.Run("uenvelopeani.playopen(id, nil, function() end)");
        lua.Run("uenvelopeani.playopen(id, nil, function() end) uenvelopeani.playclose(id, nil, function() end)");
        lua.Run("uenvelopeani.playopen(987654, nil, function() end)");
        Assert.Equal(before + 1, lua.Env.HeldReferenceCount);
        rig.Canvas.Step(30);
        lua.Run("uenvelopeani.playclose(id, nil, function() end)");
        rig.Canvas.Step(30);
        lua.Run("uenvelopeani.playopen(id, nil, function() end)");
        Assert.Equal(before + 2, lua.Env.HeldReferenceCount);

        rig.Canvas.Engine.DestroyImmediate(rig.Envelope.SceneObject);
        Assert.Equal(before, lua.Env.HeldReferenceCount);
    }

    [Fact]
    public void Nil_callbacks_missing_parts_and_missing_targets_do_not_stop_anything()
    {
        using var canvas = new WidgetCanvas();
        var bare = canvas.Add<EnvelopeAnimation>(canvas.Rect("bare", new Vector2(10, 10)));
        bare.MailAni = canvas.Add<MailAnimation>(canvas.Rect("sheet", new Vector2(10, 10)));
        int id = GameNode.CheckId(bare.SceneObject);
        int plain = GameNode.CheckId(canvas.Rect("plain", new Vector2(10, 10)).SceneObject);
        var calls = 0;

        uenvelopeani.playopen(id, null, null);
        canvas.Step(90);
        Assert.False(bare.isPlay);
        uenvelopeani.playclose(id, null, () => calls++);
        canvas.Step(90);
        foreach (var (node, path) in new[] { (987654, (string?)null), (plain, null), (id, "no/such/child") })
        {
            Assert.Null(uenvelopeani.getcomponent(node, path));
            uenvelopeani.setanitime(node, path, 3);
            uenvelopeani.playopen(node, path, () => calls += 100);
            uenvelopeani.playclose(node, path, () => calls += 100);
        }
        canvas.Step(30);

        Assert.Equal(1, calls);
        Assert.Equal(0.2f, bare.anitime);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_or_negative_stage_time_opens_and_closes_at_once(float time)
    {
        using var rig = new EnvelopeRig();
        var e = rig.Envelope;
        var calls = new List<string>();
        e.SetAniTime(time);

        e.PlayOpen(() => calls.Add("open"));
        rig.Canvas.Step(10);
        Assert.Equal(e.initmaskpos2.Y + e.dis2, e.mask2!.AnchoredPosition.Y);
        e.PlayClose(() => calls.Add("close"));
        rig.Canvas.Step(10);

        Assert.Equal(["open", "close"], calls);
        Assert.Equal(e.initmaskpos2, e.mask2.AnchoredPosition);
    }

    [Fact]
    public void Opening_in_the_frame_the_envelope_was_made_starts_from_its_real_placement()
    {
        using var canvas = new WidgetCanvas();
        var root = canvas.Rect("envelope", new Vector2(300, 200));
        var e = canvas.Add<EnvelopeAnimation>(root);
        e.mask2 = canvas.Rect("mask2", new Vector2(300, 60), new Vector2(0, 70), root.SceneObject);
        var opened = false;

        e.PlayOpen(() => opened = true);
        canvas.Step(30);

        Assert.True(opened);
        Assert.Equal(new Vector2(0, 130), e.mask2.AnchoredPosition);
    }
}
