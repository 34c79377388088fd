/*
 * Decodes an image in two steps joined by the Decoded record: TryDecode turns file bytes into
 * plain pixel data without touching a texture, and CreateTexture later copies that data into a new
 * one. Failures in the first step come back as a problem text.
 */
using System.Diagnostics.CodeAnalysis;
using Harbor.Engine.Rendering;
using StbImageSharp;

namespace Harbor.Engine.Content;

/// <summary>
/// PNG/JPEG decoding split in two: the pixels on any thread (pure CPU work), the texture object on the
/// main thread. Gives the same pixels and format as <see cref="Texture2D.Decode"/>.
/// </summary>
internal static class ImageDecoding
{
    /// <summary>
    /// The pixels take four bytes each even when Format is RGB24, so a 2 by 3 image has 24 bytes.
    /// </summary>
    public sealed record Decoded(int Width, int Height, TextureFormat Format, byte[] BottomUpRgba);

    public static bool TryDecode(byte[] data, [NotNullWhen(true)] out Decoded? decoded, [NotNullWhen(false)] out string? problem)
    {
        decoded = null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is null)
            {
                problem = "neither a PNG nor a JPEG image";
                return false;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            // The format follows the file's channels, which the forced RGBA decode above hides. An
            // RGBA file stays RGBA32 even if each pixel is opaque.
            var format = info.Value.ColorComponents is ColorComponents.RedGreenBlue or ColorComponents.Grey ? TextureFormat.RGB24 : TextureFormat.RGBA32;
            decoded = new Decoded(image.Width, image.Height, format, FlipRows(image.Data, image.Width, image.Height));
            problem = null;
            return true;
        }
        catch (Exception ex)
        {
            // The decoder reports damaged images with plain exceptions.
            problem = "the image cannot be decoded: " + ex.Message;
            return false;
        }
    }

    public static Texture2D CreateTexture(Decoded decoded, string name)
    {
        var texture = new Texture2D(decoded.Width, decoded.Height, decoded.Format, name);
        Buffer.BlockCopy(decoded.BottomUpRgba, 0, texture.Pixels, 0, decoded.BottomUpRgba.Length);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// With width 2 and height 3 the stride is 8: row 0 moves to byte 16, row 1 stays at 8 and row
    /// 2 moves to 0.
    /// </summary>
    private static byte[] FlipRows(byte[] topDown, int width, int height)
    {
        var stride = width * 4;
        var result = new byte[topDown.Length];
        for (var y = 0; y < height; y++) Buffer.BlockCopy(topDown, y * stride, result, (height - 1 - y) * stride, stride);
        return result;
    }
}
