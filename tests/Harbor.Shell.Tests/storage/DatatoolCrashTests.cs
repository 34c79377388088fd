using System.Diagnostics;
using Harbor.Shell.Tests.Platform;

namespace Harbor.Shell.Tests.Storage;

/// <summary>
/// A process writing protected values through datatool, killed with SIGKILL at random moments again and again
/// on the same store: after every kill each value reads back as the one of the last completed round (or of the
/// round that was under way), never as its default.
/// </summary>
public sealed class DatatoolCrashTests : IDisposable
{
    const string ProbeName = "Harbor.PrefsCrashProbe";
    const int Kills = 30;

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-datatool-crash-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public async Task Every_completed_value_reads_back_after_each_kill()
    {
        string data = Path.Combine(_root.FullName, "data");
        Directory.CreateDirectory(data);
        string settings = Path.Combine(_root.FullName, "settings.json");
        File.WriteAllText(settings, PlatformShell.DefaultSettings);
        string probe = ProbeAssembly();
        Assert.True(File.Exists(probe), $"the crash probe is not built: {probe}");
        var random = new Random(1234);
        int lastCompleted = -1;

        for (int kill = 0; kill < Kills; kill++)
        {
            // Only guards against a probe that hangs; nothing here measures time.
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            int roundsBeforeKill = random.Next(1, 400);
            using (Process process = Process.Start(new ProcessStartInfo(DotnetHost(), [probe, "datatool", data, settings])
                   {
                       RedirectStandardOutput = true,
                       UseShellExecute = false,
                   })!)
            {
                try
                {
                    for (int seen = 0; seen < roundsBeforeKill; seen++)
                    {
                        string? line = await process.StandardOutput.ReadLineAsync(guard.Token);
                        Assert.True(line is not null, "the probe ended before it was killed");
                        lastCompleted = Math.Max(lastCompleted, RoundOf(line));
                    }
                }
                finally
                {
                    process.Kill();
                }
                foreach (string line in (await process.StandardOutput.ReadToEndAsync(guard.Token)).Split('\n'))
                    lastCompleted = Math.Max(lastCompleted, RoundOf(line));
                await process.WaitForExitAsync(guard.Token);
            }

            using var shell = new PlatformShell(root: _root);
            int round = datatool.getint("round", -1);
            Assert.True(round >= lastCompleted, $"kill {kill}: round {round} read back, {lastCompleted} was completed");
            // The kill may have landed inside the next round, after some of its writes.
            int[] rounds = [round, round + 1];
            string name = datatool.getstring("name", "missing")!;
            Assert.True(rounds.Any(r => name == $"值 {r} & ✓"), $"kill {kill}: name '{name}' after round {round}");
            long big = datatool.getlong("big", -1);
            Assert.True(rounds.Any(r => big == (1L << 40) + r), $"kill {kill}: big {big} after round {round}");
            Assert.Contains(datatool.getint("even", -1), rounds.Select(r => r % 2 == 0 ? 1 : 0));
        }
    }

    static int RoundOf(string line) =>
        line.StartsWith("done ", StringComparison.Ordinal) ? int.Parse(line["done ".Length..]) : -1;

    // The probe builds beside this project: tests/<project>/bin/<configuration>/<framework>/.
    static string ProbeAssembly()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        string tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, ProbeName, "bin", configuration, framework, ProbeName + ".dll");
    }

    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host))
            return host;
        string? current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
