/*
 * Checks which graphics a screen point hits, and in what order, under sorting, masks, canvas
 * groups, padding, alpha thresholds and custom filters. HitNames runs a raycast through the UI
 * system and reduces the results to object names, front to back, so a test can compare whole
 * lists. Most scenes are centred on (400, 300), the middle of the screen, and probe points on
 * either side of an edge. The small components at the end provide a graphic with no mesh and two
 * filters that refuse part of the screen.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class RaycastTests
{
    private static string[] HitNames(UIFixture ui, float x, float y)
    {
        var hits = new List<RaycastResult>();
        ui.System.Raycast(new Vector2(x, y), hits);
        return hits.Select(h => h.SceneObject!.Name).ToArray();
    }

    [Fact]
    public void Hits_come_front_to_back_across_canvases_and_siblings()
    {
        // Canvases sort by SortingOrder, here 2, the fixture's own canvas, then -1; within a
        // canvas the later sibling is in front. At x = 480 only back, which reaches 500, is still
        // under the point.
        var ui = new UIFixture();
        ui.Image("back", new Vector2(400, 300), new Vector2(200, 200));
        ui.Image("front", new Vector2(400, 300), new Vector2(100, 100));
        var top = SceneObject.Create<UIRect>(ui.Engine, "Top");
        top.AddComponent<Canvas>().SortingOrder = 2;
        ui.Image("overlay", new Vector2(400, 300), new Vector2(50, 50), top.Transform);
        var under = SceneObject.Create<UIRect>(ui.Engine, "Under");
        under.AddComponent<Canvas>().SortingOrder = -1;
        ui.Image("below", new Vector2(400, 300), new Vector2(50, 50), under.Transform);

        Assert.Equal(["overlay", "front", "back", "below"], HitNames(ui, 400, 300));
        Assert.Equal(["back"], HitNames(ui, 480, 300));
        Assert.Empty(HitNames(ui, 10, 10));
    }

    [Fact]
    public void Masks_clip_hits_on_their_children()
    {
        var ui = new UIFixture();
        // ui.Rect takes an offset from the parent's centre while ui.Image takes a screen position,
        // so this viewport covers x from 150 to 250.
        var rectMask = ui.Rect("viewport", new Vector2(-200, 0), new Vector2(100, 100));
        ui.Add<RectMask2D>(rectMask);
        ui.Image("clipped", new Vector2(200, 300), new Vector2(300, 50), rectMask);
        var stencil = ui.Image("mask", new Vector2(600, 300), new Vector2(100, 100));
        ui.Add<Mask>((UIRect)stencil.Transform);
        ui.Image("masked", new Vector2(600, 300), new Vector2(300, 50), stencil.Transform);

        Assert.Equal(["clipped"], HitNames(ui, 220, 300));
        // The clipped image reaches from 50 to 350, so at 300 it is the mask and not its own edge
        // that refuses the hit.
        Assert.Empty(HitNames(ui, 300, 300));
        // A Mask sits on a graphic, which is hit as well, behind its child. At 700 the child still
        // extends but the mask ends at 650.
        Assert.Equal(["masked", "mask"], HitNames(ui, 620, 300));
        Assert.Empty(HitNames(ui, 700, 300));
    }

    [Fact]
    public void Canvas_groups_raycast_targets_and_flipped_graphics_let_pointers_through()
    {
        var ui = new UIFixture();
        ui.Image("back", new Vector2(400, 300), new Vector2(300, 300));
        var panel = ui.Rect("panel", Vector2.Zero, new Vector2(200, 200));
        var group = ui.Add<CanvasGroup>(panel);
        ui.Image("grouped", new Vector2(400, 300), new Vector2(100, 100), panel);
        var decoration = ui.Image("decoration", new Vector2(400, 300), new Vector2(100, 100));
        decoration.RaycastTarget = false;
        var flipped = ui.Image("flipped", new Vector2(400, 300), new Vector2(100, 100));
        // Half a turn about the vertical axis shows the graphic's back to the viewer, and such a
        // graphic is not hit.
        flipped.Transform.LocalEulerAngles = new Vector3(0, 180, 0);

        Assert.Equal(["grouped", "back"], HitNames(ui, 400, 300));
        // The group sits on the parent panel, so switching it off must affect the child image, and
        // without a step.
        group.BlocksRaycasts = false;
        Assert.Equal(["back"], HitNames(ui, 400, 300));
    }

    [Fact]
    public void Raycast_padding_shrinks_the_hit_area()
    {
        var ui = new UIFixture();
        var image = ui.Image("a", new Vector2(400, 300), new Vector2(100, 100));
        // The first component pads the left edge: the image spans 350 to 450 and its hit area now
        // starts at 370.
        image.RaycastPadding = new Vector4(20, 0, 0, 0);

        Assert.Empty(HitNames(ui, 360, 300));
        Assert.Equal(["a"], HitNames(ui, 380, 300));
    }

    /// <summary>
    /// The image spans 300 to 400 with 25 units per texture pixel, so 310 reads a transparent pixel
    /// and 390 an opaque one. A threshold of 0 accepts even alpha 0, while 1.5 is above any alpha
    /// and refuses both.
    /// </summary>
    [Theory]
    [InlineData(0f, 310f, true)]
    [InlineData(0.5f, 310f, false)]
    [InlineData(0.5f, 390f, true)]
    [InlineData(1.5f, 390f, false)]
    public void The_alpha_threshold_lets_pointers_through_transparent_pixels(float threshold, float x, bool hit)
    {
        var ui = new UIFixture();
        // Left half transparent, right half opaque.
        var texture = new Texture2D(4, 4, name: "half");
        for (var py = 0; py < 4; py++)
        for (var px = 0; px < 4; px++) texture.SetPixel(px, py, new Color(1, 1, 1, px < 2 ? 0f : 1f));
        var image = ui.Image("a", new Vector2(350, 300), new Vector2(100, 100));
        image.Sprite = Sprite.FromTexture(texture);
        image.AlphaHitTestMinimumThreshold = threshold;

        Assert.Equal(hit, HitNames(ui, x, 300).Length == 1);
    }

    [Fact]
    public void A_custom_raycast_filter_on_an_ancestor_can_refuse_the_hit()
    {
        var ui = new UIFixture();
        var holder = ui.Rect("holder", Vector2.Zero, new Vector2(400, 400));
        // The filter is on the parent and not on the image, so the raycast has to ask ancestors
        // too. The image covers 300 to 500, with the filter's limit at its middle.
        holder.SceneObject.AddComponent<LeftHalfOnly>();
        ui.Image("a", new Vector2(400, 300), new Vector2(200, 200), holder);

        Assert.Equal(["a"], HitNames(ui, 350, 300));
        Assert.Empty(HitNames(ui, 450, 300));
    }

    [Fact]
    public void An_invisible_graphic_takes_hits_and_a_graphic_can_filter_its_own_hits()
    {
        var ui = new UIFixture();
        var block = ui.Add<Invisible>(ui.Rect("block", Vector2.Zero, new Vector2(300, 300)));
        var overlay = ui.Add<HoleOverlay>(ui.Rect("overlay", Vector2.Zero, new Vector2(200, 200)));
        ui.Step();

        Assert.Equal(["block"], HitNames(ui, 400, 300));
        Assert.Equal(["overlay", "block"], HitNames(ui, 480, 300));
        // Only the overlay's quad is drawn, six indices. The block adds no geometry but still
        // takes depth 0, which places it behind the overlay when hits are ordered.
        var batch = Assert.Single(ui.System.DrawLists[0].Batches);
        Assert.Equal(6, batch.IndexCount);
        Assert.Empty(block.Mesh.Vertices);
        Assert.Equal(0, block.Depth);
        Assert.Equal(1, overlay.Depth);
    }

    private sealed class Invisible : Graphic
    {
        /// <summary>
        /// Adding no vertices leaves nothing to draw, while the rectangle still takes hits.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vertices) { }
    }

    /// <summary>Takes hits except within 50 units of its centre.</summary>
    private sealed class HoleOverlay : MaskableGraphic, ICanvasRaycastFilter
    {
        /// <summary>
        /// The distance is measured from the pivot, which is the centre here: the screen centre
        /// gives 0 and is refused, and (480, 300) gives 80 and is accepted. If the point can't be
        /// converted, the hit is accepted.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
            !UIGeometry.ScreenPointToLocalPointInRectangle(RectTransform!, screenPoint, eventCamera, out var local) || local.Length() > 50;
    }

    private sealed class LeftHalfOnly : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => screenPoint.X < 400;
    }
}
