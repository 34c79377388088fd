using System.Diagnostics;
using Harbor.Desktop.Recording;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Shell;

namespace Harbor.Desktop.Tests;

/// <summary>Input recorded from a running game, played back by the executable on the headless host.</summary>
[Collection(ShellInThisProcess.Name)]
public class RecordReplayTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // Everything the game ends with depends on its input only.
    private const string StartScript = """
        startup = {}
        local taps, keys, lastx, lasty = 0, "", 0, 0
        local watched = { [97] = "a", [98] = "b", [32] = "_" }
        function startup.lauchgame()
            luamgr.setonefingerevent(function(ms, state)
                if state == 1 or state == 11 then
                    taps = taps + 1
                    lastx, lasty = touchtool.onefingerxy()
                end
            end)
            luamgr.setupdateevent(function()
                for code, name in pairs(watched) do
                    if touchtool.getkeydown(code) then keys = keys .. name end
                end
            end)
            luamgr.setquitevent(function()
                zxlogger.lualoginfo(string.format("final taps=%d keys=%s last=%d,%d", taps, keys, lastx, lasty))
            end)
        end
        """;

    [Fact]
    public void A_recorded_run_replayed_headless_ends_in_the_same_state()
    {
        using var temp = new TempFolder();
        var package = new GameSource(temp, StartScript).Build();
        var recording = temp.File("run.rec");

        var recorded = Record(package, temp.File("data-recorded"), recording);
        Assert.Equal("final taps=3 keys=ab_a last=300,400", recorded);

        var (exitCode, output) = HarborProcess.Run(
            ["--headless", "--content", package, "--replay", recording, "--data-dir", temp.File("data-replayed")], window: false, Timeout);

        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        Assert.Contains(recorded, output);
        Assert.DoesNotContain("not played", output);
    }

    [Fact]
    public void A_replay_that_ends_before_the_game_started_says_so_and_a_damaged_one_is_named()
    {
        using var temp = new TempFolder();
        var early = temp.File("early.rec");
        File.WriteAllLines(early, [InputRecordFormat.Header, InputRecordFormat.EndLine(0, 10)]);
        var damaged = temp.File("damaged.rec");
        File.WriteAllLines(damaged, [InputRecordFormat.Header, "{\"launch\":1}"]);

        var (exitCode, output) = HarborProcess.Run(["--headless", "--replay", early, "--data-dir", temp.File("data")], window: false, Timeout);
        Assert.Equal(1, exitCode);
        Assert.Contains("harbor: the run ended before the game started, after 10 frames.", output);

        (exitCode, output) = HarborProcess.Run(["--headless", "--replay", damaged, "--data-dir", temp.File("data")], window: false, Timeout);
        Assert.Equal(1, exitCode);
        Assert.Contains($"harbor: cannot replay {damaged}: {damaged}, line 2 is not an input event", output);
    }

    // The shell in this process on a headless host, input scripted the way a window would report it.
    private static string Record(string package, string data, string recording)
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            lock (lines) lines.Add(text);
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var host = new HeadlessHost(720, 1280);
            var engine = new GameEngine(host);
            ShellBoot.Start(engine, package, data, Settings.Empty);
            var recorder = new InputRecorder(host.Input, recording);
            var clock = Stopwatch.StartNew();
            while (!ShellBoot.GameStarted)
            {
                Assert.True(clock.Elapsed < Timeout, string.Join("\n", lines));
                host.Step();
                Thread.Sleep(1);
            }

            // A tap within one frame, a drag over three, keys (one pressed and released within a frame).
            host.Touch(0, TouchPhase.Began, 100, 200);
            host.Touch(0, TouchPhase.Ended, 100, 200);
            host.Step(3);
            host.KeyDown(KeyCode.A);
            host.KeyUp(KeyCode.A);
            host.KeyDown(KeyCode.B);
            host.Step();
            host.KeyUp(KeyCode.B);
            host.Touch(0, TouchPhase.Began, 150, 250);
            host.Step();
            host.Touch(0, TouchPhase.Moved, 160, 260);
            host.KeyDown(KeyCode.Space);
            host.Step();
            host.Touch(0, TouchPhase.Ended, 160, 260);
            host.KeyUp(KeyCode.Space);
            host.Step(2);
            host.Touch(0, TouchPhase.Began, 300, 400);
            host.KeyDown(KeyCode.A);
            host.Step();
            host.Touch(0, TouchPhase.Ended, 300, 400);
            host.KeyUp(KeyCode.A);
            host.Step(5);

            recorder.Dispose();
            engine.SendApplicationQuit();
            GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
            GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
            lock (lines) return lines.Single(l => l.StartsWith("final ", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }
}
