using System.Runtime.InteropServices;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// The glyphs of one font, rasterised on demand into one texture (white, coverage in alpha) that doubles
/// in size when full, so a text always draws with a single texture. Glyphs the font lacks come from the
/// registry's fallback fonts; a glyph found nowhere is drawn as a hollow box. Bold is synthesised by
/// smearing the coverage sideways; italic by shearing the quad, so it shares the upright glyphs.
/// </summary>
public sealed class FontAtlas
{
    private const int InitialSize = 256;
    private const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly FontRegistry _registry;
    private readonly Dictionary<int, (FontFace? Face, int Glyph)> _faceOf = new();
    private readonly Dictionary<GlyphKey, GlyphSlot> _glyphs = new();
    private readonly GlyphPacker _packer = new(InitialSize, InitialSize);
    private readonly Lock _gate = new();
    private byte[] _coverage = new byte[64 * 64];
    private bool _reportedMissing;
    private bool _rebuildPending;

    internal FontAtlas(Font font, FontFace? face, FontRegistry registry)
    {
        Font = font;
        Face = face;
        _registry = registry;
        Texture = CreateTexture(InitialSize, InitialSize);
    }

    public Font Font { get; }

    /// <summary>The texture holding every glyph drawn so far; replaced by a larger one when it fills up.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>
    /// Raised when the texture was replaced by a larger one or cleared: texture coordinates of every glyph
    /// changed, so meshes built with this atlas must be rebuilt.
    /// </summary>
    public event Action<FontAtlas>? TextureRebuilt;

    /// <summary>The font's own face; null when its bytes could not be read (then every glyph is a fallback).</summary>
    internal FontFace? Face { get; }

    /// <summary>Counts the times every glyph was dropped from the texture; a layout that rasterised
    /// glyphs across a clear must rasterise them again.</summary>
    internal int ClearCount { get; private set; }

    public FontMetrics GetMetrics(int size)
    {
        var face = Face ?? _registry.FirstDefaultFace();
        if (face is null) return new FontMetrics(size * 0.8f, size * -0.2f, 0f);
        var scale = size * face.EmScale;
        return new FontMetrics(face.Ascent * scale, face.Descent * scale, face.LineGap * scale);
    }

    /// <summary>Puts the characters into the texture at the given size and style (for effects that sample a glyph).</summary>
    public void RequestCharacters(string characters, int size, FontStyle style)
    {
        var bold = style is FontStyle.Bold or FontStyle.BoldItalic;
        foreach (var c in characters.AsSpan()) Rasterise(new GlyphKey(c, size, bold));
        RaisePendingRebuild();
    }

    /// <summary>The glyph's placement and texture coordinates, when it has been put into the texture.
    /// The rectangle is the upright quad; italic text shears it.</summary>
    public bool TryGetCharacterInfo(int codepoint, int size, FontStyle style, out CharacterInfo info)
    {
        var key = new GlyphKey(codepoint, size, style is FontStyle.Bold or FontStyle.BoldItalic);
        lock (_gate)
        {
            if (!_glyphs.TryGetValue(key, out var slot) || (slot.HasPixels && !slot.IsRasterised))
            {
                info = default;
                return false;
            }
            info = new CharacterInfo(slot.Advance, new RectF(slot.Left, slot.Bottom, slot.Width, slot.Height), slot.HasPixels ? GetUv(slot) : default);
            return true;
        }
    }

    /// <summary>Metrics of a glyph (measured once per size and boldness, nothing rasterised).</summary>
    internal GlyphSlot GetGlyph(int codepoint, int size, bool bold)
    {
        var key = new GlyphKey(codepoint, size, bold);
        lock (_gate)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_glyphs, key, out var exists);
            if (!exists) slot = Measure(key);
            return slot;
        }
    }

    /// <summary>Kerning between two code points drawn by the same face, as a fraction of the font size.</summary>
    internal float GetKerning(int left, int right)
    {
        lock (_gate)
        {
            var (leftFace, leftGlyph) = FaceFor(left);
            var (rightFace, rightGlyph) = FaceFor(right);
            if (leftFace is null || leftFace != rightFace) return 0f;
            return leftFace.GetKerning(leftGlyph, rightGlyph) * leftFace.EmScale;
        }
    }

    /// <summary>Makes sure the glyph is in the texture; returns its slot (unrasterised only when it can never fit).</summary>
    internal GlyphSlot Rasterise(GlyphKey key)
    {
        lock (_gate)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_glyphs, key, out var exists);
            if (!exists) slot = Measure(key);
            if (!slot.HasPixels || slot.IsRasterised) return slot;
            var width = slot.Width + 2 * Padding;
            var height = slot.Height + 2 * Padding;
            int x, y;
            while (!_packer.TryPack(width, height, out x, out y))
            {
                if (Enlarge()) continue;
                Clear();
                // Clearing keeps the dictionary's entries, so the slot reference stays valid.
                if (!_packer.TryPack(width, height, out x, out y)) return slot;
                break;
            }
            slot.AtlasX = x + Padding;
            slot.AtlasY = y + Padding;
            Draw(key, slot);
            Texture.Apply();
            return slot;
        }
    }

    /// <summary>Raises <see cref="TextureRebuilt"/> once for the rebuilds of the last requests, outside the lock.</summary>
    internal void RaisePendingRebuild()
    {
        lock (_gate)
        {
            if (!_rebuildPending) return;
            _rebuildPending = false;
        }
        TextureRebuilt?.Invoke(this);
    }

    internal RectF GetUv(in GlyphSlot slot)
    {
        float w = Texture.Width, h = Texture.Height;
        return new RectF(slot.AtlasX / w, slot.AtlasY / h, slot.Width / w, slot.Height / h);
    }

    private GlyphSlot Measure(GlyphKey key)
    {
        var (face, glyph) = FaceFor(key.Codepoint);
        if (face is null) return MeasureBox(key.Size);
        var scale = key.Size * face.EmScale;
        var (x0, y0, x1, y1) = face.GetBitmapBox(glyph, scale);
        var hasPixels = x1 > x0 && y1 > y0;
        var extra = key.Bold && hasPixels ? BoldExtra(key.Size) : 0;
        return new GlyphSlot
        {
            Advance = face.GetAdvance(glyph) * scale + extra,
            Left = x0,
            Bottom = -y1,
            Width = hasPixels ? x1 - x0 + extra : 0,
            Height = hasPixels ? y1 - y0 : 0,
            AtlasX = -1,
            AtlasY = -1,
            Face = face,
            GlyphIndex = glyph,
            Scale = scale,
        };
    }

    private static GlyphSlot MeasureBox(int size)
    {
        var margin = Math.Max(1, (int)MathF.Round(size * 0.06f));
        var width = Math.Max(3, (int)MathF.Round(size * 0.5f));
        return new GlyphSlot
        {
            Advance = width + 2 * margin,
            Left = margin,
            Bottom = 0,
            Width = width,
            Height = Math.Max(4, (int)MathF.Round(size * 0.7f)),
            AtlasX = -1,
            AtlasY = -1,
        };
    }

    private static int BoldExtra(int size) => Math.Max(1, (int)MathF.Round(size / 16f));

    private (FontFace? Face, int Glyph) FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var found)) return found;
        var glyph = Face?.FindGlyph(codepoint) ?? 0;
        found = glyph != 0 ? (Face, glyph) : _registry.FindFallback(codepoint);
        if (found.Face is null && !_reportedMissing)
        {
            _reportedMissing = true;
            EngineLog.Warning($"Font \"{Font.Name}\" and its fallback fonts have no glyph for U+{codepoint:X4}; such characters are drawn as boxes.");
        }
        _faceOf[codepoint] = found;
        return found;
    }

    private void Draw(GlyphKey key, in GlyphSlot slot)
    {
        var pixels = Texture.Pixels;
        var stride = Texture.Width;
        if (slot.Face is null)
        {
            DrawBox(pixels, stride, slot, Math.Max(1, key.Size / 16));
            return;
        }
        var extra = key.Bold ? BoldExtra(key.Size) : 0;
        var sourceWidth = slot.Width - extra;
        if (_coverage.Length < sourceWidth * slot.Height) _coverage = new byte[sourceWidth * slot.Height * 2];
        slot.Face.Rasterise(slot.GlyphIndex, slot.Scale, _coverage, sourceWidth, slot.Height);
        for (var row = 0; row < slot.Height; row++)
        {
            // Coverage comes top row first; the texture holds the bottom row first.
            var target = ((slot.AtlasY + slot.Height - 1 - row) * stride + slot.AtlasX) * 4 + 3;
            var source = row * sourceWidth;
            for (var column = 0; column < slot.Width; column++)
            {
                byte alpha = 0;
                for (var k = Math.Max(0, column - sourceWidth + 1); k <= extra && k <= column; k++)
                    alpha = Math.Max(alpha, _coverage[source + column - k]);
                pixels[target + column * 4] = alpha;
            }
        }
    }

    private static void DrawBox(byte[] pixels, int stride, in GlyphSlot slot, int thickness)
    {
        for (var row = 0; row < slot.Height; row++)
        for (var column = 0; column < slot.Width; column++)
        {
            var edge = row < thickness || row >= slot.Height - thickness || column < thickness || column >= slot.Width - thickness;
            pixels[((slot.AtlasY + row) * stride + slot.AtlasX + column) * 4 + 3] = edge ? (byte)255 : (byte)0;
        }
    }

    /// <summary>Doubles the texture, keeping every glyph at its pixel position.</summary>
    private bool Enlarge()
    {
        var old = Texture;
        if (old.Width >= MaxSize) return false;
        var larger = CreateTexture(old.Width * 2, old.Height * 2);
        for (var row = 0; row < old.Height; row++)
            Buffer.BlockCopy(old.Pixels, row * old.Width * 4, larger.Pixels, row * larger.Width * 4, old.Width * 4);
        _packer.Grow(larger.Width, larger.Height);
        Texture = larger;
        _rebuildPending = true;
        return true;
    }

    /// <summary>Drops every glyph from the full texture; the texts on screen request theirs again when rebuilt.</summary>
    private void Clear()
    {
        _packer.Reset();
        foreach (var key in _glyphs.Keys)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_glyphs, key);
            slot.AtlasX = slot.AtlasY = -1;
        }
        var pixels = Texture.Pixels;
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 0;
        Texture.Apply();
        ClearCount++;
        _rebuildPending = true;
    }

    private Texture2D CreateTexture(int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, $"{Font.Name} glyphs");
        // White everywhere so filtering at glyph edges blends coverage, not colour.
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        return texture;
    }
}
