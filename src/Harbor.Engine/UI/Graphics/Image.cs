/*
 * Builds the mesh, texture choice, layout sizes and hit test of a UI element that shows a sprite.
 * Property setters store a value and mark the graphic dirty; when the mesh is built,
 * OnPopulateMesh reads ActiveSprite and picks one fill method by image type, falling back to
 * simpler ones when border, size or texture is lacking. IsRaycastLocationValid runs the same
 * geometry backwards, from a screen point to a sprite pixel, so a change to how a type is drawn
 * usually needs a matching change there. Layout sizes are worked out on demand from the same
 * sprite, border and scale values.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// A sprite in a UI rectangle: simple (stretched), sliced (nine slices from the sprite's border),
/// tiled or filled (horizontal, vertical or radial, by <see cref="FillAmount"/>). Without a sprite it
/// is a plain quad in its colour. Its layout sizes are the sprite's size in canvas units; with an
/// alpha threshold, pointers only hit where the sprite is opaque enough.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    /// <summary>Tiles drawn at most by one tiled image (the rest of the rectangle stays empty).</summary>
    public const int MaxTiles = 16000;

    /// <summary>
    /// Instance ids of sprites already warned about. It is static, so all images share it and a
    /// sprite used by many of them is reported once; access goes through a lock on the set itself.
    /// </summary>
    private static readonly HashSet<int> s_spritesWithoutTexture = new();

    private Sprite? _sprite;
    /// <summary>
    /// Kept apart from _sprite so that setting the override back to null brings the normal sprite
    /// back without anyone having to remember it.
    /// </summary>
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _alphaHitTestMinimumThreshold;
    private float _pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Limits the tile warning to one per image, since the mesh can be rebuilt many times.
    /// </summary>
    [NotCopied] private bool _tooManyTilesReported;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Compares references, so assigning the same sprite again causes no rebuild. A new
            // sprite can change texture, mesh and preferred size together, hence SetAllDirty and
            // not the vertex-only SetMesh.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (selectable sprite swaps, animations).</summary>
    public Sprite? OverrideSprite
    {
        // Reads back the sprite in effect, not the stored override: with no override set this
        // returns Sprite. The setter therefore compares with the field and not with this getter.
        get => ActiveSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite drawn: the override when set, else the sprite (destroyed sprites count as none).</summary>
    public Sprite? ActiveSprite
    {
        get
        {
            // The override is chosen before the alive check, so a destroyed override gives null
            // and does not fall back to _sprite.
            var sprite = _overrideSprite ?? _sprite;
            return sprite is { IsAlive: true } ? sprite : null;
        }
    }

    public ImageType Type { get => _type; set => SetMesh(ref _type, value); }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get => _preserveAspect; set => SetMesh(ref _preserveAspect, value); }

    /// <summary>Whether a sliced image draws its centre slice.</summary>
    public bool FillCenter { get => _fillCenter; set => SetMesh(ref _fillCenter, value); }

    public FillMethod FillMethod { get => _fillMethod; set => SetMesh(ref _fillMethod, value); }

    /// <summary>Part shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Math.Clamp passes NaN through, and NaN would then spread into every vertex position,
            // so it is dropped and the old amount stays.
            if (float.IsNaN(value)) return;
            SetMesh(ref _fillAmount, Math.Clamp(value, 0f, 1f));
        }
    }

    /// <summary>Direction of radial fills (screen clockwise).</summary>
    public bool FillClockwise { get => _fillClockwise; set => SetMesh(ref _fillClockwise, value); }

    /// <summary>Where the fill starts; the values per method are listed on <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin { get => _fillOrigin; set => SetMesh(ref _fillOrigin, value); }

    /// <summary>Minimum sprite alpha (0 to 1) at which a pointer hits; 0 hits the whole rectangle.</summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        // NaN keeps the previous value. Nothing is marked dirty because only the hit test reads
        // the threshold, at the moment of each query. The value is not clamped: zero or less
        // accepts every point, above 1 rejects every point.
        set => _alphaHitTestMinimumThreshold = float.IsNaN(value) ? _alphaHitTestMinimumThreshold : value;
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images (thinner borders, smaller tiles).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            // This value ends up as a divisor for borders and tile sizes, so non-finite input is
            // ignored and the floor of 0.01 keeps it above zero.
            if (!float.IsFinite(value)) return;
            SetMesh(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value));
        }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100, giving a ratio of 1 without sprite and canvas. For
            // example, a sprite at 200 on a canvas at 100 gives 2, so 64 sprite pixels cover 32
            // canvas units.
            var spritePixelsPerUnit = ActiveSprite?.PixelsPerUnit ?? 100f;
            var referencePixelsPerUnit = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePixelsPerUnit / referencePixelsPerUnit;
        }
    }

    /// <summary>
    /// Used wherever borders, their padding or tiles are measured. Native size and the preferred
    /// size of borderless images use PixelsPerUnit and ignore the multiplier.
    /// </summary>
    private float MultipliedPixelsPerUnit => PixelsPerUnit * _pixelsPerUnitMultiplier;

    public override Texture? MainTexture
    {
        get
        {
            var sprite = ActiveSprite;
            if (sprite is not null) return sprite.Texture;
            // Without a live sprite the texture comes from the material, but only from one
            // assigned to this graphic.
            return HasOwnMaterial ? Material.MainTexture : null;
        }
    }

    /// <summary>
    /// True when at least one side has a border; false without a live sprite. It decides between
    /// nine slices and stretching or repeating, in drawing, hit testing and preferred size alike.
    /// </summary>
    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units (anchors collapse to the minimum anchor).</summary>
    public void SetNativeSize()
    {
        var sprite = ActiveSprite;
        var rect = RectTransform;
        if (sprite is null || rect is null) return;
        var size = FullSpriteSize(sprite) / PixelsPerUnit;
        // The anchors are brought together first so that SizeDelta alone gives the size, without a
        // share of the parent's rectangle.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
        SetAllDirty();
    }

    // The sprite's size including the transparent padding trimmed when it was packed.
    private static Vector2 FullSpriteSize(Sprite sprite) =>
        sprite.Rect.Size + new Vector2(sprite.Padding.X + sprite.Padding.Z, sprite.Padding.Y + sprite.Padding.W);

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        var sprite = ActiveSprite;
        if (sprite is not null && sprite.Texture is null)
        {
            lock (s_spritesWithoutTexture)
            {
                // Add returns true only for an id not yet in the set, which is what limits the
                // warning to the first time.
                if (s_spritesWithoutTexture.Add(sprite.InstanceId))
                    EngineLog.Warning($"Sprite \"{sprite.Name}\" has no texture; image \"{SceneObject.Name}\" draws as a plain colour.");
            }
            // From here on the sprite counts as absent, so the fill methods below can rely on a
            // sprite that has a texture.
            sprite = null;
        }
        if (sprite is null)
        {
            // The base mesh knows nothing of the fill amount, so a filled image without a sprite
            // needs its own path to work as, say, a plain progress bar.
            if (_type == ImageType.Filled) FillPlain(vertices);
            else base.OnPopulateMesh(vertices);
            return;
        }
        switch (_type)
        {
            // The guard sends a sliced image without border to the default case, where it is
            // stretched like a simple one.
            case ImageType.Sliced when HasBorder:
                FillSliced(vertices, sprite);
                break;
            case ImageType.Tiled:
                FillTiled(vertices, sprite);
                break;
            case ImageType.Filled:
                FillFilled(vertices, DrawingDimensions(sprite), new Vector4(sprite.Uv.X, sprite.Uv.Y, sprite.Uv.Z, sprite.Uv.W));
                break;
            default:
                FillSimple(vertices, sprite);
                break;
        }
    }

    private void FillPlain(VertexHelper vertices)
    {
        var r = GetPixelAdjustedRect();
        // With no sprite region to respect, the texture coordinates span 0 to 1, so a texture from
        // the material is cut by the fill like a sprite would be.
        FillFilled(vertices, new Vector4(r.X, r.Y, r.XMax, r.YMax), new Vector4(0f, 0f, 1f, 1f));
    }

    private void FillSimple(VertexHelper vertices, Sprite sprite)
    {
        var d = DrawingDimensions(sprite);
        var uv = sprite.Uv;
        AddQuad(vertices, new Vector2(d.X, d.Y), new Vector2(d.Z, d.W), Color32.FromColor(Color), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>The drawn area (x min, y min, x max, y max) in local space: the rectangle less the sprite's padding, aspect kept on request.</summary>
    private Vector4 DrawingDimensions(Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var full = FullSpriteSize(sprite);
        // An empty sprite would make the fractions below divide by zero; the whole rectangle is
        // used instead.
        if (full.X <= 0f || full.Y <= 0f) return new Vector4(r.X, r.Y, r.XMax, r.YMax);
        var p = sprite.Padding;
        // Edges of the visible pixels as fractions of the untrimmed size. With 80 visible pixels
        // and padding of 10 left and right, the full width is 100 and the fractions are 0.1 and
        // 0.9, so a rectangle 200 wide is drawn from 20 to 180.
        var v = new Vector4(p.X / full.X, p.Y / full.Y, (full.X - p.Z) / full.X, (full.Y - p.W) / full.Y);
        // The ratio is that of the untrimmed sprite and is applied before the fractions, so
        // sprites trimmed differently from frames of equal size stay aligned.
        if (_preserveAspect) r = PreserveAspectRatio(r, full, RectTransform!.Pivot);
        return new Vector4(r.X + r.Width * v.X, r.Y + r.Height * v.Y, r.X + r.Width * v.Z, r.Y + r.Height * v.W);
    }

    /// <summary>Shrinks <paramref name="rect"/> on one axis to the sprite's aspect ratio, keeping the pivot's place.</summary>
    private static RectF PreserveAspectRatio(RectF rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return rect;
        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = rect.Width / rect.Height;
        // A sprite relatively wider than the rectangle keeps the full width and loses height;
        // otherwise the reverse. A 2:1 sprite in a 100 by 100 rectangle becomes 100 by 50, and
        // with pivot.Y at 0.5 it moves up by 25 to stay centred.
        if (spriteRatio > rectRatio)
        {
            var height = rect.Width / spriteRatio;
            return new RectF(rect.X, rect.Y + (rect.Height - height) * pivot.Y, rect.Width, height);
        }
        var width = rect.Height * spriteRatio;
        return new RectF(rect.X + (rect.Width - width) * pivot.X, rect.Y, width, rect.Height);
    }

    private void FillSliced(VertexHelper vertices, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var ppu = MultipliedPixelsPerUnit;
        // Sprite pixels become canvas units first, and only then are the borders shrunk to fit,
        // because the rectangle is in canvas units.
        var border = AdjustedBorders(sprite.Border / ppu, r);
        var padding = sprite.Padding / ppu;
        var outer = sprite.Uv;
        var inner = GetInnerUv(sprite);
        // Four cut positions per axis, paired index by index with the texture cuts in us and vs.
        // Cell (x, y) lies between cuts x and x + 1 and cuts y and y + 1, so the corner cells keep
        // their size while the middle ones stretch.
        Span<float> xs = [r.X + padding.X, r.X + border.X, r.XMax - border.Z, r.XMax - padding.Z];
        Span<float> ys = [r.Y + padding.Y, r.Y + border.Y, r.YMax - border.W, r.YMax - padding.W];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        var color = Color32.FromColor(Color);
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                AddQuad(vertices, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>Borders scaled down together when the rectangle is smaller than both of them.</summary>
    private static Vector4 AdjustedBorders(Vector4 border, RectF rect)
    {
        // Each axis is scaled on its own. Borders of 30 and 10 in a width of 20 get the ratio 0.5
        // and become 15 and 5, so the two sides meet and the middle column has no width. A
        // negative width counts as 0, and the test for a positive sum avoids dividing by zero.
        var horizontal = border.X + border.Z;
        if (rect.Width < horizontal && horizontal > 0f)
        {
            var ratio = Math.Max(0f, rect.Width) / horizontal;
            border.X *= ratio;
            border.Z *= ratio;
        }
        var vertical = border.Y + border.W;
        if (rect.Height < vertical && vertical > 0f)
        {
            var ratio = Math.Max(0f, rect.Height) / vertical;
            border.Y *= ratio;
            border.W *= ratio;
        }
        return border;
    }

    /// <summary>Texture coordinates inside the sprite's nine-slice border: (u min, v min, u max, v max).</summary>
    public static Vector4 GetInnerUv(Sprite sprite)
    {
        var texture = sprite.Texture;
        // Without a texture there are no dimensions to divide by, so the sprite's outer
        // coordinates are returned as if it had no border.
        if (texture is null) return sprite.Uv;
        var rect = sprite.Rect;
        var b = sprite.Border;
        // Moves each edge of the sprite's pixel rectangle inwards by its border, then divides by
        // the texture size. A left edge at 32 with a border of 8 in a texture 128 wide gives 40 /
        // 128 = 0.3125.
        return new Vector4((rect.X + b.X) / texture.Width, (rect.Y + b.Y) / texture.Height, (rect.XMax - b.Z) / texture.Width, (rect.YMax - b.W) / texture.Height);
    }

    private void FillTiled(VertexHelper vertices, Sprite sprite)
    {
        // Tiling with borders keeps the nine-slice look; only borderless sprites repeat.
        if (HasBorder)
        {
            FillSliced(vertices, sprite);
            return;
        }
        var r = GetPixelAdjustedRect();
        var tile = sprite.Rect.Size / MultipliedPixelsPerUnit;
        // A tile without size would make the divisions below meaningless, and an empty rectangle
        // needs no tiles, so both become a single stretched quad.
        if (tile.X <= 0f || tile.Y <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            FillSimple(vertices, sprite);
            return;
        }
        // Rounding up counts the partly visible last tile: width 250 with tiles of 100 gives 3
        // columns. The counts are long so that their product does not overflow int for tiny tiles
        // in a large rectangle.
        var columns = (long)MathF.Ceiling(r.Width / tile.X);
        var rows = (long)MathF.Ceiling(r.Height / tile.Y);
        if (columns * rows > MaxTiles)
        {
            if (!_tooManyTilesReported)
            {
                _tooManyTilesReported = true;
                EngineLog.Warning($"Tiled image \"{SceneObject.Name}\" needs {columns * rows} tiles; only {MaxTiles} are drawn.");
            }
            // Rows are cut using the uncapped column count, so this must run before columns is
            // limited. 200 columns by 100 rows become 200 by 80, exactly 16000; 20000 columns give
            // one row, which the next line cuts to 16000 tiles. Whole rows from the minimum y
            // upwards are kept.
            rows = Math.Max(1, MaxTiles / Math.Max(1, columns));
            columns = Math.Min(columns, MaxTiles);
        }
        var uv = sprite.Uv;
        var color = Color32.FromColor(Color);
        for (var row = 0; row < rows; row++)
        {
            var y0 = r.Y + row * tile.Y;
            var y1 = MathF.Min(y0 + tile.Y, r.YMax);
            // A last row cut off by the rectangle's edge shows only the matching share of the
            // texture, so the pattern is cropped and not squeezed. Columns do the same with u1.
            var v1 = uv.Y + (uv.W - uv.Y) * ((y1 - y0) / tile.Y);
            for (var column = 0; column < columns; column++)
            {
                // Computed from the column number and not by adding up tile widths, so rounding
                // errors do not build up across many tiles.
                var x0 = r.X + column * tile.X;
                var x1 = MathF.Min(x0 + tile.X, r.XMax);
                var u1 = uv.X + (uv.Z - uv.X) * ((x1 - x0) / tile.X);
                AddQuad(vertices, new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(uv.X, uv.Y), new Vector2(u1, v1));
            }
        }
    }

    /// <summary>A filled image over the area <paramref name="d"/> (x min, y min, x max, y max) with texture coordinates <paramref name="uv"/>.</summary>
    private void FillFilled(VertexHelper vertices, Vector4 d, Vector4 uv)
    {
        if (_fillAmount <= 0f) return;
        var color = Color32.FromColor(Color);
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var min = new Vector2(d.X, d.Y);
            var max = new Vector2(d.Z, d.W);
            var uvMin = new Vector2(uv.X, uv.Y);
            var uvMax = new Vector2(uv.Z, uv.W);
            var axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
            // For straight fills only origin 1 starts at the far end (right or top); any other
            // value starts at the minimum side.
            var fromEnd = _fillOrigin == 1;
            var length = UIRect.Component(max, axis) - UIRect.Component(min, axis);
            var uvLength = UIRect.Component(uvMax, axis) - UIRect.Component(uvMin, axis);
            // Position and texture coordinate are cut by the same fraction, so the image is
            // uncovered without being stretched. For an area from 0 to 200 and an amount of 0.25,
            // the visible part is 150 to 200 from the end and 0 to 50 from the start.
            if (fromEnd)
            {
                UIRect.SetComponent(ref min, axis, UIRect.Component(max, axis) - length * _fillAmount);
                UIRect.SetComponent(ref uvMin, axis, UIRect.Component(uvMax, axis) - uvLength * _fillAmount);
            }
            else
            {
                UIRect.SetComponent(ref max, axis, UIRect.Component(min, axis) + length * _fillAmount);
                UIRect.SetComponent(ref uvMax, axis, UIRect.Component(uvMin, axis) + uvLength * _fillAmount);
            }
            AddQuad(vertices, min, max, color, uvMin, uvMax);
            return;
        }
        // A full radial fill looks the same from any origin and in either direction, so one quad
        // replaces the fan. FillRadial therefore only sees amounts strictly between 0 and 1.
        if (_fillAmount >= 1f)
        {
            AddQuad(vertices, new Vector2(d.X, d.Y), new Vector2(d.Z, d.W), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        FillRadial(vertices, d, uv, color);
    }

    /// <summary>
    /// The sector of the unit square swept from the origin's start direction by the fill amount,
    /// as a triangle fan, then mapped onto the drawn area; working in the unit square makes half a
    /// radial-90 fill reach the opposite corner whatever the rectangle's aspect.
    /// </summary>
    private void FillRadial(VertexHelper vertices, Vector4 d, Vector4 uv, Color32 color)
    {
        // Wraps any integer into 0 to 3, negative ones included: -1 % 4 is -1, plus 4 is 3.
        var origin = ((_fillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float range;
        float ccwStart;
        // The angle from which a counterclockwise turn by range covers the whole square as seen
        // from centre. The tables below must keep centre, range and this angle consistent for each
        // origin.
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = origin switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(1f, 1f), _ => new(1f, 0f) };
                range = MathF.PI / 2f;
                ccwStart = origin switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f } * MathF.PI / 180f;
                break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(0.5f, 0f), 1 => new(0f, 0.5f), 2 => new(0.5f, 1f), _ => new(1f, 0.5f) };
                range = MathF.PI;
                ccwStart = origin switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f } * MathF.PI / 180f;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                range = MathF.PI * 2f;
                ccwStart = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f } * MathF.PI / 180f;
                break;
        }
        var sweep = range * _fillAmount;
        // Clockwise fills sweep the same range from its other end. A full circle needs no shift,
        // because adding a whole turn leads back to the same direction.
        var start = _fillClockwise && _fillMethod != FillMethod.Radial360 ? ccwStart + range : ccwStart;
        var direction = _fillClockwise ? -1f : 1f;

        // Holds the rim only: the two edge points plus at most four corners, so six of the eight
        // places at most.
        Span<Vector2> points = stackalloc Vector2[8];
        Span<float> angles = stackalloc float[4];
        var count = 0;
        points[count++] = RayToSquareEdge(centre, start);
        Span<Vector2> corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        var cornerCount = 0;
        Span<Vector2> between = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var offset = corners[i] - centre;
            // For Radial90 the centre is itself a corner; it has no direction and is already the
            // fan's hub.
            if (offset.LengthSquared() < 1e-12f) continue;
            // Angle of the corner measured along the sweep, wrapped below into 0 up to a full turn
            // so that it can be compared with sweep whichever way the fill turns.
            var relative = (MathF.Atan2(offset.Y, offset.X) - start) * direction;
            relative %= MathF.PI * 2f;
            if (relative < 0f) relative += MathF.PI * 2f;
            // Corners at the start or at or past the end are left out, as the two edge points
            // already close the sector there. Take Radial90, origin 0, clockwise, amount 0.75: the
            // sweep runs 67.5 degrees down from 90, only corner (1, 1) at 45 lies inside, and the
            // rim is (0, 1), (1, 1) and about (1, 0.41).
            if (relative <= 1e-6f || relative >= sweep) continue;
            // Insert in order of angle along the sweep.
            var at = cornerCount;
            while (at > 0 && angles[at - 1] > relative)
            {
                angles[at] = angles[at - 1];
                between[at] = between[at - 1];
                at--;
            }
            angles[at] = relative;
            between[at] = corners[i];
            cornerCount++;
        }
        for (var i = 0; i < cornerCount; i++) points[count++] = between[i];
        points[count++] = RayToSquareEdge(centre, start + sweep * direction);

        // The helper may already hold vertices, so indices count from here: the hub is at first,
        // the rim follows from first + 1, and n rim points give n - 1 triangles.
        var first = vertices.CurrentVertCount;
        vertices.AddVert(MapUnit(centre, d), color, MapUv(centre, uv));
        for (var i = 0; i < count; i++) vertices.AddVert(MapUnit(points[i], d), color, MapUv(points[i], uv));
        for (var i = 0; i < count - 1; i++) vertices.AddTriangle(first, first + 1 + i, first + 2 + i);
    }

    private static Vector3 MapUnit(Vector2 unit, Vector4 area) =>
        new(area.X + (area.Z - area.X) * unit.X, area.Y + (area.W - area.Y) * unit.Y, 0f);

    private static Vector2 MapUv(Vector2 unit, Vector4 uv) =>
        new(uv.X + (uv.Z - uv.X) * unit.X, uv.Y + (uv.W - uv.Y) * unit.Y);

    /// <summary>Where a ray from <paramref name="from"/> (inside or on the unit square) at <paramref name="angle"/> leaves the square.</summary>
    private static Vector2 RayToSquareEdge(Vector2 from, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = float.MaxValue;
        // The nearest side hit along either axis ends the ray. Components close to zero are
        // skipped, because rounding would otherwise break rays along an edge: from (0, 0) at 90
        // degrees the cosine can come out slightly negative, and the division would give t = 0 and
        // leave the point at the centre.
        if (dir.X > 1e-6f) t = MathF.Min(t, (1f - from.X) / dir.X);
        else if (dir.X < -1e-6f) t = MathF.Min(t, -from.X / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (1f - from.Y) / dir.Y);
        else if (dir.Y < -1e-6f) t = MathF.Min(t, -from.Y / dir.Y);
        if (t == float.MaxValue) t = 0f;
        var p = from + dir * t;
        // Removes rounding that would put the point just outside the square, and so outside the
        // drawn area and the sprite's texture region.
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    /// <summary>With an alpha threshold, the point hits only where the sprite's alpha reaches it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        var threshold = _alphaHitTestMinimumThreshold;
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        var sprite = ActiveSprite;
        var texture = sprite?.Texture;
        var rect = RectTransform;
        // With nothing to sample, the alpha test cannot apply and the whole rectangle hits.
        if (sprite is null || texture is null || rect is null) return true;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(rect, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        var full = FullSpriteSize(sprite);
        // The two type patterns bind together before the &&, so the aspect setting is required for
        // both types. The shrunken rectangle makes points in the empty margins fall outside the
        // sprite.
        if (_preserveAspect && _type is ImageType.Simple or ImageType.Filled) r = PreserveAspectRatio(r, full, rect.Pivot);
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var x = local.X - r.X;
        var y = local.Y - r.Y;
        Vector2 pixel;
        switch (_type)
        {
            case ImageType.Sliced when HasBorder:
            case ImageType.Tiled when HasBorder:
            {
                var ppu = MultipliedPixelsPerUnit;
                var border = AdjustedBorders(sprite.Border / ppu, r);
                var padding = sprite.Padding / ppu;
                // Drawn slices begin inside the padding, so position, size and borders are all
                // reduced by it before the mapping. The border differences are the on-screen
                // widths of the outer slices.
                pixel = new Vector2(
                    SliceToPixel(x - padding.X, r.Width - padding.X - padding.Z, border.X - padding.X, border.Z - padding.Z, sprite.Border.X, sprite.Border.Z, sprite.Rect.Width),
                    SliceToPixel(y - padding.Y, r.Height - padding.Y - padding.W, border.Y - padding.Y, border.W - padding.W, sprite.Border.Y, sprite.Border.W, sprite.Rect.Height));
                break;
            }
            case ImageType.Tiled:
            {
                var ppu = MultipliedPixelsPerUnit;
                // Multiplying by pixels per unit turns the position into sprite pixels, and Repeat
                // folds it into a single tile.
                pixel = new Vector2(Repeat(x * ppu, sprite.Rect.Width), Repeat(y * ppu, sprite.Rect.Height));
                break;
            }
            default:
                // Scales to the untrimmed sprite, then subtracts the padding to count from the
                // trimmed rectangle. Points over trimmed padding come out negative or too large
                // and are rejected by the range check below.
                pixel = new Vector2(x / r.Width * full.X - sprite.Padding.X, y / r.Height * full.Y - sprite.Padding.Y);
                break;
        }
        if (pixel.X < 0f || pixel.Y < 0f || pixel.X > sprite.Rect.Width || pixel.Y > sprite.Rect.Height) return false;
        var u = (sprite.Rect.X + pixel.X) / texture.Width;
        var v = (sprite.Rect.Y + pixel.Y) / texture.Height;
        return texture.GetAlpha(u, v) >= threshold;
    }

    // Maps a position along one axis of a sliced image back to sprite pixels.
    private static float SliceToPixel(float position, float size, float startBorder, float endBorder, float startPixels, float endPixels, float spritePixels)
    {
        // Inverts the slicing in three pieces. With size 200, borders of 10 drawn from 20 pixels
        // each and a sprite of 100 pixels, position 5 maps to 10, position 195 to 90 and position
        // 100 to 20 + 90 / 180 * 60 = 50. A piece without width is never divided by; its edge
        // pixel is used.
        if (position < startBorder) return startBorder > 0f ? position / startBorder * startPixels : 0f;
        if (position > size - endBorder) return endBorder > 0f ? spritePixels - (size - position) / endBorder * endPixels : spritePixels;
        var middle = size - startBorder - endBorder;
        var middlePixels = spritePixels - startPixels - endPixels;
        return startPixels + (middle > 0f ? (position - startBorder) / middle * middlePixels : 0f);
    }

    /// <summary>
    /// Floor, unlike the % operator, also brings negative values into range: -10 with length 100
    /// gives 90.
    /// </summary>
    private static float Repeat(float value, float length) => length <= 0f ? 0f : value - MathF.Floor(value / length) * length;

    /// <summary>
    /// Empty, like the vertical one, because the size properties compute their values when read and
    /// have nothing to prepare.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float MinWidth => 0f;

    public virtual float PreferredWidth => PreferredSize(0);

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

    public virtual float PreferredHeight => PreferredSize(1);

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;

    private float PreferredSize(int axis)
    {
        var sprite = ActiveSprite;
        if (sprite is null) return 0f;
        // The pattern covers both types and HasBorder applies to either. Such an image can stretch
        // or shrink its middle, so it only asks for room for its two borders on the axis: 20 and
        // 20 pixels at 2 pixels per unit give 20 units.
        if (_type is ImageType.Sliced or ImageType.Tiled && HasBorder)
        {
            var b = sprite.Border;
            return (axis == 0 ? b.X + b.Z : b.Y + b.W) / MultipliedPixelsPerUnit;
        }
        var full = FullSpriteSize(sprite);
        return (axis == 0 ? full.X : full.Y) / PixelsPerUnit;
    }

    /// <summary>
    /// Shared by setters whose value changes the mesh but not the texture. An equal value returns
    /// early, so setting the same fill amount each frame costs no rebuild.
    /// </summary>
    private void SetMesh<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
