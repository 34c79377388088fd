namespace Harbor.Engine.Core;

/// <summary>What a routine can yield besides null (next frame), a routine, an iterator or an operation.</summary>
public abstract class Wait
{
    private Wait()
    {
    }

    /// <summary>Resumes once this much scaled game time has passed.</summary>
    public static Wait Seconds(float seconds) => new ScaledSeconds(seconds);

    /// <summary>Resumes once this much real time has passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new UnscaledSeconds(seconds);

    /// <summary>Resumes at the end of the frame, after rendering.</summary>
    public static Wait EndOfFrame { get; } = new FrameEnd();

    /// <summary>Resumes in the first frame in which the condition holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new Condition(condition);

    internal sealed class ScaledSeconds(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class UnscaledSeconds(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class FrameEnd : Wait;

    internal sealed class Condition(Func<bool> test) : Wait
    {
        public Func<bool> Test { get; } = test;
    }
}
