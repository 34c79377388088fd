using System.Globalization;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;
using Harbor.Lua;
using Harbor.Shell;

/// <summary>
/// Haptic feedback for Lua through the device's vibrator: seven kinds, each one pulse of a fixed length and
/// strength or a short waveform. Strengths need API level 26; below it the same durations play at the device's
/// fixed strength. The shell plays the Android kinds; the other platform's operations are here for the scripts
/// that call them and do nothing, except that <see cref="DoIos"/> gives the plain default buzz.
/// </summary>
[LuaExport]
public static class vibratetool
{
    /// <summary>The first API level whose vibrator takes strengths.</summary>
    const int AmplitudeApiLevel = 26;

    public static long LightDuration = 20;
    public static long MediumDuration = 40;
    public static long HeavyDuration = 80;
    public static int LightAmplitude = 40;
    public static int MediumAmplitude = 120;
    public static int HeavyAmplitude = 255;

    // Timings alternate off, on, off, on … in milliseconds; amplitudes give each segment's strength.
    static readonly long[] _successPattern = [0, 20, 20, 80];
    static readonly int[] _successPatternAmplitude = [0, 40, 0, 255];
    static readonly long[] _warningPattern = [0, 80, 20, 40];
    static readonly int[] _warningPatternAmplitude = [0, 255, 0, 120];
    static readonly long[] _failurePattern = [0, 40, 20, 40, 20, 80, 20, 20];
    static readonly int[] _failurePatternAmplitude = [0, 120, 0, 120, 0, 255, 0, 40];

    /// <summary>The API level once read from the operating system's description; −1 until then.</summary>
    static int _sdkVersion = -1;

    static vibratetool()
    {
        ShellEnvironment.Resetting += () => _sdkVersion = -1;
    }

    static IVibrator? Vibrator => PlatformServices.For(ShellEnvironment.Engine).Vibrator;

    /// <summary>Plays the kind <paramref name="ttype"/> (a <see cref="HapticTypes"/> value); others do nothing.</summary>
    public static void dovibrate(int ttype)
    {
        if (Enum.IsDefined((HapticTypes)ttype)) DoAndroid((HapticTypes)ttype);
    }

    public static int getsdkversion() => androidsdkversion();

    public static void DoAndroid(HapticTypes type)
    {
        switch (type)
        {
            case HapticTypes.Selection:
            case HapticTypes.LightImpact:
                AndroidVibrate(LightDuration, LightAmplitude);
                break;
            case HapticTypes.MediumImpact:
                AndroidVibrate(MediumDuration, MediumAmplitude);
                break;
            case HapticTypes.HeavyImpact:
                AndroidVibrate(HeavyDuration, HeavyAmplitude);
                break;
            case HapticTypes.Success:
                AndroidVibrate(_successPattern, _successPatternAmplitude, -1);
                break;
            case HapticTypes.Warning:
                AndroidVibrate(_warningPattern, _warningPatternAmplitude, -1);
                break;
            case HapticTypes.Failure:
                AndroidVibrate(_failurePattern, _failurePatternAmplitude, -1);
                break;
        }
    }

    /// <summary>One pulse at the device's fixed strength.</summary>
    public static void AndroidVibrate(long milliseconds) => Vibrator?.Vibrate(milliseconds);

    /// <summary>One pulse of the given strength, or of the given length alone below API level 26.</summary>
    public static void AndroidVibrate(long milliseconds, int amplitude)
    {
        if (Vibrator is not { } vibrator) return;
        if (androidsdkversion() < AmplitudeApiLevel)
            vibrator.Vibrate(milliseconds);
        else
            vibrator.Vibrate(VibrationEffect.CreateOneShot(milliseconds, amplitude));
    }

    /// <summary>A waveform, or its timings alone below API level 26; <paramref name="repeat"/> −1 plays it once.</summary>
    public static void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat)
    {
        if (Vibrator is not { } vibrator) return;
        if (androidsdkversion() >= AmplitudeApiLevel)
            vibrator.Vibrate(VibrationEffect.CreateWaveform(pattern, amplitudes, repeat));
        else
            vibrator.Vibrate(pattern, repeat);
    }

    public static bool HapticsSupported() => false;

    public static void DoIos(HapticTypes type) => Vibrator?.VibrateDefault();

    public static void iOSInitializeHaptics()
    {
    }

    public static void InstantiateFeedbackGenerators()
    {
    }

    public static void ReleaseFeedbackGenerators()
    {
    }

    public static void SelectionHaptic()
    {
    }

    public static void SuccessHaptic()
    {
    }

    public static void WarningHaptic()
    {
    }

    public static void FailureHaptic()
    {
    }

    public static void LightImpactHaptic()
    {
    }

    public static void MediumImpactHaptic()
    {
    }

    public static void HeavyImpactHaptic()
    {
    }

    /// <summary>
    /// The three characters after the first "-" of the operating system's description, as an integer ('API-29 '
    /// gives 29), read once. A description without a level there counts as level 0, so vibrations play the
    /// plain way that every level understands.
    /// </summary>
    static int androidsdkversion()
    {
        if (_sdkVersion >= 0) return _sdkVersion;
        string description = PlatformServices.For(ShellEnvironment.Engine).OperatingSystemDescription ?? string.Empty;
        int dash = description.IndexOf('-');
        string digits = dash < 0 ? string.Empty : description.Substring(dash + 1, Math.Min(3, description.Length - dash - 1));
        if (int.TryParse(digits, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int level) && level >= 0)
        {
            _sdkVersion = level;
        }
        else
        {
            _sdkVersion = 0;
            EngineLog.Warning($"The operating system \"{description}\" names no API level; vibrations play at the device's fixed strength.");
        }
        return _sdkVersion;
    }
}
