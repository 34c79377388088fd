using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Graphics;

public sealed class HollowOutMaskTests
{
    // A button at (100, 50) from the centre under a full-screen overlay whose hole and decoration follow it.
    sealed class Guide : IDisposable
    {
        public Guide()
        {
            Button = Canvas.Add<Image>(Canvas.Rect("button", new Vector2(40, 20), new Vector2(100, 50)));
            var overlay = Canvas.Rect("overlay", new Vector2(400, 300));
            Mask = Canvas.Add<HollowOutMask>(overlay);
            Mask._recthollcircle = Canvas.Rect("hole", new Vector2(10, 10), parent: overlay.SceneObject);
            Mask._rectholleffect = Canvas.Rect("effect", new Vector2(10, 10), parent: overlay.SceneObject);
            Canvas.Step();
        }

        public WidgetCanvas Canvas { get; } = new();

        public Image Button { get; }

        public HollowOutMask Mask { get; }

        public void Dispose() => Canvas.Dispose();
    }

    [Fact]
    public void A_mask_without_a_hole_rectangle_draws_a_plain_overlay_after_a_refresh()
    {
        using var guide = new Guide();
        guide.Mask._recthollcircle = null;

        guide.Mask.RefreshView();
        guide.Canvas.Step();

        Assert.Equal([new(-200, -150), new(-200, 150), new(200, 150), new(200, -150)], WidgetCanvas.Positions(guide.Mask));
    }

    [Fact]
    public void The_hole_takes_the_target_placement_and_the_frame_around_it_is_eight_triangles()
    {
        using var guide = new Guide();
        guide.Mask.SetTargetObj(guide.Button.RectTransform!, 2f);
        guide.Mask.RefreshView();
        guide.Canvas.Step();

        Assert.Equal(guide.Button.RectTransform!.Position, guide.Mask._rectholleffect!.Position);
        Assert.Equal(new Vector2(40, 20), guide.Mask._rectholleffect.SizeDelta);
        Assert.Equal(new Vector2(80, 40), guide.Mask._recthollcircle!.SizeDelta);
        Assert.Equal(new Vector3(60, 30, 0), guide.Mask._targetMin);
        Assert.Equal(new Vector3(140, 70, 0), guide.Mask._targetMax);
        var positions = WidgetCanvas.Positions(guide.Mask);
        Assert.Equal(8, positions.Length);
        Assert.Equal([new(-200, 150), new(200, 150), new(200, -150), new(-200, -150)], positions[..4]);
        Assert.Equal([new(60, 70), new(140, 70), new(140, 30), new(60, 30)], positions[4..]);
        Assert.Equal([4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4], guide.Mask.Mesh.Indices);
    }

    [Fact]
    public void The_hole_follows_the_target_only_on_refresh()
    {
        using var guide = new Guide();
        guide.Mask.SetTargetObj(guide.Button.RectTransform!);
        guide.Mask.RefreshView();

        guide.Button.RectTransform!.AnchoredPosition = new Vector2(-100, 0);
        guide.Mask.SetTargetObj(guide.Button.RectTransform!);
        Assert.Equal(new Vector3(80, 40, 0), guide.Mask._targetMin);
        guide.Mask.RefreshView();
        Assert.Equal(new Vector3(-120, -10, 0), guide.Mask._targetMin);
    }

    [Theory]
    [InlineData(true, true, "button")]
    [InlineData(true, false, "overlay")]
    [InlineData(false, true, "overlay")]
    [InlineData(false, false, "overlay")]
    public void Touches_inside_the_decoration_reach_the_target_while_the_mask_lets_them_through(bool strike, bool insideHole, string hit)
    {
        using var guide = new Guide();
        guide.Mask.SetTargetObj(guide.Button.RectTransform!);
        guide.Mask.RefreshView();
        guide.Mask.SetStrike(strike);
        guide.Canvas.Step();

        var point = WidgetCanvas.ScreenOf(guide.Button.RectTransform!, insideHole ? new Vector2(15, 5) : new Vector2(30, 0));

        Assert.Equal(hit, guide.Canvas.TopHit(point)?.SceneObject.Name);
    }

    [Fact]
    public void Without_a_target_the_mask_takes_every_touch()
    {
        using var guide = new Guide();
        Assert.True(guide.Mask.IsRaycastLocationValid(WidgetCanvas.ScreenOf(guide.Mask._rectholleffect!), null));
    }

    [Fact]
    public void The_lua_wrapper_targets_refreshes_strikes_and_switches_the_mask_below()
    {
        using var guide = new Guide();
        int mask = GameNode.CheckId(guide.Mask.SceneObject);
        int button = GameNode.CheckId(guide.Button.SceneObject);
        var stencil = guide.Canvas.Add<Mask>(guide.Canvas.Rect("stencil", new Vector2(10, 10)));
        var clip = guide.Canvas.Add<RectMask2D>(guide.Canvas.Rect("clip", new Vector2(10, 10)));

        uhollowoutmask.setrecthollcircle(mask, null, button, null);
        uhollowoutmask.settarget(mask, null, button, null, 2f);
        uhollowoutmask.refresh(mask, null);
        uhollowoutmask.setstrike(mask, null, false);
        uhollowoutmask.setmaskenable(GameNode.CheckId(stencil.SceneObject), null, false);
        uhollowoutmask.setmaskenable(GameNode.CheckId(clip.SceneObject), null, false);

        // The button is its own hole rectangle here, so it took twice its size around its place.
        Assert.Same(guide.Button.RectTransform, guide.Mask._recthollcircle);
        Assert.Same(guide.Button.RectTransform, guide.Mask._targetrect);
        Assert.Equal(new Vector2(80, 40), guide.Button.RectTransform!.SizeDelta);
        Assert.Equal(new Vector3(60, 30, 0), guide.Mask._targetMin);
        Assert.False(guide.Mask._strike);
        Assert.False(stencil.Enabled);
        Assert.False(clip.Enabled);
        Assert.Same(guide.Mask.RectTransform, uhollowoutmask.getrectcomponent(mask, null));
    }
}
