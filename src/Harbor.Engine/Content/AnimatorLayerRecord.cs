namespace Harbor.Engine.Content;

/// <summary>One layer of an <see cref="AnimatorControllerRecord"/>.</summary>
public sealed record AnimatorLayerRecord(string Name, IReadOnlyList<AnimatorStateRecord> States, string? DefaultState = null,
    IReadOnlyList<AnimatorTransitionRecord>? Transitions = null);
