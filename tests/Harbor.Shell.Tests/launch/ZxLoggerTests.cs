using Harbor.Engine.Diagnostics;

namespace Harbor.Shell.Tests.Launch;

public sealed class ZxLoggerTests : IDisposable
{
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
    }

    public static TheoryData<string, string, LogLevel, bool> Gating => new()
    {
        // function, switch turned off, level of its line, whether it still writes
        { "logerror", "error", LogLevel.Error, false },
        { "logerrorformat", "error", LogLevel.Error, false },
        { "lualogerror", "error", LogLevel.Error, true },
        { "log", "info", LogLevel.Info, false },
        { "logformat", "info", LogLevel.Info, false },
        { "lualoginfo", "info", LogLevel.Info, true },
        { "logwarning", "warning", LogLevel.Warning, false },
        { "logwarningformat", "warning", LogLevel.Warning, false },
        { "lualogwarning", "warning", LogLevel.Warning, true },
        // Switching one kind off leaves the others alone.
        { "logerror", "info", LogLevel.Error, true },
        { "log", "warning", LogLevel.Info, true },
        { "logwarning", "error", LogLevel.Warning, true },
    };

    [Theory]
    [MemberData(nameof(Gating))]
    public void Switches_gate_the_shells_lines_but_never_luas(string function, string switchedOff, LogLevel level, bool writes)
    {
        switch (switchedOff)
        {
            case "error": zxlogger.enablecserror = false; break;
            case "warning": zxlogger.enablecswarning = false; break;
            default: zxlogger.enablecsmsg = false; break;
        }

        Write(function, _log.Marker);

        if (writes) Assert.Equal([level], _log.Lines.Select(l => l.Level));
        else Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Format_functions_fill_the_composite_format()
    {
        zxlogger.logformat("{0} loaded {1} of {2:0.0}", _log.Marker, 3, 2.5);
        zxlogger.logerrorformat("{0}: {1}", _log.Marker, null);

        Assert.Equal(
            [(LogLevel.Info, $"{_log.Marker} loaded 3 of 2.5"), (LogLevel.Error, $"{_log.Marker}: ")],
            _log.Lines);
    }

    [Fact]
    public void Messages_that_cannot_be_written_as_asked_still_leave_a_line()
    {
        zxlogger.logformat("{0} {5}", _log.Marker);
        zxlogger.log(new FailingText(_log.Marker));

        Assert.Equal(2, _log.Lines.Count);
    }

    static void Write(string function, string text)
    {
        switch (function)
        {
            case "logerror": zxlogger.logerror(text); break;
            case "logerrorformat": zxlogger.logerrorformat("{0}", text); break;
            case "lualogerror": zxlogger.lualogerror(text); break;
            case "log": zxlogger.log(text); break;
            case "logformat": zxlogger.logformat("{0}", text); break;
            case "lualoginfo": zxlogger.lualoginfo(text); break;
            case "logwarning": zxlogger.logwarning(text); break;
            case "logwarningformat": zxlogger.logwarningformat("{0}", text); break;
            case "lualogwarning": zxlogger.lualogwarning(text); break;
            default: throw new ArgumentOutOfRangeException(nameof(function), function, null);
        }
    }

    // Its text form fails; the type name (which carries the marker) is what reaches the log.
    sealed class FailingText(string marker)
    {
        public override string ToString() => throw new InvalidOperationException(marker);
    }
}
