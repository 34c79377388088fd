namespace Harbor.Engine.Platform;

/// <summary>
/// The device's vibrator. Plain durations and timings play at the device's fixed strength; an effect carries
/// strengths too, which only newer systems (API level 26 and above on Android) understand.
/// </summary>
public interface IVibrator
{
    /// <summary>The system's plain default buzz.</summary>
    void VibrateDefault();

    void Vibrate(long milliseconds);

    /// <summary>Timings alternate off, on, off, on … in milliseconds; <paramref name="repeat"/> is the index to
    /// loop from, −1 to play once.</summary>
    void Vibrate(long[] timings, int repeat);

    void Vibrate(VibrationEffect effect);
}
