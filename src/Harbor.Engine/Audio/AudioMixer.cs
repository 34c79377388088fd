using System.Runtime.CompilerServices;
using Harbor.Engine.Content;
using Harbor.Engine.Core;

namespace Harbor.Engine.Audio;

/// <summary>
/// The engine's sound: every playing <see cref="AudioVoice"/>, mixed once a frame (after rendering) into the
/// <see cref="Output"/> device, or, without a device, moved on by the frame's real time so positions and ends
/// behave the same when nothing is heard. Sound follows real time, not the game's time scale.
/// Main thread only; mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    private static readonly ConditionalWeakTable<GameEngine, AudioMixer> s_mixers = new();

    private readonly GameEngine _engine;
    private readonly List<AudioVoice> _voices = new();

    private AudioMixer(GameEngine engine)
    {
        _engine = engine;
        engine.RenderPhase += OnFrame;
    }

    public static AudioMixer For(GameEngine engine) => s_mixers.GetValue(engine, static e => new AudioMixer(e));

    /// <summary>The device sound goes to; null keeps time silently.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Voices playing or paused.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Starts <paramref name="clip"/> from its start.</summary>
    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new AudioVoice(clip) { Volume = volume, Pitch = pitch, Loop = loop };
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Puts a stopped voice back into the mix from <paramref name="position"/> frames.</summary>
    public void Restart(AudioVoice voice, AudioClip clip, double position = 0)
    {
        voice.Clip = clip;
        voice.Position = position;
        voice.Paused = false;
        voice.IsActive = true;
        if (!_voices.Contains(voice)) _voices.Add(voice);
    }

    /// <summary>Moves every unpaused voice on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        foreach (var voice in _voices)
        {
            if (voice.IsActive && !voice.Paused) voice.Move(seconds * voice.Clip.Frequency * voice.Pitch);
        }
        RemoveEnded();
    }

    /// <summary>
    /// Mixes the next <c>stereo.Length / 2</c> frames at <paramref name="sampleRate"/> into <paramref name="stereo"/>
    /// (left, right, …; overwritten, clipped to −1..1) and moves the voices on by that much.
    /// </summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        foreach (var voice in _voices)
        {
            if (!voice.IsActive || voice.Paused) continue;
            var clip = voice.Clip;
            var samples = clip.Samples;
            var channels = clip.Channels;
            var count = clip.SampleCount;
            var step = clip.Frequency * (double)voice.Pitch / sampleRate;
            var volume = voice.Volume;
            var position = voice.Position;
            for (var f = 0; f < frames && count > 0; f++)
            {
                var i = (int)position;
                var next = i + 1 < count ? i + 1 : voice.Loop ? 0 : i;
                var frac = (float)(position - i);
                var left = Lerp(samples[i * channels], samples[next * channels], frac);
                var right = channels > 1 ? Lerp(samples[i * channels + 1], samples[next * channels + 1], frac) : left;
                stereo[2 * f] += left * volume;
                stereo[2 * f + 1] += right * volume;
                position += step;
                if (position >= count)
                {
                    if (!voice.Loop) break;
                    position %= count;
                }
            }
            voice.Position = position;
            // Ends a voice that ran off the end of its clip.
            voice.Move(0);
        }
        foreach (ref var s in stereo) s = Math.Clamp(s, -1f, 1f);
        RemoveEnded();
    }

    private void OnFrame()
    {
        if (Output is { } output) output.Pump(this);
        else Advance(_engine.Time.UnscaledDeltaTime);
    }

    private void RemoveEnded()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (!_voices[i].IsActive) _voices.RemoveAt(i);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
