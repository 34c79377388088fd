/*
 * Plays sources on an engine without an audio device and steps it to move the playback time. A
 * source hands its clip and its one-shots to the engine's mixer as voices, so the tests read both
 * the source's own state and the mixer's voice list. The constructor gives each test a fresh
 * speaker holding a 1 s clip.
 */
using Harbor.Engine.Audio;
using Harbor.Engine.Content;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Audio;

/// <summary>Sources on the headless host, where the mixer keeps time without a device.</summary>
public class AudioSourceTests
{
    private const double StepMs = 100;

    private readonly EngineFixture _f = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _source = _f.Create("speaker").AddComponent<AudioSource>();
        _source.Clip = Tone("beep", seconds: 1f);
    }

    /// <summary>
    /// The samples are all silence, as only length and name matter here: 0.2 s at 1000 Hz is 200
    /// mono samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int rate = 1000) => new(name, new float[(int)(seconds * rate)], 1, rate);

    private AudioMixer Mixer => AudioMixer.For(_f.Engine);

    [Fact]
    public void TimeAdvancesHeadlessInRealTimeUntilTheClipEnds()
    {
        _source.Play();
        // Sound ignores the time scale, so the clip still reaches 0.4 s after four steps.
        _f.Engine.Time.TimeScale = 0f;
        _f.Step(4, StepMs);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.4f, _source.Time, 3);
        // Eleven steps make 1.1 s, past the clip's end, and the voice leaves the mixer with it.
        _f.Step(7, StepMs);
        Assert.False(_source.IsPlaying);
        Assert.Empty(Mixer.Voices);
    }

    [Fact]
    public void PitchAndLoopShapeTheTimeAndPauseHoldsIt()
    {
        _source.Loop = true;
        _source.Pitch = 2f;
        _source.Play();
        _f.Step(7, StepMs);
        // 0.7 s at double speed: 1.4 s into a looping 1 s clip.
        Assert.Equal(0.4f, _source.Time, 3);
        _source.Pause();
        // Steps during a pause add nothing. After resuming, one step at double speed adds 0.2 s to
        // the held 0.4 s.
        _f.Step(3, StepMs);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0.4f, _source.Time, 3);
        _source.UnPause();
        _f.Step(1, StepMs);
        Assert.Equal(0.6f, _source.Time, 3);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAtTheirShareOfTheVolume()
    {
        _source.Volume = 0.5f;
        _source.Play();
        _source.PlayOneShot(Tone("click", 0.2f), 0.5f);
        var shot = Assert.Single(Mixer.Voices, v => v.Clip.Name == "click");
        // The one-shot's own volume is multiplied by the source's: 0.5 × 0.5.
        Assert.Equal(0.25f, shot.Volume);
        // 0.3 s is past the 0.2 s click but within the 1 s clip, so only the click ends.
        _f.Step(3, StepMs);
        Assert.DoesNotContain(Mixer.Voices, v => v.Clip.Name == "click");
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void DisablingStopsEverythingItPlays()
    {
        _source.Play();
        _source.PlayOneShot(Tone("click", 1f));
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        _f.Step();
        Assert.Empty(Mixer.Voices);
        // Playing on a disabled source has no effect.
        _source.Play();
        Assert.False(_source.IsPlaying);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(10f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void AbsurdPitchesAreClampedOrIgnored(float pitch, float expected)
    {
        // Pitch is kept within 0 to 3, and a value that is not a number leaves it at 1.
        _source.Pitch = pitch;
        Assert.Equal(expected, _source.Pitch);
        _source.Volume = float.PositiveInfinity;
        Assert.Equal(1f, _source.Volume);
    }

    [Fact]
    public void WithoutAClipNothingPlays()
    {
        _source.Clip = null;
        _source.Play();
        // A null one-shot is accepted and adds no voice.
        _source.PlayOneShot(null);
        Assert.False(_source.IsPlaying);
        Assert.Empty(Mixer.Voices);
    }
}
