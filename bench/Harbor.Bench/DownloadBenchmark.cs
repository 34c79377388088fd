using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Shell;
using Managers;

namespace Harbor.Bench;

/// <summary>
/// Download batches from a local Kestrel server through the download engine (MD5 test, one file at a time
/// on the kept transfer threads, the next file scheduled by the next frame, frames run back to back),
/// against curl fetching the same files one after another: in one process (connection kept alive) and, for
/// the small files, one process per file. Two fixtures: 200 files of 256 KB, one file of 200 MB. <c>CurlAndMd5</c> adds the MD5
/// of what curl wrote, for the cost of the digest alone. The engine runs with the default settings
/// (reachability read from the network interfaces before each file) and with reachability forced on.
/// </summary>
[Config(typeof(DownloadBenchmarkConfig))]
[CategoriesColumn]
public class DownloadBenchmark
{
    private const string SmallFiles = "200 files of 256 KB";
    private const string LargeFile = "one file of 200 MB";
    private const int SmallCount = 200;
    private const int SmallSize = 256 * 1024;
    private const int LargeSize = 200 * 1024 * 1024;

    private string _root = "";
    private ContentServer _server = null!;
    private (string Name, string Md5)[] _small = [];
    private (string Name, string Md5) _large;
    private HeadlessHost _host = null!;
    private DownLoadManager _manager = null!;
    // What the last operation should have written: checked after each iteration, outside the timing.
    private readonly List<(string Path, string Md5)> _written = [];

    [GlobalSetup(Targets = [nameof(EngineSmallReachabilityForced), nameof(EngineLargeReachabilityForced)])]
    public void SetupReachabilityForced() => Setup(Settings.FromJson("""{ "network": { "reachability": "on" } }""", "benchmark"));

    [GlobalSetup]
    public void SetupDefault() => Setup(Settings.Empty);

    private void Setup(Settings settings)
    {
        // A folder of its own: runs of other trees on the same machine must not share the files.
        _root = Directory.CreateTempSubdirectory("harbor-bench-download-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "curl"));
        var random = new Random(7);
        var files = new Dictionary<string, byte[]>();
        _small = new (string, string)[SmallCount];
        for (var i = 0; i < SmallCount; i++)
        {
            var body = new byte[SmallSize];
            random.NextBytes(body);
            files[$"small{i:D3}.dat"] = body;
            _small[i] = ($"small{i:D3}.dat", Convert.ToHexStringLower(MD5.HashData(body)));
        }
        var large = new byte[LargeSize];
        random.NextBytes(large);
        files["large.dat"] = large;
        _large = ("large.dat", Convert.ToHexStringLower(MD5.HashData(large)));
        _server = new ContentServer(files);

        _host = new HeadlessHost(64, 48);
        ShellEnvironment.Start(new GameEngine(_host), Path.Combine(_root, "package"), Path.Combine(_root, "data"), settings);
        _manager = GameCenter.mIns.m_DownLoadMgr;
    }

    /// <summary>Each file the last iteration fetched has the served length and digest, whoever wrote it.</summary>
    [IterationCleanup]
    public void CheckWrittenFiles()
    {
        foreach (var (path, md5) in _written)
        {
            var bytes = File.ReadAllBytes(path);
            int expected = md5 == _large.Md5 ? LargeSize : SmallSize;
            if (bytes.Length != expected || Convert.ToHexStringLower(MD5.HashData(bytes)) != md5)
                throw new InvalidOperationException($"{path} holds {bytes.Length} bytes that are not the served file");
        }
        _written.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory(SmallFiles)]
    public void CurlSmall() => Curl(_small);

    [Benchmark, BenchmarkCategory(SmallFiles)]
    public void CurlProcessPerFileSmall()
    {
        foreach (var file in _small) Curl([file]);
    }

    [Benchmark, BenchmarkCategory(SmallFiles)]
    public void CurlAndMd5Small() => CurlAndMd5(_small);

    [Benchmark, BenchmarkCategory(SmallFiles)]
    public void EngineSmall() => Download(_small);

    [Benchmark, BenchmarkCategory(SmallFiles)]
    public void EngineSmallReachabilityForced() => Download(_small);

    [Benchmark(Baseline = true), BenchmarkCategory(LargeFile)]
    public void CurlLarge() => Curl([_large]);

    [Benchmark, BenchmarkCategory(LargeFile)]
    public void CurlAndMd5Large() => CurlAndMd5([_large]);

    [Benchmark, BenchmarkCategory(LargeFile)]
    public void EngineLarge() => Download([_large]);

    [Benchmark, BenchmarkCategory(LargeFile)]
    public void EngineLargeReachabilityForced() => Download([_large]);

    private void Download((string Name, string Md5)[] files)
    {
        var sequeue = _manager.InitDownLoad();
        int status = 0;
        _manager.SetCompleteCallback(sequeue, (code, _) => status = code);
        foreach (var (name, md5) in files)
        {
            var path = Path.Combine(pathtool.loadabrespath, name);
            _manager.JoinDownLoad(sequeue, path, md5, 0, [_server.Url(name)]);
            // Downloads for the content folder land in its staged copy.
            _written.Add((Path.Combine(Path.GetFullPath(pathtool.loadabrespath) + ".staged", name), md5));
        }
        _manager.StartDownLoad(sequeue);
        while (status == 0) _host.Step(1, 1000.0 / 60);
        // One more frame removes the finished batch.
        _host.Step(1, 1000.0 / 60);
        if (status != 200) throw new InvalidOperationException($"The download ended with {status}.");
    }

    private void Curl((string Name, string Md5)[] files)
    {
        var start = new ProcessStartInfo(DownloadBenchmarkConfig.CurlPath()!) { UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--show-error", "--fail" }) start.ArgumentList.Add(arg);
        foreach (var (name, md5) in files)
        {
            _written.Add((CurlTarget(name), md5));
            start.ArgumentList.Add("--output");
            start.ArgumentList.Add(CurlTarget(name));
            start.ArgumentList.Add(_server.Url(name));
        }
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl ended with {curl.ExitCode}.");
    }

    private void CurlAndMd5((string Name, string Md5)[] files)
    {
        Curl(files);
        foreach (var (name, md5) in files)
        {
            if (Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(CurlTarget(name)))) != md5)
                throw new InvalidOperationException($"curl wrote a wrong {name}.");
        }
    }

    private string CurlTarget(string name) => Path.Combine(_root, "curl", name);
}
