using Harbor.Engine.Content;
using Harbor.Engine.Media;
using StbImageSharp;
using StbImageWriteSharp;

namespace Harbor.ContentBuilder.Video;

/// <summary>
/// "video": a Motion-JPEG AVI the shell plays, made from a folder of still pictures (PNG or JPEG, in name
/// order, all of one size) and an optional WAV or OGG sound, for teams without a video converter at hand.
/// JPEG pictures go in as they are; PNG pictures are encoded at the given quality.
/// </summary>
public static class VideoCommand
{
    public const int DefaultQuality = 85;

    /// <summary>Writes <paramref name="outFile"/>; the frame count and the length in seconds.</summary>
    public static (int Frames, double Seconds) Write(string framesDir, int fps, string? soundFile, int quality, string outFile)
    {
        if (fps is < 1 or > 240) throw new BuildException(framesDir, $"--fps must be a whole number from 1 to 240, not {fps}");
        if (quality is < 1 or > 100) throw new BuildException(framesDir, $"--quality must be from 1 to 100, not {quality}");
        if (!Directory.Exists(framesDir)) throw new BuildException(framesDir, "the frames folder does not exist");
        var files = Directory.GetFiles(framesDir).Where(IsPicture).Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new BuildException(framesDir, "the folder holds no PNG or JPEG pictures");

        var frames = new byte[files.Length][];
        int width = 0, height = 0;
        for (var i = 0; i < files.Length; i++)
        {
            var data = File.ReadAllBytes(files[i]);
            ImageResult image;
            try
            {
                image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlue);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The decoder reports a damaged or foreign image with plain exceptions.
                throw new BuildException(files[i], $"not a PNG or JPEG image that can be decoded ({ex.Message})");
            }
            if (i == 0) (width, height) = (image.Width, image.Height);
            else if ((image.Width, image.Height) != (width, height))
                throw new BuildException(files[i], $"is {image.Width}x{image.Height}; the first picture is {width}x{height}, and every frame must be the same size");
            frames[i] = IsJpeg(files[i]) ? data : Encode(image, quality);
        }

        short[]? sound = null;
        int channels = 2, rate = 44100;
        if (soundFile is not null)
        {
            var clip = AudioClip.Decode(File.ReadAllBytes(soundFile), Path.GetFileName(soundFile))
                ?? throw new BuildException(soundFile, "not a WAV or OGG Vorbis sound that can be decoded");
            sound = clip.Samples.Select(s => (short)Math.Clamp(MathF.Round(s * 32767f), short.MinValue, short.MaxValue)).ToArray();
            (channels, rate) = (clip.Channels, clip.Frequency);
        }
        var avi = AviWriter.Write(frames, width, height, fps, sound, channels, rate);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        File.WriteAllBytes(outFile, avi);
        return (frames.Length, frames.Length / (double)fps);
    }

    private static byte[] Encode(ImageResult image, int quality)
    {
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, quality);
        return jpeg.ToArray();
    }

    private static bool IsPicture(string path) => IsJpeg(path) || Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase);

    private static bool IsJpeg(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".jpg" or ".jpeg";
}
