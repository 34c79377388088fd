using Harbor.Engine.Core;

namespace Harbor.Engine.Animation;

/// <summary>
/// Key-framed curves over a stretch of time, played by an <see cref="Animator"/> state or a legacy
/// <see cref="Animation"/>. A looping clip wraps its time; one that does not holds its last values.
/// Stored in bundles as an <see cref="Content.AnimationClipRecord"/>.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly ClipBinding[] _bindings;

    public AnimationClip(string name, IReadOnlyList<ClipBinding> bindings, float length, bool loop) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds, at least 0.");
        _bindings = bindings.ToArray();
        Length = length;
        IsLooping = loop;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    public IReadOnlyList<ClipBinding> Bindings => _bindings;

    /// <summary>The time inside the clip at which <paramref name="time"/> seconds of play sample it.</summary>
    public float WrapTime(double time)
    {
        if (Length <= 0f || !double.IsFinite(time)) return 0f;
        if (!IsLooping) return (float)Math.Clamp(time, 0, Length);
        var wrapped = time % Length;
        if (wrapped < 0) wrapped += Length;
        return (float)wrapped;
    }

    /// <summary>Samples the clip at <paramref name="time"/> seconds onto <paramref name="root"/> and its descendants (slow: resolves every path).</summary>
    public void SampleAnimation(SceneObject root, double time) => new ClipSampler(this, root).Apply(time);
}
