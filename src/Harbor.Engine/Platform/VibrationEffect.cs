namespace Harbor.Engine.Platform;

/// <summary>
/// A vibration with strengths: segments lasting <see cref="Timings"/> (milliseconds), each played at its
/// amplitude in <see cref="Amplitudes"/> (0 is off, 1 to 255 the strength), once or looped from <see cref="Repeat"/>.
/// </summary>
public sealed class VibrationEffect
{
    private VibrationEffect(long[] timings, int[] amplitudes, int repeat)
    {
        Timings = timings;
        Amplitudes = amplitudes;
        Repeat = repeat;
    }

    public IReadOnlyList<long> Timings { get; }

    public IReadOnlyList<int> Amplitudes { get; }

    /// <summary>Index of the segment to loop from; −1 plays once.</summary>
    public int Repeat { get; }

    /// <summary>One pulse of <paramref name="milliseconds"/> at <paramref name="amplitude"/>.</summary>
    public static VibrationEffect CreateOneShot(long milliseconds, int amplitude) => new([milliseconds], [amplitude], -1);

    public static VibrationEffect CreateWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        ArgumentNullException.ThrowIfNull(amplitudes);
        if (timings.Length != amplitudes.Length) throw new ArgumentException("A waveform needs one amplitude per timing.", nameof(amplitudes));
        return new VibrationEffect([.. timings], [.. amplitudes], repeat);
    }
}
