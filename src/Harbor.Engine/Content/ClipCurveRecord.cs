namespace Harbor.Engine.Content;

/// <summary>One curve of an <see cref="AnimationClipRecord"/>.</summary>
public sealed record ClipCurveRecord(string Property, IReadOnlyList<float[]> Keys, string? Path = null);
