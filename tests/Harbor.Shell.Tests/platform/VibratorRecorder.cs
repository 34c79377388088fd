using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

/// <summary>A vibrator that writes each call down as text: "default", "pulse 20", "timings 0,20 repeat -1",
/// "effect 20@40 repeat -1".</summary>
internal sealed class VibratorRecorder : IVibrator
{
    public List<string> Calls { get; } = [];

    public void VibrateDefault() => Calls.Add("default");

    public void Vibrate(long milliseconds) => Calls.Add($"pulse {milliseconds}");

    public void Vibrate(long[] timings, int repeat) => Calls.Add($"timings {string.Join(",", timings)} repeat {repeat}");

    public void Vibrate(VibrationEffect effect) =>
        Calls.Add($"effect {string.Join(",", effect.Timings.Select((ms, i) => $"{ms}@{effect.Amplitudes[i]}"))} repeat {effect.Repeat}");
}
