namespace Harbor.Engine.Content;

/// <summary>One clip of a <see cref="BakedAnimationRecord"/>.</summary>
public sealed record BakedClipRecord(string Name, int FirstFrame, int FrameCount, float FrameRate, int WrapMode);
