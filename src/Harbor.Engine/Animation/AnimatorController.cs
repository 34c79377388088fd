using Harbor.Engine.Content;
using Harbor.Engine.Core;

namespace Harbor.Engine.Animation;

/// <summary>
/// The state machine an <see cref="Animator"/> runs: layers of states with clips and transitions on
/// triggers or at a clip's end. Stored in bundles as an <see cref="AnimatorControllerRecord"/>.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly AnimatorLayer[] _layers;
    private readonly AnimationClip[] _clips;

    public AnimatorController(string name, IReadOnlyList<AnimatorLayer> layers) : base(name)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0) throw new ArgumentException("A controller needs at least one layer.", nameof(layers));
        _layers = layers.ToArray();
        _clips = _layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct().ToArray();
    }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Every clip the states use, once each, in layer and state order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;

    /// <summary>The first clip named <paramref name="name"/>, or null.</summary>
    public AnimationClip? FindClip(string? name)
    {
        foreach (var clip in _clips)
        {
            if (clip.Name == name) return clip;
        }
        return null;
    }
}
