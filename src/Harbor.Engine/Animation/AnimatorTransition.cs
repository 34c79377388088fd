namespace Harbor.Engine.Animation;

/// <summary>
/// Leaves the state <see cref="From"/> (null: any state) for <see cref="To"/> when <see cref="Trigger"/> is
/// set, or, with <see cref="OnEnd"/>, once the state's clip has played through (normalised time 1).
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger = null, bool OnEnd = false);
