using System.Buffers.Binary;
using Harbor.ContentBuilder.Tests.Fixtures;
using Harbor.Engine.Media;

namespace Harbor.ContentBuilder.Tests;

public sealed class VideoCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Frames(params byte[][] pictures)
    {
        var folder = _temp["frames"];
        Directory.CreateDirectory(folder);
        for (var i = 0; i < pictures.Length; i++) File.WriteAllBytes(Path.Combine(folder, $"f{i:D3}.png"), pictures[i]);
        return folder;
    }

    // One second of 16-bit mono at 8 kHz.
    private string Wav()
    {
        var data = new byte[16000];
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), data.Length);
        var path = _temp["tone.wav"];
        File.WriteAllBytes(path, [.. header, .. data]);
        return path;
    }

    [Fact]
    public void Pictures_and_a_sound_become_a_video_the_shell_plays()
    {
        var frames = Frames(TestPng.Solid(8, 4, 200, 0, 0), TestPng.Solid(8, 4, 0, 200, 0), TestPng.Solid(8, 4, 0, 0, 200));
        var output = Cli.Run("video", frames, "--fps", "3", "--sound", Wav(), "--out", _temp["out/intro.avi"]).Succeeded();
        Assert.Contains("3 frames, 1 s", output.Stdout);

        var clip = VideoClip.FromAvi(File.ReadAllBytes(_temp["out/intro.avi"]), "intro")!;
        Assert.Equal((3, 3f, 8, 4), (clip.FrameCount, clip.FrameRate, clip.Width, clip.Height));
        Assert.Equal((1, 8000, 8000), (clip.Audio!.Channels, clip.Audio.Frequency, clip.Audio.SampleCount));
        var green = clip.GetFrame(1).GetPixel(4, 2);
        Assert.True(green.G > 0.7f && green.R < 0.1f, green.ToString());
    }

    [Theory]
    [InlineData("sizes", "every frame must be the same size")]
    [InlineData("empty", "no PNG or JPEG pictures")]
    [InlineData("fps", "--fps must be")]
    [InlineData("sound", "not a WAV or OGG")]
    public void Unusable_input_fails_with_one_line(string fault, string problem)
    {
        var frames = fault == "empty" ? Frames() : Frames(TestPng.Solid(8, 4, 1, 1, 1), TestPng.Solid(fault == "sizes" ? 4 : 8, 4, 1, 1, 1));
        File.WriteAllText(_temp["bad.wav"], "not a sound");
        string[] args = ["video", frames, "--fps", fault == "fps" ? "0" : "10", "--out", _temp["x.avi"], .. fault == "sound" ? new[] { "--sound", _temp["bad.wav"] } : []];
        var result = Cli.Run(args);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains(problem, result.Stderr);
        Assert.False(File.Exists(_temp["x.avi"]));
    }
}
