using Harbor.Engine.Audio;
using Harbor.Engine.Content;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Audio;

public class AudioMixerTests
{
    private readonly AudioMixer _mixer = AudioMixer.For(new EngineFixture().Engine);

    [Fact]
    public void MonoGoesToBothSidesResampledAndScaledByVolume()
    {
        // A 500 Hz ramp mixed at 1000 Hz: every output frame moves half a sample.
        var clip = new AudioClip("ramp", [0f, 0.2f, 0.4f, 0.6f], 1, 500);
        _mixer.Play(clip, volume: 0.5f);
        var stereo = new float[8];
        _mixer.Mix(stereo, 1000);
        Assert.Equal([0f, 0f, 0.05f, 0.05f, 0.1f, 0.1f, 0.15f, 0.15f], stereo.Select(s => MathF.Round(s, 4)));
        Assert.Equal(2.0, _mixer.Voices[0].Position, 6);
    }

    [Fact]
    public void VoicesAddUpClipAndEndWhereTheirClipEnds()
    {
        var left = new AudioClip("l", [0.8f, 0f, 0.8f, 0f], 2, 1000);
        _mixer.Play(left);
        _mixer.Play(left);
        var stereo = new float[6];
        _mixer.Mix(stereo, 1000);
        // Two voices of 0.8 clip at 1; the clip is two frames long, so the third frame is silent.
        Assert.Equal([1f, 0f, 1f, 0f, 0f, 0f], stereo);
        Assert.Empty(_mixer.Voices);
    }

    [Fact]
    public void ALoopingVoiceWrapsAndKeepsPlaying()
    {
        var voice = _mixer.Play(new AudioClip("c", [1f, 0.5f], 1, 1000), loop: true);
        var stereo = new float[10];
        _mixer.Mix(stereo, 1000);
        Assert.Equal([1f, 0.5f, 1f, 0.5f, 1f], stereo.Where((_, i) => i % 2 == 0));
        Assert.True(voice.IsActive);
        _mixer.Advance(0.0035);
        Assert.Equal(0.5, voice.Position, 6);
    }
}
