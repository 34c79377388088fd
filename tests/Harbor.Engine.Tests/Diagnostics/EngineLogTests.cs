/*
 * Checks the engine log's three outputs: the log file, the console and the observers of
 * MessageLogged. The tests open a file in a temporary folder or attach a recorder, write lines and
 * inspect what arrived. They cover parallel writers, markup tags, observers that throw, and files
 * that cannot be opened or written. Dispose closes the file and restores the console after each
 * test, since that state outlives the test object.
 */
using System.Text;
using System.Text.RegularExpressions;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Tests.Diagnostics;

// The log file and the console writer are process-wide: these tests run one after another, and other
// tests' lines may appear in between, so each test looks only at lines carrying its own marker.
public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// A regex fragment for date and time down to milliseconds. It goes into the patterns as it is,
    /// so it must not be escaped.
    /// </summary>
    const string Timestamp = @"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}";

    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("harbor-log-");
    /// <summary>
    /// The "N" format gives 32 hex digits, which need no escaping inside a regex.
    /// </summary>
    readonly string _marker = Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        // The file is closed first, because an open file can keep its folder from being deleted on
        // some systems.
        EngineLog.CloseFile();
        EngineLog.RestoreConsole();
        _folder.Delete(recursive: true);
    }

    [Fact]
    public void Lines_from_many_threads_reach_the_file_whole()
    {
        const int threads = 8, linesPerThread = 400;
        // Long lines make it more likely that a write which is not atomic shows up as a mixed
        // line.
        string padding = new('x', 300);
        string path = Path.Combine(_folder.FullName, "nested", "folder", "engine.log");
        // The nested folders do not exist yet, so OpenFile has to create them.
        Assert.True(EngineLog.OpenFile(path));

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, thread =>
        {
            for (int line = 0; line < linesPerThread; line++)
                EngineLog.Info($"{_marker} thread {thread} line {line} {padding} 中文");
        });
        EngineLog.CloseFile();

        var pattern = new Regex($@"^{Timestamp} \[I\] {_marker} thread (\d+) line (\d+) {padding} 中文$");
        var seen = new HashSet<(int, int)>();
        foreach (string line in File.ReadAllLines(path, Encoding.UTF8).Where(l => l.Contains(_marker)))
        {
            Match match = pattern.Match(line);
            Assert.True(match.Success, $"garbled line: {line}");
            // Add returns false for a pair of thread and line already seen, which catches
            // duplicates. The final count of 8 * 400 = 3200 catches lost lines.
            Assert.True(seen.Add((int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value))), $"repeated line: {line}");
        }
        Assert.Equal(threads * linesPerThread, seen.Count);
    }

    /// <summary>
    /// The terminal case expects ANSI codes: yellow for the warning level, 24-bit red for the color
    /// tag and bold for the b tag, each followed by its own reset. {0} stands for the marker.
    /// </summary>
    [Theory]
    [InlineData(true, "\e[33m[W]\e[39m \e[38;2;255;0;0m{0}\e[39m is \e[1m满\e[22m")]
    [InlineData(false, "[W] {0} is 满")]
    public void Console_shows_tags_as_colours_only_on_a_terminal_and_the_file_never(bool terminal, string expectedConsole)
    {
        string path = Path.Combine(_folder.FullName, "engine.log");
        // This line must still come first at the end, which shows that opening the file appends
        // instead of truncating.
        File.WriteAllText(path, "an earlier run\n");
        var console = new StringWriter();
        EngineLog.RedirectConsole(console, terminal);
        Assert.True(EngineLog.OpenFile(path));

        EngineLog.Warning($"<color=red>{_marker}</color> is <b>满</b>");
        EngineLog.CloseFile();

        string consoleLine = Assert.Single(console.ToString().Split(Environment.NewLine), l => l.Contains(_marker));
        // The marker is filled in before escaping, because the ANSI codes contain "[", which is
        // special in a regex.
        Assert.Matches($"^{Timestamp} {Regex.Escape(string.Format(expectedConsole, _marker))}$", consoleLine);
        string[] fileLines = File.ReadAllLines(path, Encoding.UTF8);
        Assert.Equal("an earlier run", fileLines[0]);
        Assert.Matches($@"^{Timestamp} \[W\] {_marker} is 满$", Assert.Single(fileLines, l => l.Contains(_marker)));
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.Preamble), "the log file must not start with a byte order mark");
    }

    [Fact]
    public void Observers_see_each_level_and_text_and_a_throwing_observer_harms_nobody()
    {
        Action<LogLevel, string> throwing = (_, _) => throw new InvalidOperationException("observer fault");
        // The throwing handler is added first: a plain multicast call would stop at it and not
        // reach handlers added later.
        EngineLog.MessageLogged += throwing;
        using var recorder = new LogRecorder(_marker);
        try
        {
            EngineLog.Info($"info {_marker}");
            EngineLog.Warning($"warning {_marker}");
            EngineLog.Error($"<b>error</b> {_marker}");
            EngineLog.Exception(CaughtException(), $"loading {_marker}");
        }
        finally
        {
            // The event is static, so a handler left behind would go on throwing during other
            // tests.
            EngineLog.MessageLogged -= throwing;
        }

        var lines = recorder.Lines;
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error], lines.Select(l => l.Level));
        Assert.Equal($"info {_marker}", lines[0].Text);
        // Observers get the text with its tags, unlike the file, where they are removed.
        Assert.Equal($"<b>error</b> {_marker}", lines[2].Text);
        Assert.StartsWith($"loading {_marker}: System.InvalidOperationException: disk on fire", lines[3].Text);
        Assert.Contains(nameof(CaughtException), lines[3].Text);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_logging_goes_on()
    {
        string blocker = Path.Combine(_folder.FullName, "a-file");
        File.WriteAllText(blocker, "");
        // A path below a regular file cannot be created, so opening it has to fail.
        string path = Path.Combine(blocker, "engine.log");
        using var recorder = new LogRecorder(path);

        Assert.False(EngineLog.OpenFile(path));
        EngineLog.Info($"still logging {_marker}");

        // The recorder looks for the path, so it holds only the failure report. The Info call must
        // neither throw nor report the failure again.
        var (level, text) = Assert.Single(recorder.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(path, text);
    }

    [Fact]
    public void A_log_file_that_fails_while_writing_is_reported_once_on_stderr_and_dropped()
    {
        const string fullDevice = "/dev/full";
        if (!File.Exists(fullDevice))
            return; // only Linux has a device that always reports a full disk

        TextWriter stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // Opening the device works and only writing fails, so the error first appears with a
            // logged line.
            Assert.True(EngineLog.OpenFile(fullDevice));
            EngineLog.Info($"first {_marker}");
            EngineLog.Info($"second {_marker}");
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when an
            // assertion fails.
            Console.SetError(stderr);
        }

        // Two lines were logged but one message is expected: the file is given up after the first
        // failure and the second line does not touch it.
        Assert.Single(captured.ToString().Split(Environment.NewLine), l => l.Contains(fullDevice));
    }

    /// <summary>
    /// Throws and catches the exception because one that is only constructed has no stack trace,
    /// and the test looks for this method's name in the logged text.
    /// </summary>
    static Exception CaughtException()
    {
        try
        {
            throw new InvalidOperationException("disk on fire");
        }
        catch (InvalidOperationException exception)
        {
            return exception;
        }
    }
}
