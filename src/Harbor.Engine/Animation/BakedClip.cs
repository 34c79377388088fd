namespace Harbor.Engine.Animation;

/// <summary>One clip of a <see cref="BakedAnimation"/>: <see cref="FrameCount"/> frames from <see cref="FirstFrame"/>, sampled <see cref="FrameRate"/> times a second.</summary>
public sealed record BakedClip(string Name, int FirstFrame, int FrameCount, float FrameRate, WrapMode WrapMode);
