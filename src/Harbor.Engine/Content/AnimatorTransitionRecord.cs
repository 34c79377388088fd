namespace Harbor.Engine.Content;

/// <summary>One transition of an <see cref="AnimatorLayerRecord"/>: on a trigger, or at the end of the state's clip.</summary>
public sealed record AnimatorTransitionRecord(string From, string To, string? Trigger = null, bool OnEnd = false);
