using BenchmarkDotNet.Attributes;
using Harbor.Engine.Media;
using StbImageWriteSharp;

namespace Harbor.Bench;

/// <summary>
/// Decoding one second of a 30 fps 1280×720 Motion-JPEG AVI (frames of moving gradients with fine noise,
/// quality 85, about the detail of real footage), frame by frame as the player shows them. The floor is real
/// time: one second for the 30 frames; the goal is at least twice as fast.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VideoDecodeBenchmark
{
    private const int Width = 1280, Height = 720, Fps = 30;

    private VideoClip _clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var frames = new byte[Fps][];
        var pixels = new byte[Width * Height * 3];
        for (var f = 0; f < Fps; f++)
        {
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 3;
                pixels[i] = (byte)((x + f * 8) * 255 / Width + random.Next(-12, 12));
                pixels[i + 1] = (byte)((y + f * 4) * 255 / Height + random.Next(-12, 12));
                pixels[i + 2] = (byte)(((x ^ y) + f * 16) & 255);
            }
            using var jpeg = new MemoryStream();
            new ImageWriter().WriteJpg(pixels, Width, Height, ColorComponents.RedGreenBlue, jpeg, 85);
            frames[f] = jpeg.ToArray();
        }
        _clip = VideoClip.FromAvi(AviWriter.Write(frames, Width, Height, Fps), "bench")!;
    }

    [Benchmark]
    public int OneSecondOfVideo()
    {
        var sum = 0;
        for (var f = 0; f < Fps; f++) sum += _clip.GetFrame(f).Pixels[0];
        return sum;
    }
}
