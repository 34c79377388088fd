using Harbor.Engine.Content;
using Harbor.Engine.Core;

namespace Harbor.Engine.Audio;

/// <summary>
/// Plays its <see cref="Clip"/> and one-shots through the engine's <see cref="AudioMixer"/>. Volume and pitch
/// apply to the clip and every one-shot, each one-shot at its own share of the volume. Disabling the source or
/// deactivating its object stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    [NotCopied] private AudioVoice? _voice;
    [NotCopied] private readonly List<(AudioVoice Voice, float Scale)> _oneShots = new();

    /// <summary>Plays the clip when the source is first enabled.</summary>
    public bool PlayOnAwake;

    /// <summary>Changing the clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => EngineObject.Alive(_clip) ? _clip : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _voice?.Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped, values that are not numbers ignored.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>1 normal speed; clamped to 0 to 3 (a negative pitch holds the sound), values that are not numbers ignored.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) return;
            _pitch = Math.Clamp(value, 0f, AudioVoice.MaxPitch);
            Refresh();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>The clip is playing and not paused.</summary>
    public bool IsPlaying => _voice is { IsActive: true, Paused: false };

    /// <summary>Seconds into the clip; 0 when it is not playing or paused.</summary>
    public float Time
    {
        get => _voice is { IsActive: true } v ? (float)v.Time : 0f;
        set
        {
            if (_voice is { IsActive: true } v && float.IsFinite(value))
                v.Position = Math.Clamp(value * (double)v.Clip.Frequency, 0, v.Clip.SampleCount);
        }
    }

    /// <summary>Plays the clip from its start (a paused clip too); nothing without a clip or while disabled.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip is null || !IsActiveAndEnabled) return;
        var mixer = AudioMixer.For(Engine);
        if (_voice is null) _voice = mixer.Play(clip);
        else mixer.Restart(_voice, clip);
        Refresh();
    }

    /// <summary>Pauses the clip and the one-shots; <see cref="UnPause"/> or <see cref="Play"/> go on.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    /// <summary>Stops the clip and the one-shots.</summary>
    public void Stop()
    {
        _voice?.Stop();
        foreach (var (voice, _) in _oneShots) voice.Stop();
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!EngineObject.Alive(clip) || !IsActiveAndEnabled) return;
        _oneShots.RemoveAll(o => !o.Voice.IsActive);
        var scale = float.IsNaN(volumeScale) ? 1f : Math.Clamp(volumeScale, 0f, 1f);
        _oneShots.Add((AudioMixer.For(Engine).Play(clip!), scale));
        Refresh();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void SetPaused(bool paused)
    {
        if (_voice is not null) _voice.Paused = paused;
        foreach (var (voice, _) in _oneShots) voice.Paused = paused;
    }

    private void Refresh()
    {
        if (_voice is not null)
        {
            _voice.Volume = _volume;
            _voice.Pitch = _pitch;
            _voice.Loop = _loop;
        }
        foreach (var (voice, scale) in _oneShots)
        {
            voice.Volume = _volume * scale;
            voice.Pitch = _pitch;
        }
    }
}
