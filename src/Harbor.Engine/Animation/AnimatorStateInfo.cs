namespace Harbor.Engine.Animation;

/// <summary>
/// Where a layer of an animator is: its current state, the state's clip length in seconds and the
/// normalised time (played seconds ÷ length; it keeps growing past 1 while a looping state repeats).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, double NormalizedTime, bool IsLooping)
{
    /// <summary>Seconds played in the state: length × normalised time.</summary>
    public double PlayedSeconds => Length * NormalizedTime;
}
