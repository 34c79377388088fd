/*
 * Steps through an array of sprites over time and draws the current one as a single quad. OnEnable
 * resets the index, then Update advances it when the next step is due and stores the chosen sprite
 * through mSprite, which marks the graphic dirty. The texture, the preferred size and the mesh are
 * all taken from that sprite through Current. Hit testing maps the touched point back to a texture
 * pixel, using the same untrimmed sprite size as the drawing.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

/// <summary>
/// A flip-book image: shows one sprite of <see cref="sprites"/> at a time and steps through them at
/// <see cref="framerate"/> frames a second (negative plays backwards, 0 stops), looped or once (a one-shot
/// deactivates its object on the last frame). It draws like a simple image, keeps the sprite's aspect on
/// request, reports the sprite's size as its preferred size and can let touches through transparent pixels.
/// </summary>
public class ImageAnimation : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public Sprite[]? sprites;
    public int framerate = 20;
    public bool m_isLoop = true;
    public bool m_ignoreTimeScale = true;
    /// <summary>
    /// Moves by whole steps and is wrapped by Update into [0, sprite count) before it is used as an
    /// index.
    /// </summary>
    public float m_Index;
    /// <summary>
    /// Assigning this field directly skips the SetAllDirty call made by mSprite, so the change
    /// would not itself request a redraw.
    /// </summary>
    public Sprite? m_Sprite;
    public bool preserveAspect;
    /// <summary>
    /// At 1 or more the pixel test is off and every point counts as a hit.
    /// </summary>
    public float m_EventAlphaThreshold = 1f;

    /// <summary>Time on the chosen clock at which the next step is due.</summary>
    public double mUpdate;

    public Sprite[]? Sprites { get => sprites; set => sprites = value; }

    public int Framerate { get => framerate; set => framerate = value; }

    public bool mIsLoop { get => m_isLoop; set => m_isLoop = value; }

    public bool IgnoreTimeScale { get => m_ignoreTimeScale; set => m_ignoreTimeScale = value; }

    public float mIndex { get => m_Index; set => m_Index = value; }

    public float eventAlphaThreshold { get => m_EventAlphaThreshold; set => m_EventAlphaThreshold = value; }

    public Sprite? mSprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            SetAllDirty();
        }
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            if (preserveAspect == value)
                return;
            // Only the drawn quad depends on this, not the preferred size, so dirtying the
            // vertices is enough.
            preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public void setColor(Color color) => Color = color;

    /// <summary>Stores <paramref name="next"/>; true when it differs from what was there.</summary>
    public static bool SetColor(ref Color current, Color next)
    {
        var changed = current != next;
        current = next;
        return changed;
    }

    /// <summary>
    /// Treats a destroyed sprite like a missing one; drawing, sizing and hit testing read the
    /// sprite through here.
    /// </summary>
    Sprite? Current => m_Sprite is { IsAlive: true } sprite ? sprite : null;

    public override Texture? MainTexture => Current?.Texture;

    /// <summary>
    /// Sprite pixels per canvas unit, with 100 standing in for a missing sprite or canvas. A 200
    /// sprite on a 100 canvas gives 2, so 64 pixels ask for 32 units.
    /// </summary>
    public float pixelsPerUnit => (Current?.PixelsPerUnit ?? 100f) / (Canvas?.ReferencePixelsPerUnit ?? 100f);

    public bool hasBorder => Current is { } sprite && sprite.Border != Vector4.Zero;

    public float MinWidth => 0f;

    public float PreferredWidth => Current is { } sprite ? sprite.Rect.Width / pixelsPerUnit : 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => Current is { } sprite ? sprite.Rect.Height / pixelsPerUnit : 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Index = 0;
        // An empty array hides the object, while a null one leaves it active and showing whatever
        // sprite it has.
        if (sprites is { Length: 0 })
        {
            SceneObject.SetActive(false);
            return;
        }
        // The index stays 0 here, so the first forward step selects sprites[1] as well. A sprite
        // that is already set is kept.
        if (m_Sprite is null && sprites is { Length: > 1 })
            mSprite = sprites[1];
    }

    protected override void Update()
    {
        // Returns before the division by framerate below and leaves the index where it is, so
        // playback can resume from there.
        if (framerate == 0)
            return;
        var time = m_ignoreTimeScale ? Engine.Time.UnscaledTime : Engine.Time.Time;
        if (time <= mUpdate)
            return;
        var count = sprites?.Length ?? 0;
        if (count == 0)
            return;
        // With 5 sprites, forward from 4 gives 5 and wraps to 0; backward from 0 gives -1 and
        // wraps to 4.
        m_Index = RepeatIndex(m_Index + (framerate > 0 ? 1 : -1), count);
        // Counted from now rather than from the missed due time, so a slow frame delays the
        // animation instead of skipping sprites. A rate of 20 or -20 waits 0.05 seconds.
        mUpdate = time + Math.Abs(1.0 / framerate);
        mSprite = sprites![(int)MathF.Floor(m_Index)];
        if (!m_isLoop && (int)m_Index == count - 1)
            SceneObject.SetActive(false);
    }

    public void SetNativeSize()
    {
        var sprite = Current;
        if (sprite is null || RectTransform is not { } rect)
            return;
        // With both anchors at one point, SizeDelta is the size itself and no longer depends on
        // the parent's size.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = sprite.Rect.Size / pixelsPerUnit;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        var sprite = Current;
        if (sprite is null)
        {
            base.OnPopulateMesh(vertices);
            return;
        }
        vertices.Clear();
        var d = GetDrawingDimensions(sprite, preserveAspect);
        var uv = sprite.Uv;
        AddQuad(vertices, new Vector2(d.X, d.Y), new Vector2(d.Z, d.W), Color32.FromColor(Color), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>The drawn area (left, bottom, right, top): the rectangle less the sprite's transparent padding, its aspect kept on request.</summary>
    Vector4 GetDrawingDimensions(Sprite sprite, bool preserve)
    {
        var padding = sprite.Padding;
        var size = FullSize(sprite);
        var r = GetPixelAdjustedRect();
        var w = MathF.Round(size.X);
        var h = MathF.Round(size.Y);
        // A sprite without size would divide by zero below, so it fills the whole rectangle.
        if (w <= 0f || h <= 0f)
            return new Vector4(r.X, r.Y, r.XMax, r.YMax);
        // Edges of the visible part as fractions of the untrimmed size. With 80 pixels packed and
        // 10 trimmed on each side, the full width is 100 and the fractions are 0.1 and 0.9, so a
        // 200-wide rectangle is drawn from 20 to 180.
        var f = new Vector4(padding.X / w, padding.Y / h, (w - padding.Z) / w, (h - padding.W) / h);
        if (preserve && r.Width > 0f && r.Height > 0f)
        {
            var pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
            // A sprite wider in proportion keeps the width and shrinks the height, otherwise the
            // reverse; the pivot shares out the spare space. A 200x100 sprite in a 100x100
            // rectangle becomes 50 high, with 25 below it at pivot 0.5.
            if (size.X / size.Y > r.Width / r.Height)
            {
                var height = r.Width * size.Y / size.X;
                r = new RectF(r.X, r.Y + (r.Height - height) * pivot.Y, r.Width, height);
            }
            else
            {
                var width = r.Height * size.X / size.Y;
                r = new RectF(r.X + (r.Width - width) * pivot.X, r.Y, width, r.Height);
            }
        }
        return new Vector4(r.X + r.Width * f.X, r.Y + r.Height * f.Y, r.X + r.Width * f.Z, r.Y + r.Height * f.W);
    }

    // The sprite's size with the transparent padding trimmed when it was packed.
    static Vector2 FullSize(Sprite sprite) =>
        sprite.Rect.Size + new Vector2(sprite.Padding.X + sprite.Padding.Z, sprite.Padding.Y + sprite.Padding.W);

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        var sprite = Current;
        if (m_EventAlphaThreshold >= 1f || sprite is null || RectTransform is not { } rect)
            return true;
        var texture = sprite.Texture;
        // Needs four bytes for each pixel; without them the alpha cannot be tested, so the point
        // is accepted after logging an error.
        if (texture is null || texture.Pixels.Length < texture.Width * texture.Height * 4)
        {
            zxlogger.logerror("Using clickAlphaThreshold lower than 1 on Image whose sprite texture cannot be read. "
                + $"The texture of \"{sprite.Name}\" has no readable pixels on \"{SceneObject.Name}\"." + " Also make sure to disable sprite packing for this sprite.");
            return true;
        }
        UIGeometry.ScreenPointToLocalPointInRectangle(rect, screenPoint, eventCamera, out var local);
        var r = GetPixelAdjustedRect();
        if (r.Width <= 0f || r.Height <= 0f)
            return true;
        var x = local.X - r.X;
        var y = local.Y - r.Y;
        var full = FullSize(sprite);
        // Scales the point to the untrimmed sprite, then removes the left and bottom padding. In a
        // 200-wide rectangle with full width 100 and padding 10, x = 20 gives pixel 0.
        var pixel = new Vector2(full.X * x / r.Width - sprite.Padding.X, full.Y * y / r.Height - sprite.Padding.Y);
        var tr = sprite.Rect;
        // Clamping stops the lookup from reaching a neighbouring sprite in a shared texture; a
        // point over trimmed padding reads the nearest edge.
        var u = (tr.X + Math.Clamp(pixel.X, 0f, tr.Width)) / texture.Width;
        var v = (tr.Y + Math.Clamp(pixel.Y, 0f, tr.Height)) / texture.Height;
        return texture.GetAlpha(u, v) >= m_EventAlphaThreshold;
    }

    /// <summary><paramref name="val"/> brought into [0, <paramref name="max"/>); 0 when max is below 1.</summary>
    public static float RepeatIndex(float val, float max)
    {
        // Also keeps the loops below from running forever on a max of 0.
        if (max < 1f)
            return 0f;
        while (val >= max) val -= max;
        while (val < 0f) val += max;
        return val;
    }

    /// <summary>Border sides scaled down where together they are wider (or taller) than the rectangle.</summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, RectF rect)
    {
        var width = border.X + border.Z;
        // The zero test prevents a division by zero when the rectangle's width is negative.
        // Borders of 30 and 30 in a width of 40 are scaled by 2/3 to 20 each; height is handled
        // separately, so the two scales can differ.
        if (width != 0f && width > rect.Width)
        {
            var scale = rect.Width / width;
            border.X *= scale;
            border.Z *= scale;
        }
        var height = border.Y + border.W;
        if (height != 0f && height > rect.Height)
        {
            var scale = rect.Height / height;
            border.Y *= scale;
            border.W *= scale;
        }
        return border;
    }
}
