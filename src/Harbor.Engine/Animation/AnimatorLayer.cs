namespace Harbor.Engine.Animation;

/// <summary>A layer of an animator controller: states, the one it starts in, and the transitions between them.</summary>
public sealed class AnimatorLayer
{
    private readonly AnimatorState[] _states;
    private readonly AnimatorTransition[] _transitions;

    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition>? transitions = null, string? defaultState = null)
    {
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0) throw new ArgumentException("A layer needs at least one state.", nameof(states));
        Name = name ?? "";
        _states = states.ToArray();
        _transitions = (transitions ?? []).ToArray();
        DefaultStateIndex = defaultState is null ? 0 : IndexOf(defaultState);
        if (DefaultStateIndex < 0) throw new ArgumentException($"The default state \"{defaultState}\" is not a state of layer \"{Name}\".", nameof(defaultState));
        foreach (var t in _transitions)
        {
            if ((t.From is not null && IndexOf(t.From) < 0) || IndexOf(t.To) < 0)
                throw new ArgumentException($"A transition of layer \"{Name}\" names a state it does not have (\"{t.From}\" to \"{t.To}\").", nameof(transitions));
        }
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public int DefaultStateIndex { get; }

    // Arrays for the animator's per-frame step, which interface calls would slow.
    internal AnimatorState[] StateArray => _states;
    internal AnimatorTransition[] TransitionArray => _transitions;

    /// <summary>Index of the state named <paramref name="name"/>, -1 if none.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < _states.Length; i++)
        {
            if (_states[i].Name == name) return i;
        }
        return -1;
    }
}
