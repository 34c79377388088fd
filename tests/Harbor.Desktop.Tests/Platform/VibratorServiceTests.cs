using Harbor.Desktop.Platform;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Tests.Platform;

public sealed class VibratorServiceTests : IDisposable
{
    readonly List<string> _log = [];

    public VibratorServiceTests() => EngineLog.MessageLogged += OnLog;

    public void Dispose() => EngineLog.MessageLogged -= OnLog;

    void OnLog(LogLevel level, string text)
    {
        if (!text.StartsWith("Vibration", StringComparison.Ordinal)) return;
        lock (_log) _log.Add(text);
    }

    public static TheoryData<Action<IVibrator>, string> Calls => new()
    {
        { v => v.VibrateDefault(), "Vibration: the default buzz" },
        { v => v.Vibrate(40), "Vibration: 40 ms" },
        { v => v.Vibrate(VibrationEffect.CreateOneShot(20, 40)), "Vibration: 20 ms at strength 40" },
        { v => v.Vibrate([0, 20, 20, 80], -1), "Vibration pattern: off 0, on 20, off 20, on 80 ms; once" },
        { v => v.Vibrate(VibrationEffect.CreateWaveform([0, 80, 20, 40], [0, 255, 0, 120], 1)), "Vibration pattern: off 0, on 80 at 255, off 20, on 40 at 120 ms; repeating from segment 1" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_vibration_is_logged_with_its_pattern(Action<IVibrator> call, string line)
    {
        call(new DesktopVibrator());

        lock (_log) Assert.Contains(line, _log);
    }
}
