/*
 * Produces the UI's draw calls in two passes, Order and then Build. Order walks the active root
 * canvases depth first, fills one entry list per sorting canvas, sorts those lists and numbers
 * their graphics. Build reads the entries, the camera stored on each list and the graphics' meshes
 * to refill vertices, indices and batches. The dictionary keeps a canvas's list from one Order to
 * the next, while the sorted list is refilled each time. Mask, clip and group state is passed down
 * the walk by value and stored in the entries, so Build needs no second walk.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// Walks the canvases into drawing order (with the mask, clip and group state each graphic inherits)
/// and turns that order into draw lists. Every buffer is kept between builds, so a rebuild of an
/// unchanged tree allocates nothing.
/// </summary>
internal sealed class UIDrawListBuilder
{
    /// <summary>
    /// Keyed by object identity, so a canvas gets its own list, buffers and version count back in
    /// the next Order.
    /// </summary>
    private readonly Dictionary<Canvas, UIDrawList> _byCanvas = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIDrawList> _lists = new();
    private readonly List<Canvas> _stale = new();
    private int _discovery;
    /// <summary>
    /// Not reset between builds, so one builder warns about nesting depth once at most.
    /// </summary>
    private bool _maskDepthReported;

    /// <summary>The lists in drawing order: camera canvases, then overlays, each by sorting order.</summary>
    public List<UIDrawList> Lists => _lists;

    /// <summary>
    /// Decides what is drawn and in which order, without touching vertices. Inactive, dead and
    /// nested canvases in the input are skipped here; nested ones are reached through their root.
    /// </summary>
    public void Order(List<Canvas> canvases)
    {
        // Must run before the lists are cleared and refilled, because the old entries are the only
        // record of which graphics were numbered last time. A graphic that has since left the tree
        // keeps depth -1.
        for (var i = 0; i < _lists.Count; i++)
        {
            var entries = _lists[i].Entries;
            for (var e = 0; e < entries.Count; e++)
            {
                if (entries[e].Graphic.IsAlive) entries[e].Graphic.Depth = -1;
            }
        }
        // Starts a mark and sweep: VisitCanvas marks the lists it reaches, and ForgetUnusedLists
        // drops the rest.
        foreach (var list in _byCanvas.Values) list.Used = false;
        _lists.Clear();
        _discovery = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsAlive && canvas.IsActiveAndEnabled && canvas.IsRootCanvas) VisitCanvas(canvas, 1f, true);
        }
        SortLists();
        ForgetUnusedLists();

        // Depth runs on across all lists, so a higher number means drawn later even between
        // canvases. Pop entries are skipped because they repeat the mask's graphic, which would
        // otherwise be numbered above its own children.
        var depth = 0;
        for (var i = 0; i < _lists.Count; i++)
        {
            var entries = _lists[i].Entries;
            for (var e = 0; e < entries.Count; e++)
            {
                if (entries[e].Kind != DrawEntryKind.MaskPop) entries[e].Graphic.Depth = depth++;
            }
        }
    }

    /// <summary>
    /// Alpha and raycast blocking carry over from the parent canvas, while clip and stencil depth
    /// start empty in the new state.
    /// </summary>
    private void VisitCanvas(Canvas canvas, float alpha, bool blocksRaycasts)
    {
        if (!_byCanvas.TryGetValue(canvas, out var list))
        {
            list = new UIDrawList(canvas);
            _byCanvas[canvas] = list;
        }
        list.Used = true;
        list.Entries.Clear();
        // Numbered before the subtree is visited, so a canvas comes before the canvases nested in
        // it when their sorting is equal.
        list.Discovery = _discovery++;
        list.SortingOrder = canvas.SortingOrder;
        list.Camera = canvas.RenderCamera;
        _lists.Add(list);
        var state = new VisitState { Alpha = alpha, BlocksRaycasts = blocksRaycasts };
        Visit(canvas.Transform, list, state, isListRoot: true);
    }

    /// <summary>
    /// A struct on purpose of its use: each Visit changes its own copy, so what one object adds
    /// reaches its descendants but not its siblings.
    /// </summary>
    private struct VisitState
    {
        public float Alpha;
        public bool BlocksRaycasts;
        public bool HasClip;
        public RectF Clip;
        public int StencilDepth;
    }

    /// <summary>
    /// Reads all components of an object first, then adds its entry, then visits its children. A
    /// mask or clip therefore affects the graphic beside it whatever their component order. An
    /// inactive object ends the walk for its whole subtree.
    /// </summary>
    private void Visit(Transform transform, UIDrawList list, VisitState state, bool isListRoot)
    {
        var obj = transform.SceneObject;
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        var components = obj.Components;
        Graphic? graphic = null;
        Mask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // The isListRoot test stops endless recursion: VisitCanvas comes back to this same
                // object, whose canvas must then be passed over.
                case Canvas nested when !isListRoot && nested.IsAlive && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    // A canvas with its own sorting starts a list of its own; masks do not reach into it.
                    VisitCanvas(nested, state.Alpha, state.BlocksRaycasts);
                    return;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    state.Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha;
                    state.BlocksRaycasts = group.IgnoreParentGroups ? group.BlocksRaycasts : state.BlocksRaycasts && group.BlocksRaycasts;
                    break;
                case RectMask2D rectMask when rectMask.IsActiveAndEnabled:
                {
                    var clip = rectMask.GetScreenClipRect(list.Camera);
                    // Nested clips can only narrow: the new rectangle is intersected with the
                    // inherited one.
                    state.Clip = state.HasClip ? UIGeometry.Intersect(state.Clip, clip) : clip;
                    state.HasClip = true;
                    break;
                }
                case Mask stencil when stencil.IsActiveAndEnabled:
                    mask = stencil;
                    break;
                case Graphic g when graphic is null && g.IsAlive && g.IsActiveAndEnabled:
                    graphic = g;
                    break;
            }
        }

        var pushed = false;
        if (graphic is not null)
        {
            // A graphic that opts out of masking ignores inherited clip and stencil, but its
            // children still receive both through the state.
            var maskable = graphic is not MaskableGraphic m || m.Maskable;
            var entry = new DrawEntry
            {
                Graphic = graphic,
                Kind = DrawEntryKind.Draw,
                HasClip = maskable && state.HasClip,
                Clip = state.Clip,
                StencilDepth = maskable ? state.StencilDepth : 0,
                Alpha = state.Alpha,
                BlocksRaycasts = state.BlocksRaycasts,
            };
            // A mask counts only with an active graphic beside it, as that graphic supplies the
            // stencil shape. Example: an outer mask pushes 1 and its children test 1; a mask among
            // them pushes 2, its children test 2, then 2 and 1 are popped. At the limit the
            // graphic stays an ordinary draw.
            if (mask is not null)
            {
                if (state.StencilDepth < Mask.MaxDepth)
                {
                    entry.Kind = DrawEntryKind.MaskPush;
                    entry.StencilDepth = state.StencilDepth + 1;
                    entry.ShowMaskGraphic = mask.ShowMaskGraphic;
                    state.StencilDepth = entry.StencilDepth;
                    pushed = true;
                }
                else if (!_maskDepthReported)
                {
                    _maskDepthReported = true;
                    EngineLog.Warning($"Stencil masks nest deeper than {Mask.MaxDepth} at \"{obj.Name}\"; the deeper ones are ignored.");
                }
            }
            list.Entries.Add(entry);
            if (pushed)
            {
                // The pop copies the push, so both cover the same pixels with the same depth, and
                // it must follow the children that test that depth.
                var pop = entry;
                pop.Kind = DrawEntryKind.MaskPop;
                var children = transform.ChildList;
                for (var i = 0; i < children.Count; i++) Visit(children[i], list, state, isListRoot: false);
                list.Entries.Add(pop);
                return;
            }
        }
        var childList = transform.ChildList;
        for (var i = 0; i < childList.Count; i++) Visit(childList[i], list, state, isListRoot: false);
    }

    private void SortLists()
    {
        // Insertion sort: stable, allocation-free and the lists are few.
        for (var i = 1; i < _lists.Count; i++)
        {
            var item = _lists[i];
            var j = i - 1;
            // Only a strictly greater list is shifted, which leaves equal ones in their order.
            while (j >= 0 && Compare(_lists[j], item) > 0)
            {
                _lists[j + 1] = _lists[j];
                j--;
            }
            _lists[j + 1] = item;
        }
    }

    private static int Compare(UIDrawList a, UIDrawList b)
    {
        // False sorts before true, so camera lists precede overlays.
        var group = a.IsOverlay.CompareTo(b.IsOverlay);
        if (group != 0) return group;
        var order = a.SortingOrder.CompareTo(b.SortingOrder);
        return order != 0 ? order : a.Discovery.CompareTo(b.Discovery);
    }

    /// <summary>
    /// Releases lists whose canvas was not reached, so the dictionary does not hold on to removed
    /// canvases.
    /// </summary>
    private void ForgetUnusedLists()
    {
        _stale.Clear();
        foreach (var (canvas, list) in _byCanvas)
        {
            if (!list.Used) _stale.Add(canvas);
        }
        for (var i = 0; i < _stale.Count; i++) _byCanvas.Remove(_stale[i]);
        _stale.Clear();
    }

    /// <summary>Turns every list's entries into vertices, indices and batches.</summary>
    public void Build()
    {
        for (var i = 0; i < _lists.Count; i++) Build(_lists[i]);
    }

    /// <summary>
    /// Refills one list from its entries. The version rises even when nothing ends up drawn, so
    /// renderers notice that a list became empty.
    /// </summary>
    private static void Build(UIDrawList list)
    {
        list.VertexList.Clear();
        list.IndexList.Clear();
        list.BatchList.Clear();
        list.Version++;
        var camera = list.Camera;
        var entries = list.Entries;
        for (var e = 0; e < entries.Count; e++)
        {
            var entry = entries[e];
            var graphic = entry.Graphic;
            if (!graphic.IsAlive) continue;
            // Masks pass even at zero alpha, since descendants test the depth they write and may
            // ignore the parent group's alpha.
            if (entry.Kind == DrawEntryKind.Draw && entry.Alpha <= 0f) continue;
            var mesh = graphic.Mesh;
            if (mesh.VertexList.Count == 0 || mesh.IndexList.Count == 0) continue;
            var texture = graphic.MainTexture;
            // A texture whose content was unloaded draws nothing rather than a white block.
            if (texture is not null && !texture.IsAlive) continue;

            // Index base of this graphic, and the point to cut back to if it is culled.
            var start = list.VertexList.Count;
            if (!AppendVertices(list, graphic, entry.Kind == DrawEntryKind.Draw ? entry.Alpha : 1f, camera, out var bounds)) continue;
            if (entry.HasClip && entry.Kind == DrawEntryKind.Draw)
            {
                // Touching edges count as outside: with a clip from X 0 to 100, a graphic spanning
                // 100 to 150 is culled.
                var culled = bounds.XMax <= entry.Clip.X || bounds.X >= entry.Clip.XMax || bounds.YMax <= entry.Clip.Y || bounds.Y >= entry.Clip.YMax;
                graphic.IsCulled = culled;
                if (culled)
                {
                    list.VertexList.RemoveRange(start, list.VertexList.Count - start);
                    continue;
                }
            }
            else if (entry.Kind == DrawEntryKind.Draw)
            {
                graphic.IsCulled = false;
            }

            var indexStart = list.IndexList.Count;
            var indices = mesh.IndexList;
            // Mesh indices start at 0 for each graphic, so they are shifted: with 4 vertices
            // already in the list, index 2 becomes 6.
            for (var i = 0; i < indices.Count; i++) list.IndexList.Add(start + indices[i]);

            var (operation, colorWrite) = entry.Kind switch
            {
                DrawEntryKind.MaskPush => (UIStencilOperation.Push, entry.ShowMaskGraphic),
                DrawEntryKind.MaskPop => (UIStencilOperation.Pop, false),
                _ => (entry.StencilDepth > 0 ? UIStencilOperation.Test : UIStencilOperation.None, true),
            };
            var batch = new UIDrawBatch(
                graphic.MaterialForRendering,
                texture,
                entry.HasClip ? entry.Clip : null,
                operation,
                entry.StencilDepth,
                colorWrite,
                indexStart,
                indices.Count);
            Merge(list.BatchList, batch);
        }
    }

    /// <summary>
    /// Compares with the last batch only, since joining an earlier one would change the drawing
    /// order. Ranges 0 to 5 and 6 to 11 become one batch of 12 indices.
    /// </summary>
    private static void Merge(List<UIDrawBatch> batches, UIDrawBatch batch)
    {
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.Material, batch.Material) && ReferenceEquals(last.Texture, batch.Texture)
                && last.ClipRect == batch.ClipRect && last.StencilOperation == batch.StencilOperation
                && last.StencilReference == batch.StencilReference && last.ColorWrite == batch.ColorWrite
                && last.IndexStart + last.IndexCount == batch.IndexStart
                // Each mask write and erase is its own step of the stencil sequence.
                && batch.StencilOperation is not (UIStencilOperation.Push or UIStencilOperation.Pop))
            {
                batches[^1] = last with { IndexCount = last.IndexCount + batch.IndexCount };
                return;
            }
        }
        batches.Add(batch);
    }

    /// <summary>
    /// Appends the mesh in screen pixels and returns its bounds for culling. On false, the vertices
    /// it added are removed again, so the caller can simply skip the graphic.
    /// </summary>
    private static bool AppendVertices(UIDrawList list, Graphic graphic, float alpha, ICanvasCamera? camera, out RectF bounds)
    {
        var matrix = graphic.Transform.LocalToWorldMatrix;
        var tint = graphic.TintColor;
        // With a white tint and full alpha, scaling would give back the same bytes, so it is
        // skipped.
        var plain = tint == Color.White && alpha >= 1f;
        var r = tint.R;
        var g = tint.G;
        var b = tint.B;
        var a = tint.A * alpha;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var vertices = graphic.Mesh.VertexList;
        var start = list.VertexList.Count;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var screen = UIGeometry.WorldToScreenPoint(Vector3.Transform(v.Position, matrix), camera);
            var color = plain ? v.Color : new Color32(Scale(v.Color.R, r), Scale(v.Color.G, g), Scale(v.Color.B, b), Scale(v.Color.A, a));
            list.VertexList.Add(new UIDrawVertex(screen, v.Uv0, color));
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        bounds = RectF.FromMinMax(min, max);
        if (float.IsFinite(bounds.X) && float.IsFinite(bounds.Y) && float.IsFinite(bounds.Width) && float.IsFinite(bounds.Height)) return true;
        // A transform with a non-finite value (NaN scale, say) would poison the whole list.
        list.VertexList.RemoveRange(start, list.VertexList.Count - start);
        if (!graphic.NonFiniteReported)
        {
            graphic.NonFiniteReported = true;
            EngineLog.Warning($"Graphic \"{graphic.SceneObject.Name}\" has a transform that is not finite; it is not drawn.");
        }
        return false;
    }

    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest: 255 at 0.5 gives 128. The clamp catches
    /// tints above 1, such as 200 at 2, which ends at 255.
    /// </summary>
    private static byte Scale(byte channel, float factor) => (byte)Math.Clamp((int)(channel * factor + 0.5f), 0, 255);
}
