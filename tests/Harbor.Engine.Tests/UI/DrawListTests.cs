/*
 * Checks the draw lists that the UI system builds from a canvas tree: vertex positions, batching,
 * clipping, stencil masks, alpha, sorting, and which graphics are left out. A test builds a tree
 * with UIFixture, steps a frame and reads the resulting list; where it changes something
 * afterwards, it steps again before reading. Each image drawn here is a quad of four vertices and
 * six indices, which is what the expected counts rest on. The last two tests measure allocations
 * through FewestBytesAllocated, after warm-up frames.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Diagnostics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Shared instances, so two images marked "a" refer to the very same texture.
    /// </summary>
    private static readonly Texture2D TextureA = new(4, 4, name: "a");
    private static readonly Texture2D TextureB = new(4, 4, name: "b");
    private static readonly Material Grey = new("grey", "UI/Grey");

    [Fact]
    public void Vertices_are_screen_pixels_in_hierarchy_order()
    {
        var ui = new UIFixture(800, 600);
        var back = ui.Image("back", new Vector2(100, 100), new Vector2(20, 20));
        // The child is created under "back", so it is drawn after its parent and before the later
        // sibling "front".
        var child = ui.Image("child", new Vector2(300, 200), new Vector2(10, 10), back.Transform);
        var front = ui.Image("front", new Vector2(700, 500), new Vector2(40, 40));
        ui.Step();

        var list = Assert.Single(ui.System.DrawLists);
        var v = list.Vertices;
        Assert.Equal(12, v.Length);
        // Vertex 0 is the low corner of a quad: 100 - 10 = 90. Vertex 4 starts the child's quad
        // (300 - 5 = 295), and vertex 10 is the high corner of the third quad (700 + 20 = 720).
        Assert.Equal(new Vector2(90, 90), v[0].Position);
        Assert.Equal(new Vector2(295, 195), v[4].Position);
        Assert.Equal(new Vector2(720, 520), v[10].Position);
        Assert.Equal((0, 1, 2), (back.Depth, child.Depth, front.Depth));
        Assert.Equal(18, list.Indices.Length);
        // Index 6 is the first of the second quad, and it counts from the start of the whole
        // vertex array, not from its own quad.
        Assert.Equal(4, list.Indices[6]);
    }

    /// <summary>
    /// A batch ends where texture or material changes from one image to the next. In "aba" the two
    /// "a" images stay apart, giving 3; in "a-a" the image without a sprite splits the run as well.
    /// </summary>
    public static TheoryData<string, int> Runs => new()
    {
        // texture or material per image ("a"/"b" textures, "g" the grey material, "-" nothing) → draw calls
        { "aaa", 1 },
        { "aba", 3 },
        { "aabb", 2 },
        { "a-a", 3 },
        { "agg", 2 },
        { "gag", 3 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Consecutive_graphics_with_the_same_state_share_one_batch(string pattern, int drawCalls)
    {
        var ui = new UIFixture();
        for (var i = 0; i < pattern.Length; i++)
        {
            // Images are 50 wide and 60 apart, so they don't overlap; even so, draw order is kept
            // and "aba" isn't rearranged to save a call.
            var image = ui.Image($"i{i}", new Vector2(50 + i * 60, 300), new Vector2(50, 50));
            switch (pattern[i])
            {
                case 'a': image.Sprite = Sprite.FromTexture(TextureA); break;
                case 'b': image.Sprite = Sprite.FromTexture(TextureB); break;
                case 'g': image.Material = Grey; break;
            }
        }
        ui.Step();

        var list = ui.System.DrawLists[0];
        Assert.Equal(drawCalls, list.DrawCallCount);
        // The batches together account for the whole index array, so no quad is lost or drawn
        // twice.
        Assert.Equal(list.Indices.Length, list.Batches.Sum(b => b.IndexCount));
        Assert.All(list.Batches, b => Assert.NotNull(b.Material));
    }

    [Fact]
    public void A_rect_mask_clips_its_children_into_their_own_batch_and_culls_those_outside()
    {
        var ui = new UIFixture();
        var before = ui.Image("before", new Vector2(50, 50), new Vector2(10, 10));
        // Centred on the 800 × 600 screen, the viewport spans x 300 to 500 and y 250 to 350: the
        // image at 400 lies inside, the one at 700 outside.
        var viewport = ui.Rect("viewport", Vector2.Zero, new Vector2(200, 100));
        ui.Add<RectMask2D>(viewport);
        var inside = ui.Image("inside", new Vector2(400, 300), new Vector2(10, 10), viewport);
        var outside = ui.Image("outside", new Vector2(700, 300), new Vector2(10, 10), viewport);
        var after = ui.Image("after", new Vector2(50, 550), new Vector2(10, 10));
        ui.Step();

        var batches = ui.System.DrawLists[0].Batches;
        // All the images share one state, so the clip alone makes three batches: before, inside,
        // after.
        Assert.Equal(3, batches.Count);
        Assert.Null(batches[0].ClipRect);
        Assert.Equal(new RectF(300, 250, 200, 100), batches[1].ClipRect);
        // Six indices are one quad: the culled image adds no geometry to the clipped batch.
        Assert.Equal(6, batches[1].IndexCount);
        Assert.True(outside.IsCulled);
        Assert.False(inside.IsCulled);
        Assert.Null(batches[2].ClipRect);
    }

    [Fact]
    public void A_rectangular_clip_follows_its_parent_when_it_moves_and_is_dropped_when_disabled_or_copied()
    {
        var ui = new UIFixture();
        var panel = ui.Rect("panel", Vector2.Zero, new Vector2(400, 200));
        var viewport = ui.Rect("viewport", Vector2.Zero, new Vector2(200, 100), panel);
        var mask = ui.Add<RectMask2D>(viewport);
        ui.Image("clipped", new Vector2(400, 300), new Vector2(10, 10), viewport);
        ui.Step();

        // Only the parent moves, neither the mask nor its image; the clip must still go from x 300
        // to 330.
        panel.AnchoredPosition = new Vector2(30, 0);
        ui.Step();
        Assert.Equal(new RectF(330, 250, 200, 100), ui.System.DrawLists[0].Batches[0].ClipRect);

        // A copy counts as a clip of its own: destroying it leaves the original's clip moving.
        var copy = ui.Engine.Instantiate(viewport.SceneObject, panel, worldPositionStays: false);
        ui.Step();
        ui.Engine.Destroy(copy);
        // This step runs between the copy's removal and the next move, so the move is followed
        // with just the original mask left.
        ui.Step();
        panel.AnchoredPosition = new Vector2(50, 0);
        ui.Step();
        Assert.Equal(new RectF(350, 250, 200, 100), ui.System.DrawLists[0].Batches[0].ClipRect);

        mask.Enabled = false;
        ui.Step();
        // Moving while the mask is off checks that a move doesn't bring the clip back.
        panel.AnchoredPosition = new Vector2(60, 0);
        ui.Step();
        Assert.Null(ui.System.DrawLists[0].Batches[0].ClipRect);

        mask.Enabled = true;
        // Enabling and moving fall in the same frame: the clip must be at 300 + 70 = 370, not at a
        // position remembered from before the mask was disabled.
        panel.AnchoredPosition = new Vector2(70, 0);
        ui.Step();
        Assert.Equal(new RectF(370, 250, 200, 100), ui.System.DrawLists[0].Batches[0].ClipRect);
    }

    [Fact]
    public void A_stencil_mask_writes_tests_and_erases_in_order_and_masks_nest()
    {
        var ui = new UIFixture();
        var outer = ui.Image("outer", new Vector2(400, 300), new Vector2(200, 200));
        // A hidden mask graphic still has to be drawn to mark the stencil, but with colour writes
        // off, hence the false in the first expected step.
        ui.Add<Mask>((UIRect)outer.Transform).ShowMaskGraphic = false;
        var inner = ui.Image("inner", new Vector2(400, 300), new Vector2(100, 100), outer.Transform);
        ui.Add<Mask>((UIRect)inner.Transform);
        ui.Image("content", new Vector2(400, 300), new Vector2(50, 50), inner.Transform);
        var unmasked = ui.Image("unmasked", new Vector2(400, 300), new Vector2(50, 50), inner.Transform);
        // The unmasked image sits inside both masks yet draws with no stencil test, which also
        // separates it from "content" in the batches.
        unmasked.Maskable = false;
        ui.Step();

        // Each mask pushes its depth before its children and pops it after them, inner before
        // outer: 1, 2, then the content tested against 2, then 2, 1. The pops write no colour, so
        // erasing a mask doesn't paint over its children.
        var steps = ui.System.DrawLists[0].Batches.Select(b => (b.StencilOperation, b.StencilReference, b.ColorWrite)).ToArray();
        Assert.Equal(
        [
            (UIStencilOperation.Push, 1, false),
            (UIStencilOperation.Push, 2, true),
            (UIStencilOperation.Test, 2, true),
            (UIStencilOperation.None, 0, true),
            (UIStencilOperation.Pop, 2, false),
            (UIStencilOperation.Pop, 1, false),
        ], steps);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var ui = new UIFixture();
        var panel = ui.Rect("panel", Vector2.Zero, new Vector2(100, 100));
        ui.Add<CanvasGroup>(panel).Alpha = 0.5f;
        var child = ui.Rect("child", Vector2.Zero, new Vector2(50, 50), panel);
        ui.Add<CanvasGroup>(child).Alpha = 0.5f;
        var dimmed = ui.Add<Image>(child);
        // 0.8 × 255 = 204, and the two groups multiply to 0.5 × 0.5 = 0.25, giving the 51 checked
        // below.
        dimmed.Color = new Color(1, 1, 1, 0.8f);
        var independent = ui.Rect("independent", Vector2.Zero, new Vector2(50, 50), panel);
        var group = ui.Add<CanvasGroup>(independent);
        // Ignoring the parents leaves this group with its own alpha, still the default of 1 here,
        // so the image keeps 255 under a half-transparent panel.
        group.IgnoreParentGroups = true;
        ui.Add<Image>(independent);
        ui.Step();

        var v = ui.System.DrawLists[0].Vertices;
        Assert.Equal(51, v[0].Color.A); // 204 × 0.25
        Assert.Equal(255, v[4].Color.A);

        // A graphic with zero alpha is dropped from the list instead of being drawn invisibly; the
        // four vertices left are those of "dimmed".
        group.Alpha = 0f;
        ui.Step();
        Assert.Equal(4, ui.System.DrawLists[0].Vertices.Length);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_a_nested_canvas_with_its_own_sorting_gets_its_own_list()
    {
        var ui = new UIFixture();
        // Creation order (5, 1, 10) differs from sorting order, so the lists must really be sorted
        // to come out as 1, 5, 10.
        ui.Canvas.SortingOrder = 5;
        var other = SceneObject.Create<UIRect>(ui.Engine, "Other");
        other.AddComponent<Canvas>().SortingOrder = 1;
        var popup = ui.Rect("popup", Vector2.Zero, new Vector2(10, 10));
        var popupCanvas = ui.Add<Canvas>(popup);
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 10;
        // Without OverrideSorting a nested canvas is drawn in its root's list and reports the
        // root's order, 5.
        var plainNested = ui.Rect("plain", Vector2.Zero, new Vector2(10, 10));
        ui.Add<Canvas>(plainNested);
        ui.Step();

        var lists = ui.System.DrawLists;
        Assert.Equal(["Other", "Canvas", "popup"], lists.Select(l => l.Canvas.SceneObject.Name));
        Assert.Equal(5, lists[1].Canvas.SortingOrder);
        Assert.Equal(5, plainNested.SceneObject.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void Disabling_hiding_and_destroying_graphics_take_them_out_of_the_list()
    {
        var ui = new UIFixture();
        var a = ui.Image("a", new Vector2(100, 100), new Vector2(10, 10));
        var b = ui.Image("b", new Vector2(200, 100), new Vector2(10, 10));
        var c = ui.Image("c", new Vector2(300, 100), new Vector2(10, 10));
        ui.Step();
        Assert.Equal(12, ui.System.DrawLists[0].Vertices.Length);

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        ui.Engine.Destroy(c.SceneObject);
        ui.Step(2);

        // The canvas keeps its list when nothing is left to draw, so index 0 stays valid and the
        // list is just empty. A graphic that isn't drawn has depth -1.
        Assert.Empty(ui.System.DrawLists[0].Vertices.ToArray());
        Assert.Equal(-1, a.Depth);
    }

    [Fact]
    public void A_destroyed_material_falls_back_to_the_default_and_a_nan_scale_is_skipped()
    {
        var ui = new UIFixture();
        var material = new Material("doomed", "UI/Doomed");
        var withMaterial = ui.Image("m", new Vector2(100, 100), new Vector2(10, 10));
        withMaterial.Material = material;
        var broken = ui.Image("nan", new Vector2(200, 100), new Vector2(10, 10));
        // The two images test separate cases. Four vertices at the end mean that the one with the
        // lost material is still drawn and the one with the NaN scale is left out.
        broken.Transform.LocalScale = new Vector3(float.NaN, 1, 1);
        // DestroyImmediate takes effect before the frame, so the image still refers to the
        // material when the list is built.
        ui.Engine.DestroyImmediate(material);
        ui.Step();

        var list = ui.System.DrawLists[0];
        Assert.Same(Graphic.DefaultUIMaterial, Assert.Single(list.Batches).Material);
        Assert.Equal(4, list.Vertices.Length);
    }

    [Fact]
    public void Bad_input_is_logged_once()
    {
        var ui = new UIFixture();
        // The random marker names both sprite and image, so messages about them can be told from
        // other log output.
        var marker = "lost-" + Guid.NewGuid().ToString("N");
        using var log = new LogRecorder(marker);
        var sprite = new Sprite(marker, null, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var image = ui.Image(marker, new Vector2(100, 100), new Vector2(10, 10));
        image.Sprite = sprite;
        var rect = (UIRect)image.Transform;
        ui.Step();
        // The colour change makes the image draw again with its textureless sprite, and the size
        // is set to NaN twice. Two kinds of bad input, each met twice, must give two lines in
        // total.
        image.Color = Color.Red;
        rect.SizeDelta = new Vector2(float.NaN, 1);
        rect.SizeDelta = new Vector2(1, float.NaN);
        ui.Step();

        Assert.Equal(2, log.Lines.Count);
        // A NaN in one component rejects the whole value: the valid 1 beside it isn't taken
        // either.
        Assert.Equal(new Vector2(10, 10), rect.SizeDelta);
    }

    [Fact]
    public void A_static_frame_rebuilds_nothing_and_allocates_nothing()
    {
        var ui = new UIFixture();
        var events = SceneObject.Create<UIRect>(ui.Engine, "events");
        events.AddComponent<EventSystem>();
        for (var i = 0; i < 50; i++)
        {
            var image = ui.Image($"i{i}", new Vector2(10 + i * 15, 300), new Vector2(10, 10));
            // The pattern A, B, B repeats, so the frame has many batches as well as merged runs.
            image.Sprite = Sprite.FromTexture(i % 3 == 0 ? TextureA : TextureB);
        }
        var viewport = ui.Rect("viewport", Vector2.Zero, new Vector2(200, 100));
        ui.Add<RectMask2D>(viewport);
        ui.Image("clipped", new Vector2(400, 300), new Vector2(10, 10), viewport);
        // The mouse rests on the clipped image, so the measured frames include the event system's
        // hit testing through a mask.
        ui.Host.MouseMove(400, 300);
        // Warm-up frames let the first build and its allocations finish before measuring; an
        // unchanged Version afterwards shows that the list wasn't rebuilt.
        ui.Step(5);
        var version = ui.System.DrawLists[0].Version;

        Assert.Equal(0, FewestBytesAllocated(() => ui.Step(10)));
        Assert.Equal(version, ui.System.DrawLists[0].Version);
    }

    [Fact]
    public void Moving_a_parent_rebuilds_the_vertices_without_allocating_once_the_buffers_have_grown()
    {
        var ui = new UIFixture();
        var panel = ui.Rect("panel", Vector2.Zero, new Vector2(100, 100));
        for (var i = 0; i < 20; i++) ui.Add<Image>(ui.Rect($"i{i}", Vector2.Zero, new Vector2(5, 5), panel));
        ui.Step(3);

        var frame = 0;
        var allocated = FewestBytesAllocated(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                // The offset differs from one frame to the next, even when 9 wraps to 0 or a new
                // run starts, so no step can skip the rebuild.
                panel.AnchoredPosition = new Vector2(++frame % 10, 0);
                ui.Step();
            }
        });

        Assert.Equal(0, allocated);
        // The left edge is the panel's centre plus the last offset, minus half the image's width
        // of 5.
        Assert.Equal(400 + frame % 10 - 2.5f, ui.System.DrawLists[0].Vertices[0].Position.X);
    }

    /// <summary>
    /// Bytes allocated by the fewest-allocating of a few runs of <paramref name="frames"/>: the runtime
    /// sometimes allocates once on the thread that triggers a recompilation, while an allocation in
    /// the frame itself shows in every run.
    /// </summary>
    private static long FewestBytesAllocated(Action frames)
    {
        var fewest = long.MaxValue;
        // Stops at the first run that allocates nothing and gives up after five; the starting
        // maximum makes sure that at least one run happens.
        for (var attempt = 0; attempt < 5 && fewest > 0; attempt++)
        {
            // The counter covers the calling thread, so work that a frame handed to another thread
            // would not show here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
