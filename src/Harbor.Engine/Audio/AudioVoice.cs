using Harbor.Engine.Content;

namespace Harbor.Engine.Audio;

/// <summary>One sound being played: a clip, where in it, how loud and how fast. Made by <see cref="AudioMixer.Play"/>.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; internal set; }

    /// <summary>Position in the clip, in sample frames.</summary>
    public double Position { get; set; }

    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>0 to 1; values outside are clamped, values that are not numbers ignored.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback rate: 1 normal, 2 an octave up; 0 to <see cref="MaxPitch"/> (a negative pitch holds the sound where it is), values that are not numbers ignored.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, MaxPitch);
        }
    }

    public const float MaxPitch = 3f;

    public bool Loop { get; set; }

    public bool Paused { get; set; }

    /// <summary>False once the clip has played out (without looping) or the voice was stopped.</summary>
    public bool IsActive { get; internal set; } = true;

    /// <summary>Seconds into the clip.</summary>
    public double Time => Position / Clip.Frequency;

    public void Stop() => IsActive = false;

    /// <summary>Moves on by <paramref name="frames"/> sample frames of the clip; wraps or ends at the clip's end.</summary>
    internal void Move(double frames)
    {
        Position += frames;
        var count = Clip.SampleCount;
        if (Position < count) return;
        if (Loop && count > 0) Position %= count;
        else
        {
            Position = count;
            IsActive = false;
        }
    }
}
