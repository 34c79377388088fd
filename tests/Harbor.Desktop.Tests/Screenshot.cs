using Harbor.Engine.Core;
using StbImageSharp;

namespace Harbor.Desktop.Tests;

/// <summary>A decoded PNG, read in screen pixels from the top left.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    public Screenshot(string file)
    {
        _image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * _image.Width + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>The largest channel difference between the pixel and the colour.</summary>
    public int Distance(int x, int y, Color color)
    {
        var (r, g, b) = this[x, y];
        var (er, eg, eb, _) = color.ToBytes();
        return Math.Max(Math.Abs(r - er), Math.Max(Math.Abs(g - eg), Math.Abs(b - eb)));
    }

    /// <summary>How many pixels of the rectangle are brighter than <paramref name="luminance"/> (0 to 255).</summary>
    public int CountBright(RectF rect, int luminance)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
        for (var x = (int)rect.X; x < (int)rect.XMax; x++)
        {
            var (r, g, b) = this[x, y];
            if (0.299 * r + 0.587 * g + 0.114 * b > luminance) count++;
        }
        return count;
    }
}
