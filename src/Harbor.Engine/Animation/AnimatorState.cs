namespace Harbor.Engine.Animation;

/// <summary>A state of an animator layer: the clip it plays (none animates nothing) at its own speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f)
{
    /// <summary>Seconds of the clip; 0 without one.</summary>
    public float Length => Clip is { IsAlive: true } clip ? clip.Length : 0f;

    public bool IsLooping => Clip is { IsAlive: true } clip && clip.IsLooping;
}
