using Harbor.Engine.Diagnostics;
using StbImageSharp;

namespace Harbor.Engine.Rendering;

/// <summary>
/// A texture with pixels on the CPU, RGBA bytes, rows from the bottom up (so row 0 is v = 0);
/// uploaded by the renderer when <see cref="Texture.Version"/> changes.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, string name = "")
        : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Format = format;
        Pixels = new byte[width * height * 4];
    }

    public TextureFormat Format { get; private set; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes; null (and one log line) when they cannot be decoded.</summary>
    public static Texture2D? Decode(byte[] data, string name)
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, name);
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (and one log line) when it cannot be decoded.</summary>
    public bool LoadImage(byte[] data)
    {
        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            Format = info?.ColorComponents is ColorComponents.RedGreenBlue or ColorComponents.Grey
                ? TextureFormat.RGB24
                : TextureFormat.RGBA32;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Texture \"{Name}\" could not be decoded: {ex.Message}");
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        Pixels = FlipRows(image.Data, image.Width, image.Height);
        Version++;
        return true;
    }

    /// <summary>Takes decoded RGBA rows, top row first, reusing the pixel array when the size stays (video frames).</summary>
    internal void SetTopDownPixels(byte[] topDown, int width, int height, TextureFormat format)
    {
        var stride = width * 4;
        if (Width != width || Height != height || Pixels.Length != topDown.Length)
        {
            Width = width;
            Height = height;
            Pixels = new byte[topDown.Length];
        }
        Format = format;
        for (var y = 0; y < height; y++) Buffer.BlockCopy(topDown, y * stride, Pixels, (height - 1 - y) * stride, stride);
        Version++;
    }

    private static byte[] FlipRows(byte[] topDown, int width, int height)
    {
        var stride = width * 4;
        var result = new byte[topDown.Length];
        for (var y = 0; y < height; y++) Buffer.BlockCopy(topDown, y * stride, result, (height - 1 - y) * stride, stride);
        return result;
    }

    /// <summary>Pixel at (x, y) counted from the bottom left.</summary>
    public Core.Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Core.Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Core.Color color)
    {
        var i = Index(x, y);
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = color.ToBytes();
    }

    /// <summary>Alpha (0 to 1) at normalised texture coordinates, for hit tests.</summary>
    public float GetAlpha(float u, float v)
    {
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)(v * Height), 0, Height - 1);
        return Pixels[Index(x, y) + 3] / 255f;
    }

    /// <summary>Marks pixel changes for upload.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }
}
