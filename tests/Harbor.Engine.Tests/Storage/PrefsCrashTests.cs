using System.Diagnostics;
using Harbor.Engine.Storage;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Storage;

public sealed class PrefsCrashTests : IDisposable
{
    const string ProbeName = "Harbor.PrefsCrashProbe";

    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("harbor-prefs-crash-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData(50)]
    [InlineData(3000)]
    public async Task A_writer_killed_mid_way_leaves_a_readable_store_with_every_completed_write(int roundsBeforeKill)
    {
        string store = Path.Combine(_folder.FullName, "prefs.db");
        string probe = ProbeAssembly();
        Assert.True(File.Exists(probe), $"the crash probe is not built: {probe}");
        // Only guards against a probe that hangs; nothing here measures time.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));

        var completed = new List<int>();
        using (Process process = Process.Start(new ProcessStartInfo(DotnetHost(), [probe, store])
               {
                   RedirectStandardOutput = true,
                   UseShellExecute = false,
               })!)
        {
            try
            {
                while (completed.Count < roundsBeforeKill)
                {
                    string? line = await process.StandardOutput.ReadLineAsync(guard.Token);
                    Assert.True(line is not null, "the probe ended before it was killed");
                    AddRound(completed, line);
                }
            }
            finally
            {
                process.Kill();
            }
            // Rounds reported before the kill landed are complete too.
            foreach (string line in (await process.StandardOutput.ReadToEndAsync(guard.Token)).Split('\n'))
                AddRound(completed, line);
            await process.WaitForExitAsync(guard.Token);
        }

        using var recorder = new LogRecorder(store);
        using Prefs prefs = Prefs.Open(store);
        Assert.Empty(recorder.Lines);
        foreach (int round in completed)
        {
            Assert.Equal(round, prefs.GetInt($"int {round}", -1));
            Assert.Equal(round + 0.25f, prefs.GetFloat($"float {round}", -1f));
            Assert.Equal($"值 {round} ✓", prefs.GetString($"文字 & {round}", "missing"));
        }
        Assert.True(prefs.GetInt("last round", -1) >= completed.Max());
    }

    static void AddRound(List<int> completed, string line)
    {
        if (line.StartsWith("done ", StringComparison.Ordinal))
            completed.Add(int.Parse(line["done ".Length..]));
    }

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
