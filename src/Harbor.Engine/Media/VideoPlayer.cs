using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Media;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a <see cref="RawImage"/>. <see cref="IsPlaying"/> is true from
/// <see cref="Play"/> until the clip has ended (its last frame shown for its full time), so a caller can
/// wait for a video by polling it. Playback follows real time, not the game's time scale, and begins
/// with the frame after the one in which Play was called. The target image is enabled when playback
/// starts and keeps the last frame when the clip ends. Deactivating the player's object stops it.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private bool _playing;
    private double _time;
    private int _frame = -1;
    private int _playFrame = -1;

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

    public bool IsPlaying => _playing;

    /// <summary>Seconds played since the clip started.</summary>
    public double Time => _time;

    /// <summary>Index of the frame shown, -1 before the first Play.</summary>
    public int Frame => _frame;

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
    }

    /// <summary>Ends playback; the image keeps the frame it shows.</summary>
    public void Stop()
    {
        _playing = false;
        _time = 0;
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
        if (_time >= clip!.Duration)
        {
            _playing = false;
            Show(clip.FrameCount - 1);
            return;
        }
        Show((int)(_time * clip.FrameRate));
    }

    protected override void OnDisable() => Stop();

    private void Show(int index)
    {
        var clip = _clip!;
        _frame = Math.Clamp(index, 0, clip.FrameCount - 1);
        if (EngineObject.Alive(TargetImage)) TargetImage!.Texture = clip.Frames[_frame];
    }
}
