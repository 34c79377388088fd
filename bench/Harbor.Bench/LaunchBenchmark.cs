using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Shell;

namespace Harbor.Bench;

/// <summary>
/// The game start of the launch on a headless host, from <c>StartGame</c> (the logo fade left out) to the
/// call of <c>StartLua</c> and on to the hand-over to the Lua environment, over a package of 200 Lua bundles
/// (25 scripts of about 2 KB each) and the start module's bundle, both manifests and the version record. The
/// floor reads the same files; an earlier floor also MD5-hashed them. Frames are run back to back, as fast as the
/// host can go, and the start must end in a running game.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LaunchBenchmark
{
    private const int LuaBundles = 200;
    private const int ScriptsPerBundle = 25;

    private string _root = "";
    private string[] _files = [];
    private GameEngine _engine = null!;
    private HeadlessHost _host = null!;
    private GameLaunch _launch = null!;
    private bool _luaStarted;

    [GlobalSetup]
    public void Setup()
    {
        // A folder of its own: runs of other trees on the same machine must not share the package.
        _root = Directory.CreateTempSubdirectory("harbor-bench-launch-").FullName;
        _files = WritePackage(Path.Combine(_root, "package", zxconfig.encrydatafolder));
        // Each loaded bundle logs a line; hundreds of them per iteration would be the console's time, not the launch's.
        zxlogger.enablecsmsg = false;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>The floor: the same files read, nothing more (the start hashes none of them).</summary>
    [Benchmark(Baseline = true)]
    public long ReadFiles()
    {
        long total = 0;
        foreach (var file in _files) total += File.ReadAllBytes(file).Length;
        return total;
    }

    /// <summary>The earlier floor, which also took an MD5 of every file; kept to compare with older figures.</summary>
    [Benchmark]
    public int ReadAndHashFiles()
    {
        int total = 0;
        foreach (var file in _files) total += MD5.HashData(File.ReadAllBytes(file))[0];
        return total;
    }

    [IterationSetup(Targets = [nameof(StartGameToStartLua), nameof(StartGameToLuaEnvironment)])]
    public void BootToTheFade()
    {
        string data = Path.Combine(_root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        _host = new HeadlessHost(720, 1280);
        _engine = new GameEngine(_host);
        ShellBoot.Start(_engine, Path.Combine(_root, "package"), data, Settings.Empty);
        _launch = _engine.Scenes.Active.Roots[0].GetComponent<GameLaunch>()!;
        // Taken over here: the fade would only add its second. The launch may have begun it in the frame its
        // start-up ended (local files now read at once), so a begun fade is dropped before it can start the game.
        FrameUntil(() => _launch.videoPlayTag != 1);
        _launch.videoPlayTag = 3;
        _engine.Tweens.KillAll();
        _luaStarted = false;
        GameCenter.mIns.m_LuaMgr.EnvironmentStarted += _ => _luaStarted = true;
    }

    [IterationCleanup(Targets = [nameof(StartGameToStartLua), nameof(StartGameToLuaEnvironment)])]
    public void UnloadBundles() => GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();

    /// <summary>Registry reset, version data and the nine start-up steps, up to the call of StartLua.</summary>
    [Benchmark]
    public int StartGameToStartLua()
    {
        _launch.StartRoutine(_launch.StartGame());
        var lua = GameCenter.mIns.m_LuaMgr;
        FrameUntil(() => lua.LuaBundleNames.Count > 0);
        return lua.LuaBundleNames.Count;
    }

    /// <summary>The same, then StartLua's load of the 200 Lua bundles up to the started environment (start script and entry function run).</summary>
    [Benchmark]
    public int StartGameToLuaEnvironment()
    {
        _launch.StartRoutine(_launch.StartGame());
        FrameUntil(() => _luaStarted);
        // A start that skipped bundles, or whose game failed to start, would look fast.
        if (!ShellBoot.GameStarted) throw new InvalidOperationException("The game did not start: " + ShellBoot.StartFailure?.Message);
        int loaded = GameCenter.mIns.m_LuaMgr.LuaBundleNames.Count(GameCenter.mIns.m_ResMgr.mABLoad.IsLoadAssetBundle);
        if (loaded != LuaBundles + 1) throw new InvalidOperationException($"{loaded} of {LuaBundles + 1} Lua bundles were loaded");
        return loaded;
    }

    private void Frame() => _host.Step(1, 1000.0 / 60);

    // A start that never gets there fails the run instead of hanging it.
    private void FrameUntil(Func<bool> done)
    {
        for (var frames = 0; !done(); frames++)
        {
            if (frames == 10_000) throw new InvalidOperationException("The game start did not get there in 10,000 frames. " + ShellBoot.FatalError);
            Frame();
        }
    }

    /// <summary>The stored files of the package; returns the ones the game start reads.</summary>
    private static string[] WritePackage(string folder)
    {
        Directory.CreateDirectory(folder);
        var read = new List<string>();
        var lualist = new StringBuilder();
        var luaDependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var assetDependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        for (var b = 0; b < LuaBundles; b++)
        {
            var name = $"allzclua_m{b:D3}";
            var writer = new BundleWriter(name + ".dat");
            for (var s = 0; s < ScriptsPerBundle; s++) writer.Add($"Assets/allzclua/m{b:D3}/s{s}.bytes", AssetType.Text, Script(b, s), compress: true);
            read.Add(Store(folder, name, writer.ToStoredArray()));
            lualist.Append(b == 0 ? "" : ",").Append($"[\"{name}.dat\"]");
            luaDependencies[name + ".dat"] = [];
            // The asset manifest of a content of the same size: ten shared bundles, the first of them used by the
            // other nine, and every further bundle using one of the ten.
            assetDependencies[$"res{b:D3}.dat"] = b == 0 ? [] : [$"res{(b < 10 ? 0 : b % 10):D3}.dat"];
        }
        // The start module, whose entry function does nothing: the start ends in a running game.
        var start = new BundleWriter("allzclua_zstart.dat");
        start.Add("Assets/allzclua/zstart/startup.bytes", AssetType.Text, Encoding.UTF8.GetBytes("startup = {}\nfunction startup.lauchgame() end\n"));
        read.Add(Store(folder, "allzclua_zstart", start.ToStoredArray()));
        lualist.Append(",[\"allzclua_zstart.dat\"]");
        luaDependencies["allzclua_zstart.dat"] = [];
        read.Add(Store(folder, "temp_ab", Manifest("temp_ab", assetDependencies)));
        read.Add(Store(folder, "temp_un", Manifest("temp_un", luaDependencies)));

        var record = $$"""
            {"canupdate":true,"visitor":0,"haslualog":1,"hasclog":1,"lanstr":"en","tdgakey":"","masterurl1":"","chaturl1":"",
             "ver":1,"masterurl2":"","chaturl2":"","lualist":[{{lualist}}],"reslist":[]}
            """;
        var recordPath = Path.Combine(folder, zxconfig.recordfile);
        File.WriteAllBytes(recordPath, [.. new byte[filetool.assetoffset], .. Encoding.UTF8.GetBytes(record)]);
        read.Add(recordPath);
        return [.. read];
    }

    private static byte[] Manifest(string name, Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        var writer = new BundleWriter(name + ".dat");
        writer.Add(AssetBundleManifest.AssetName, AssetType.Manifest, new AssetBundleManifest(dependencies).Encode(), compress: true);
        return writer.ToStoredArray();
    }

    private static string Store(string folder, string bundleName, byte[] stored)
    {
        var path = Path.Combine(folder, filetool.getfilenamemd5(bundleName + ".dat"));
        File.WriteAllBytes(path, stored);
        return path;
    }

    // About 2 KB of script-like text that differs from script to script.
    private static byte[] Script(int bundle, int script)
    {
        var text = new StringBuilder();
        for (var line = 0; text.Length < 2048; line++)
            text.Append($"local v{line} = require('m{bundle:D3}.s{(script + line) % ScriptsPerBundle}').value * {bundle * 31 + script * 7 + line}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
