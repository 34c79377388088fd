namespace Harbor.Engine.Content;

/// <summary>One state of an <see cref="AnimatorLayerRecord"/>: its clip (none: the state animates nothing) and playback speed.</summary>
public sealed record AnimatorStateRecord(string Name, AssetReference? Clip = null, float Speed = 1f);
