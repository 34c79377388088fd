using Harbor.Engine.Core;

namespace Harbor.Engine.Animation;

/// <summary>
/// The legacy animation component: a list of clips played by name, one at a time, on scaled time. A
/// clip that does not loop stops at its end (keeping its last values). With <see cref="PlayAutomatically"/>
/// the default clip starts before the component's first frame.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip;

    /// <summary>The clips it can play by name (the default clip is always one of them).</summary>
    public List<AnimationClip> Clips = new();

    public bool PlayAutomatically = true;

    [NotCopied] private readonly List<AnimationState> _states = new();
    [NotCopied] private AnimationState? _current;

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public bool IsPlaying => _current is { IsPlaying: true };

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play() => EngineObject.Alive(Clip) && Play(Clip!.Name);

    /// <summary>Plays the named clip from its start, stopping any other; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state is null) return false;
        if (_current is not null && !ReferenceEquals(_current, state)) _current.IsPlaying = false;
        _current = state;
        state.Time = 0f;
        state.IsPlaying = true;
        return true;
    }

    public bool IsPlayingClip(string name) => _current is { IsPlaying: true } current && current.Name == name;

    public void Stop()
    {
        if (_current is not null) _current.IsPlaying = false;
    }

    // At Start rather than at enabling, so fields set right after AddComponent count.
    protected override void Start()
    {
        if (PlayAutomatically) Play();
    }

    protected override void Update()
    {
        var state = _current;
        if (state is null || !state.IsPlaying || !state.Clip.IsAlive) return;
        state.Time += Engine.Time.DeltaTime * state.Speed;
        if (!state.Clip.IsLooping && (state.Time >= state.Length || state.Time < 0f))
        {
            state.Time = Math.Clamp(state.Time, 0f, state.Length);
            state.IsPlaying = false;
        }
        (state.Sampler ??= new ClipSampler(state.Clip, SceneObject)).Apply(state.Time);
    }

    private AnimationState? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var state in _states)
        {
            if (state.Name == name && state.Clip.IsAlive) return state;
        }
        foreach (var clip in Clips.Prepend(Clip))
        {
            if (!EngineObject.Alive(clip) || clip!.Name != name) continue;
            var state = new AnimationState(name, clip);
            _states.Add(state);
            return state;
        }
        return null;
    }
}
