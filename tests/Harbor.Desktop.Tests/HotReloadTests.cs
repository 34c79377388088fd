using System.Diagnostics;

namespace Harbor.Desktop.Tests;

/// <summary>harbor --watch: a save in the content source is rebuilt and the game relaunched in place.</summary>
public class HotReloadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string Start(string word) => $$"""
        startup = {}
        function startup.lauchgame()
            zxlogger.lualoginfo("game says {{word}} in launch " .. zxlogic.logincount)
        end
        """;

    [Fact]
    public void A_changed_script_relaunches_the_game_a_broken_one_shows_its_error_and_the_next_good_one_recovers()
    {
        using var temp = new TempFolder();
        var game = new GameSource(temp, Start("hello"));
        using var run = new RunningHarbor(["--headless", "--content", game.Package, "--watch", game.Source, "--data-dir", temp.File("data")]);

        run.WaitFor("game says hello in launch 1");

        game.WriteStart(Start("changed"));
        run.WaitFor("game says changed in launch 2");

        game.WriteStart("startup = {}\nfunction startup.lauchgame(\n");
        run.WaitFor("The game did not start. The start module zstart.startup has a syntax error at zstart.startup:");

        game.WriteStart(Start("fixed"));
        run.WaitFor("game says fixed in launch 4");
        Assert.False(run.HasExited, "a broken save must not end a watched run");
    }

    /// <summary>The executable running in the background, its output read line by line.</summary>
    private sealed class RunningHarbor : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = [];

        public RunningHarbor(string[] args)
        {
            var start = new ProcessStartInfo
            {
                FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(HarborProcess.Executable);
            foreach (var a in args) start.ArgumentList.Add(a);
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public bool HasExited => _process.HasExited;

        public void WaitFor(string text)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                lock (_lines)
                {
                    if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
                    Assert.True(clock.Elapsed < Patience && !_process.HasExited, $"No \"{text}\" in:\n" + string.Join("\n", _lines));
                }
                Thread.Sleep(20);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_lines) _lines.Add(line);
        }
    }
}
