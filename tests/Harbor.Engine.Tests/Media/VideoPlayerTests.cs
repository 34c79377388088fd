using Harbor.Engine.Core;
using Harbor.Engine.Media;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.Media;

public class VideoPlayerTests
{
    // 4 frames at 4 fps: one second; 250 ms steps land exactly on frame boundaries.
    private const double StepMs = 250;

    private readonly EngineFixture _f = new();

    private (VideoPlayer Player, RawImage Image, VideoClip Clip) Make(int frames = 4)
    {
        var obj = SceneObject.Create<UIRect>(_f.Engine, "video");
        var image = obj.AddComponent<RawImage>();
        image.Enabled = false;
        var player = obj.AddComponent<VideoPlayer>();
        player.TargetImage = image;
        var clip = new VideoClip("clip", Enumerable.Range(0, frames).Select(i => new Texture2D(1, 1, name: $"f{i}")).ToArray(), 4f);
        player.Clip = clip;
        return (player, image, clip);
    }

    [Fact]
    public void ReportsPlayingFromPlayUntilTheLastFrameHasRunItsTime()
    {
        var (player, image, clip) = Make();
        _f.Step();
        Assert.False(player.IsPlaying);

        player.Play();
        Assert.True(player.IsPlaying);
        Assert.True(image.Enabled);
        Assert.Same(clip.GetFrame(0), image.Texture);

        var shown = new List<(bool Playing, int Frame)>();
        for (var i = 0; i < 5; i++)
        {
            _f.Step(1, StepMs);
            shown.Add((player.IsPlaying, player.Frame));
        }
        Assert.Equal([(true, 1), (true, 2), (true, 3), (false, 3), (false, 3)], shown);
        Assert.Same(clip.GetFrame(3), image.Texture);
    }

    [Fact]
    public void PlaysInRealTimeWhateverTheTimeScale()
    {
        var (player, _, _) = Make();
        _f.Engine.Time.TimeScale = 0f;
        player.Play();
        _f.Step(4, StepMs);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void PlayWhilePlayingDoesNotRestartAndPlayAfterTheEndStartsAgain()
    {
        var (player, _, _) = Make();
        player.Play();
        _f.Step(2, StepMs);
        player.Play();
        Assert.Equal(2, player.Frame);

        _f.Step(3, StepMs);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.Frame);
    }

    public static TheoryData<string> UnplayableCases => new() { "no clip", "inactive", "disabled" };

    [Theory]
    [MemberData(nameof(UnplayableCases))]
    public void NothingPlaysWithoutAClipOrOnAnInactivePlayer(string unplayable)
    {
        var (player, _, _) = Make();
        switch (unplayable)
        {
            case "no clip": player.Clip = null; break;
            case "inactive": player.SceneObject.SetActive(false); break;
            default: player.Enabled = false; break;
        }
        player.Play();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void DeactivatingTheObjectOrChangingTheClipStopsPlayback()
    {
        var (player, _, _) = Make();
        player.Play();
        player.SceneObject.SetActive(false);
        Assert.False(player.IsPlaying);

        player.SceneObject.SetActive(true);
        player.Play();
        player.Clip = new VideoClip("other", [new Texture2D(1, 1)], 1f);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ACopyOfATemplateDrawsIntoItsOwnImage()
    {
        var template = SceneObject.CreateTemplate<UIRect>(_f.Engine, "video");
        var image = template.AddComponent<RawImage>();
        var player = template.AddComponent<VideoPlayer>();
        player.TargetImage = image;
        player.Clip = new VideoClip("clip", [new Texture2D(1, 1)], 1f);

        var copy = _f.Engine.Instantiate(template);
        var copiedPlayer = copy.GetComponent<VideoPlayer>()!;
        Assert.Same(copy.GetComponent<RawImage>(), copiedPlayer.TargetImage);
        Assert.Same(player.Clip, copiedPlayer.Clip);
    }
}
