using Harbor.Engine.Audio;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Media;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a <see cref="RawImage"/>, with the clip's sound through the engine's
/// <see cref="AudioMixer"/>. <see cref="IsPlaying"/> is true from <see cref="Play"/> until the clip has ended (its
/// last frame shown for its full time), so a caller can wait for a video by polling it. Playback follows real
/// time, not the game's time scale, and begins with the frame after the one in which Play was called; the
/// sound starts with it. While the sound plays, the picture follows the sound's clock whenever the two drift
/// more than a frame apart (a sound device keeps its own time). Frames are decoded as they are shown. The
/// target image is enabled when playback starts and keeps the last frame when the clip ends. Deactivating
/// the player's object stops it.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private float _volume = 1f;
    [NotCopied] private bool _playing;
    [NotCopied] private double _time;
    [NotCopied] private int _frame = -1;
    [NotCopied] private int _playFrame = -1;
    [NotCopied] private AudioVoice? _voice;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>The image that shows the frames.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>Loudness of the clip's sound, 0 to 1; values that are not numbers are ignored.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    public bool IsPlaying => _playing;

    /// <summary>Seconds played since the clip started.</summary>
    public double Time => _time;

    /// <summary>Index of the frame shown, -1 before the first Play.</summary>
    public int Frame => _frame;

    /// <summary>The clip's sound while it plays, or null.</summary>
    public AudioVoice? Sound => _voice is { IsActive: true } ? _voice : null;

    /// <summary>Starts the clip from its first frame; does nothing while it is already playing. Without a clip,
    /// or on an inactive or disabled player, nothing plays (one log line), so waiting callers are not held.</summary>
    public void Play()
    {
        if (_playing) return;
        if (!EngineObject.Alive(_clip))
        {
            EngineLog.Warning($"Video player \"{Name}\" has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Video player \"{Name}\" is inactive or disabled and cannot play.");
            return;
        }
        _playing = true;
        _time = 0;
        _playFrame = Engine.Time.FrameCount;
        if (EngineObject.Alive(TargetImage)) TargetImage!.Enabled = true;
        Show(0);
        // Held until the first frame of play, so picture and sound start together.
        if (_clip!.Audio is { } sound)
        {
            _voice = AudioMixer.For(Engine).Play(sound, _volume);
            _voice.Paused = true;
        }
    }

    /// <summary>Ends playback and its sound; the image keeps the frame it shows.</summary>
    public void Stop()
    {
        _playing = false;
        _time = 0;
        _voice?.Stop();
        _voice = null;
    }

    protected override void Update()
    {
        if (!_playing || Engine.Time.FrameCount == _playFrame) return;
        var clip = _clip;
        if (!EngineObject.Alive(clip))
        {
            Stop();
            return;
        }
        _time += Engine.Time.UnscaledDeltaTime;
        if (_voice is { IsActive: true } voice)
        {
            if (voice.Paused)
            {
                voice.Paused = false;
                voice.Position = _time * voice.Clip.Frequency;
            }
            else if (Math.Abs(voice.Time - _time) > 1.0 / clip!.FrameRate) _time = voice.Time;
        }
        if (_time >= clip!.Duration)
        {
            _playing = false;
            _voice?.Stop();
            _voice = null;
            Show(clip.FrameCount - 1);
            return;
        }
        Show((int)(_time * clip.FrameRate));
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Show(int index)
    {
        var clip = _clip!;
        _frame = Math.Clamp(index, 0, clip.FrameCount - 1);
        if (EngineObject.Alive(TargetImage)) TargetImage!.Texture = clip.GetFrame(_frame);
    }
}
