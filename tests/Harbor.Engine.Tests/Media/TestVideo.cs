using Harbor.Engine.Media;
using StbImageWriteSharp;

namespace Harbor.Engine.Tests.Media;

/// <summary>Small Motion-JPEG AVI files made on the spot.</summary>
internal static class TestVideo
{
    /// <summary>A JPEG of one grey level.</summary>
    public static byte[] Jpeg(int width, int height, byte grey)
    {
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, grey);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    /// <summary>Frame i is the grey level <see cref="GreyOf"/>(i), so a decoded picture tells which frame it is.</summary>
    public static byte[] Avi(int frames, int fps, int width = 16, int height = 8, short[]? sound = null, int channels = 2, int rate = 8000) =>
        AviWriter.Write(Enumerable.Range(0, frames).Select(i => Jpeg(width, height, GreyOf(i))).ToArray(), width, height, fps, sound, channels, rate);

    public static byte GreyOf(int frame) => (byte)(10 + frame * 7 % 240);

    /// <summary>Which frame a decoded grey picture is (the nearest level).</summary>
    public static int FrameOf(Harbor.Engine.Rendering.Texture2D texture, int frames)
    {
        var grey = texture.Pixels[0];
        return Enumerable.Range(0, frames).MinBy(i => Math.Abs(GreyOf(i) - grey));
    }
}
