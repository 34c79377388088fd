using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Gallery;

/// <summary>The gallery's pictures, drawn in code with anti-aliased edges (coverage from the distance to the shape).</summary>
internal static class GalleryTextures
{
    /// <summary>A white rounded rectangle; its border keeps the corners when sliced.</summary>
    public static Sprite RoundedPanel(int radius)
    {
        var size = radius * 2 + 4;
        var texture = Paint(size, size, "rounded panel", (x, y) =>
        {
            var d = RoundedBoxDistance(x, y, size, size, radius);
            return Color.White.WithAlpha(Coverage(d));
        });
        var border = radius + 1;
        return new Sprite("rounded panel", texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), border: new Vector4(border));
    }

    /// <summary>A nine-slice frame: gold rim, corner studs and a dark translucent middle.</summary>
    public static Sprite Frame()
    {
        const int size = 48;
        const int radius = 8;
        var rim = Color.FromBytes(226, 182, 92);
        var fill = Color.FromBytes(18, 22, 32, 200);
        var texture = Paint(size, size, "frame", (x, y) =>
        {
            var outer = RoundedBoxDistance(x, y, size, size, radius);
            var inner = outer + 3f;
            var color = Color.Lerp(rim, fill, Coverage(inner));
            // A stud in each corner.
            var cx = x < size / 2 ? 9.5f : size - 9.5f;
            var cy = y < size / 2 ? 9.5f : size - 9.5f;
            var stud = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - 2.5f;
            color = Color.Lerp(color, rim, Coverage(stud));
            return color.WithAlpha(color.A * Coverage(outer));
        });
        return new Sprite("frame", texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), border: new Vector4(16));
    }

    /// <summary>A gradient from <paramref name="from"/> to <paramref name="to"/>, left to right or bottom to top.</summary>
    public static Texture2D Gradient(Color from, Color to, bool vertical)
    {
        const int length = 256;
        return Paint(vertical ? 1 : length, vertical ? length : 1, "gradient", (x, y) =>
            Color.Lerp(from, to, (vertical ? y : x) / (float)(length - 1)));
    }

    public static Sprite Circle()
    {
        const int size = 128;
        var texture = Paint(size, size, "circle", (x, y) =>
            Color.White.WithAlpha(Coverage(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) - size / 2f + 1f)));
        return Sprite.FromTexture(texture, "circle");
    }

    /// <summary>A colour wheel with a white ring: shows what the grey and silhouette shaders do.</summary>
    public static Sprite Badge()
    {
        const int size = 96;
        var texture = Paint(size, size, "badge", (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(size / 2f);
            var r = p.Length();
            var hue = (MathF.Atan2(p.Y, p.X) / (2f * MathF.PI) + 1f) % 1f;
            var color = Hue(hue);
            var ring = MathF.Abs(r - 30f) - 3f;
            color = Color.Lerp(color, Color.White, Coverage(ring));
            return color.WithAlpha(Coverage(r - size / 2f + 1f));
        });
        return Sprite.FromTexture(texture, "badge");
    }

    /// <summary>Diagonal stripes, to make clipping easy to see.</summary>
    public static Texture2D Stripes(Color a, Color b)
    {
        const int size = 64;
        return Paint(size, size, "stripes", (x, y) =>
        {
            var t = ((x + y) % 16) / 16f;
            return Color.Lerp(a, b, Coverage((MathF.Abs(t - 0.5f) - 0.25f) * 16f));
        });
    }

    /// <summary>A check mark: two strokes.</summary>
    public static Sprite Check()
    {
        const int size = 32;
        var a = new Vector2(7f, 16f);
        var b = new Vector2(13f, 9f);
        var c = new Vector2(25f, 24f);
        var texture = Paint(size, size, "check", (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)) - 2.2f;
            return Color.White.WithAlpha(Coverage(d));
        });
        return Sprite.FromTexture(texture, "check");
    }

    /// <summary>A small downward triangle for the dropdown.</summary>
    public static Sprite Arrow()
    {
        const int size = 16;
        var texture = Paint(size, size, "arrow", (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // Inside when above both slanted edges and below the top edge.
            var left = Vector2.Dot(p - new Vector2(8f, 4f), Vector2.Normalize(new Vector2(-1f, 0.9f)));
            var right = Vector2.Dot(p - new Vector2(8f, 4f), Vector2.Normalize(new Vector2(1f, 0.9f)));
            var top = 12f - p.Y;
            var d = -MathF.Min(MathF.Min(left, right), top);
            return Color.White.WithAlpha(Coverage(d));
        });
        return Sprite.FromTexture(texture, "arrow");
    }

    private static Texture2D Paint(int width, int height, string name, Func<int, int, Color> pixel)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, name);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            texture.SetPixel(x, y, pixel(x, y));
        texture.Apply();
        return texture;
    }

    // Signed distance from the pixel centre to the edge of a rounded box filling the texture (negative inside).
    private static float RoundedBoxDistance(int x, int y, int width, int height, float radius)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(width / 2f, height / 2f);
        var half = new Vector2(width / 2f - 1f, height / 2f - 1f);
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Color Hue(float h)
    {
        var r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(r, g, b);
    }
}
