namespace Harbor.Engine.Animation;

/// <summary>Where a clock stands in a baked clip: between frame <see cref="From"/> and frame <see cref="To"/> (frames of the whole animation), <see cref="Blend"/> of the way.</summary>
public readonly record struct BakedFrame(int From, int To, float Blend);
