using Harbor.Engine.Content;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Media;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Content;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Media;

public class VideoClipTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("harbor-video-");

    public void Dispose() => _folder.Delete(recursive: true);

    // Frame i is i + 1 pixels wide, so the order of the frames can be read back.
    private static byte[] Frame(int i) => TestMedia.Png(i + 1, 1, (_, _) => (0, 0, 0, 255));

    [Fact]
    public void AFolderGivesItsImagesInNameOrder()
    {
        File.WriteAllBytes(Path.Combine(_folder.FullName, "frame_002.png"), Frame(2));
        File.WriteAllBytes(Path.Combine(_folder.FullName, "frame_000.PNG"), Frame(0));
        File.WriteAllBytes(Path.Combine(_folder.FullName, "frame_001.png"), Frame(1));
        File.WriteAllText(Path.Combine(_folder.FullName, "readme.txt"), "not a frame");

        var clip = VideoClip.FromFolder(_folder.FullName, 25f)!;

        Assert.Equal([1, 2, 3], Enumerable.Range(0, clip.FrameCount).Select(i => clip.GetFrame(i).Width));
        Assert.Equal(3 / 25.0, clip.Duration, 9);
    }

    public static TheoryData<string> UnusableFolders => new() { "missing", "empty", "broken frame" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableFolderGivesNoClipAndOneLine(string unusable)
    {
        var folder = Path.Combine(_folder.FullName, "clip");
        if (unusable != "missing") Directory.CreateDirectory(folder);
        // The temp folder's unique name is in every line: in the folder path, or in the broken frame's name.
        var marker = _folder.Name;
        if (unusable == "broken frame") File.WriteAllBytes(Path.Combine(folder, marker + ".png"), [1, 2, 3]);
        using var log = new LogRecorder(marker);

        Assert.Null(VideoClip.FromFolder(folder, 25f));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ABundleGivesTheTexturesUnderTheFolderInNameOrder()
    {
        var writer = new BundleWriter("video.dat");
        writer.Add("Assets/video/intro/b.png", AssetType.Texture, Frame(1));
        writer.Add("Assets/video/intro/a.png", AssetType.Texture, Frame(0));
        writer.Add("Assets/video/intro/notes.txt", AssetType.Text, "not a frame"u8.ToArray());
        writer.Add("Assets/video/other/c.png", AssetType.Texture, Frame(2));
        var loader = new AssetBundleLoader(new EngineFixture().Engine);
        var bundle = loader.LoadFromMemory(writer.ToArray())!;

        var clip = VideoClip.FromBundle(bundle, "Assets/video/intro/", 10f)!;
        Assert.Equal([1, 2], Enumerable.Range(0, clip.FrameCount).Select(i => clip.GetFrame(i).Width));
        Assert.Null(VideoClip.FromBundle(bundle, "Assets/video/none/", 10f));

        bundle.Unload(true);
        Assert.All(Enumerable.Range(0, clip.FrameCount), i => Assert.False(clip.GetFrame(i).IsAlive));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void TheFrameRateMustBePositive(float rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new VideoClip("clip", [new Texture2D(1, 1)], rate));
}
