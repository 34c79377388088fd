namespace Harbor.Engine.UI;

/// <summary>
/// Shelf packing of glyph rectangles into a texture that can grow. Rectangles keep their pixel position
/// when the area grows, so only their texture coordinates change.
/// </summary>
internal sealed class GlyphPacker
{
    // The bottom rows stay empty: texture coordinate (0, 0) then samples nothing, which is how
    // placeholders and quads draw no pixels with the font's texture.
    private const int ReservedRows = 2;

    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    public GlyphPacker(int width, int height)
    {
        Width = width;
        Height = height;
        Reset();
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            // A much taller shelf would waste most of its height on a small glyph.
            if (height > shelf.Height || height * 2 < shelf.Height || shelf.X + width > Width) continue;
            x = shelf.X;
            y = shelf.Y;
            _shelves[i] = shelf with { X = shelf.X + width };
            return true;
        }
        if (width <= Width && _nextShelfY + height <= Height)
        {
            x = 0;
            y = _nextShelfY;
            _shelves.Add(new Shelf(y, height, x + width));
            _nextShelfY += height;
            return true;
        }
        x = y = 0;
        return false;
    }

    public void Grow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void Reset()
    {
        _shelves.Clear();
        _nextShelfY = ReservedRows;
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
