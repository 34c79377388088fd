using Harbor.Engine.Content;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

public class AudioClipTests
{
    private static readonly float[] s_stereo = [0f, 0f, 0.5f, -0.5f, -1f, 0.25f];

    [Theory]
    [InlineData(1, 8, 1f / 64)]
    [InlineData(1, 16, 1e-4f)]
    [InlineData(1, 24, 1e-6f)]
    [InlineData(1, 32, 1e-7f)]
    [InlineData(3, 32, 0f)]
    [InlineData(3, 64, 0f)]
    public void WavSamplesOfEveryEncodingDecodeToFloats(int format, int bits, float tolerance)
    {
        var clip = AudioClip.Decode(TestMedia.Wav(format, bits, 2, 44100, s_stereo), "tone")!;
        Assert.Equal((2, 44100, 3), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(3f / 44100, clip.Length, 1e-7f);
        for (var i = 0; i < s_stereo.Length; i++) Assert.Equal(s_stereo[i], clip.Samples[i], tolerance);
    }

    [Fact]
    public void OggVorbisDecodesThroughTheVorbisReader()
    {
        var clip = AudioClip.Decode(File.ReadAllBytes(TestMedia.FixturePath("tone.ogg")), "tone")!;
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.SampleCount, 5000, 6000); // a quarter second
        var rms = MathF.Sqrt(clip.Samples.Sum(s => s * s) / clip.Samples.Length);
        Assert.InRange(rms, 0.1f, 0.6f); // a tone, not silence or noise at full scale
    }

    [Theory]
    [InlineData("neither")]
    [InlineData("cut data")]
    [InlineData("24-bit float")]
    [InlineData("damaged ogg")]
    public void DamagedOrUnsupportedSoundIsNullWithOneLine(string what)
    {
        var wav = TestMedia.Wav(1, 16, 1, 8000, [0.1f, 0.2f, 0.3f]);
        var data = what switch
        {
            "neither" => "ID3 not a wave"u8.ToArray(),
            "cut data" => wav[..^3],
            "24-bit float" => Patch(wav, 20, 3, 34, 24),
            _ => File.ReadAllBytes(TestMedia.FixturePath("tone.ogg"))[..200],
        };
        var name = "sound-" + Guid.NewGuid();
        using var log = new LogRecorder(name);
        Assert.Null(AudioClip.Decode(data, name));
        Assert.Single(log.Lines);
    }

    // Sets the format code (offset 20) and bits per sample (offset 34) of a canonical WAV header.
    private static byte[] Patch(byte[] wav, int formatAt, byte format, int bitsAt, byte bits)
    {
        var copy = (byte[])wav.Clone();
        copy[formatAt] = format;
        copy[bitsAt] = bits;
        return copy;
    }
}
