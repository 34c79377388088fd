using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>A vibrator on the desktop, which has none: every vibration is a log line with its pattern.</summary>
internal sealed class DesktopVibrator : IVibrator
{
    /// <summary>
    /// The operating-system description the desktop reports. The shell answers as the Android build it stands
    /// in for, so the description has Android's form, at the first API level whose vibrator takes strengths.
    /// </summary>
    public const string OperatingSystemDescription = "Android OS 8.0 / API-26 (Harbor desktop)";

    public void VibrateDefault() => EngineLog.Info("Vibration: the default buzz");

    public void Vibrate(long milliseconds) => EngineLog.Info($"Vibration: {milliseconds} ms");

    public void Vibrate(long[] timings, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        var segments = timings.Select((ms, i) => (i % 2 == 0 ? "off " : "on ") + ms);
        EngineLog.Info($"Vibration pattern: {string.Join(", ", segments)} ms; {RepeatText(repeat)}");
    }

    public void Vibrate(VibrationEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (effect.Timings.Count == 1 && effect.Repeat < 0)
        {
            EngineLog.Info($"Vibration: {effect.Timings[0]} ms at strength {effect.Amplitudes[0]}");
            return;
        }
        var segments = effect.Timings.Select((ms, i) => effect.Amplitudes[i] == 0 ? $"off {ms}" : $"on {ms} at {effect.Amplitudes[i]}");
        EngineLog.Info($"Vibration pattern: {string.Join(", ", segments)} ms; {RepeatText(effect.Repeat)}");
    }

    static string RepeatText(int repeat) => repeat < 0 ? "once" : $"repeating from segment {repeat}";
}
