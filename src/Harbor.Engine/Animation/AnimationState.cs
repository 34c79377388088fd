namespace Harbor.Engine.Animation;

/// <summary>A named clip of a legacy <see cref="Animation"/> with its own playback speed and time.</summary>
public sealed class AnimationState
{
    private float _speed = 1f;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Values that are not finite are ignored.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (float.IsFinite(value)) _speed = value;
        }
    }

    /// <summary>Seconds played.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    public bool IsPlaying { get; internal set; }

    internal ClipSampler? Sampler { get; set; }
}
