using Harbor.Engine.Content;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Media;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;
using Harbor.Engine.UI;
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Media;

public class AviClipTests
{
    private readonly EngineFixture _f = new();

    [Fact]
    public void AFileGivesItsRateSizeSoundAndFramesDecodedOnDemand()
    {
        var sound = Enumerable.Range(0, 8000).Select(i => (short)(i % 2 == 0 ? 16384 : -16384)).ToArray();
        var clip = VideoClip.FromAvi(TestVideo.Avi(frames: 10, fps: 10, width: 32, height: 16, sound: sound, channels: 2, rate: 8000), "intro")!;

        Assert.Equal((10, 10f, 32, 16, 1.0), (clip.FrameCount, clip.FrameRate, clip.Width, clip.Height, clip.Duration));
        Assert.Equal((2, 8000, 4000), (clip.Audio!.Channels, clip.Audio.Frequency, clip.Audio.SampleCount));
        Assert.Equal(0.5f, clip.Audio.Samples[0], 3);
        // One texture, refilled with whichever frame is asked for.
        var frame7 = clip.GetFrame(7);
        Assert.Equal((32, 16), (frame7.Width, frame7.Height));
        Assert.Equal(7, TestVideo.FrameOf(frame7, 10));
        Assert.Same(frame7, clip.GetFrame(2));
        Assert.Equal(2, TestVideo.FrameOf(frame7, 10));
    }

    public static TheoryData<string> BrokenFiles => new() { "not riff", "cut short", "no video", "other codec", "no frames" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AFileThatCannotPlayGivesNoClipAndOneLineNamingIt(string broken)
    {
        var good = TestVideo.Avi(3, 10);
        var data = broken switch
        {
            "not riff" => "hello, not a video"u8.ToArray(),
            "cut short" => good[..(good.Length / 2)],
            "no video" => Replace(good, "vids"u8, "txts"u8),
            "other codec" => Replace(Replace(good, "MJPG"u8, "H264"u8), "MJPG"u8, "H264"u8),
            _ => Replace(good, "00dc"u8, "99zz"u8, all: true),
        };
        using var log = new LogRecorder("broken-clip");
        Assert.Null(VideoClip.FromAvi(data, "broken-clip"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(VideoClip.CheckAvi(data));
    }

    [Fact]
    public void ADamagedFrameKeepsTheLastGoodPicture()
    {
        var data = TestVideo.Avi(3, 10);
        // Wreck the JPEG of frame 1: its SOI marker lies just after the second "00dc" chunk header.
        var second = IndexOf(data, "00dc"u8, IndexOf(data, "00dc"u8, IndexOf(data, "movi"u8)) + 1);
        data.AsSpan(second + 8, 64).Fill(0x55);
        var clip = VideoClip.FromAvi(data, "scratched")!;
        var picture = clip.GetFrame(0);
        using var log = new LogRecorder("scratched");
        clip.GetFrame(1);
        Assert.Equal(0, TestVideo.FrameOf(picture, 3));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(2, TestVideo.FrameOf(clip.GetFrame(2), 3));
    }

    [Fact]
    public void PlaysFramesInOrderAtItsRateWithTheSoundWithinAFrame()
    {
        var sound = new short[2 * 8000 * 2];
        var clip = VideoClip.FromAvi(TestVideo.Avi(frames: 30, fps: 15, sound: sound, rate: 8000), "clip")!;
        var obj = SceneObject.Create<UIRect>(_f.Engine, "video");
        var image = obj.AddComponent<RawImage>();
        var player = obj.AddComponent<VideoPlayer>();
        player.TargetImage = image;
        player.Clip = clip;
        player.Play();

        var shown = new List<int>();
        var drift = new List<double>();
        while (player.IsPlaying)
        {
            _f.Step(1, 1000.0 / 60);
            if (!player.IsPlaying) break;
            shown.Add(TestVideo.FrameOf(image.Texture as Harbor.Engine.Rendering.Texture2D ?? throw new InvalidOperationException(), 30));
            if (player.Sound is { } voice) drift.Add(Math.Abs(voice.Time - player.Time));
        }
        // 2 s at 60 frames a second: every picture four times, in order.
        Assert.Equal(Enumerable.Range(0, 30).SelectMany(i => Enumerable.Repeat(i, 4)).Skip(1), shown.Take(119));
        Assert.All(drift, d => Assert.InRange(d, 0, 1.0 / 15));
        Assert.NotEmpty(drift);
        Assert.Null(player.Sound);
    }

    [Fact]
    public void ABundleStoresVideosAsAnAssetKind()
    {
        var writer = new BundleWriter("video.dat");
        writer.Add("Assets/video/intro.avi", AssetType.Video, TestVideo.Avi(4, 10));
        writer.Add("Assets/video/bad.avi", AssetType.Video, "RIFF...."u8.ToArray());
        var bundle = new AssetBundleLoader(_f.Engine).LoadFromMemory(writer.ToArray())!;
        var clip = Assert.IsType<VideoClip>(bundle.LoadAsset("Assets/video/intro.avi"));
        Assert.Equal(("intro", 4), (clip.Name, clip.FrameCount));
        using var log = new LogRecorder("bad.avi");
        Assert.Null(bundle.LoadAsset("Assets/video/bad.avi"));
    }

    private static byte[] Replace(byte[] data, ReadOnlySpan<byte> from, ReadOnlySpan<byte> to, bool all = false)
    {
        var copy = data.ToArray();
        for (var at = IndexOf(copy, from, 0); at >= 0; at = all ? IndexOf(copy, from, at + 1) : -1) to.CopyTo(copy.AsSpan(at));
        return copy;
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> what, int from = 0)
    {
        var i = data.AsSpan(from).IndexOf(what);
        return i < 0 ? -1 : from + i;
    }
}
