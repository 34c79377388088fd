using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Shell;
using Managers;
using ResCheck;

namespace Harbor.Bench;

/// <summary>
/// What the digest check costs a bundle load: loading a downloaded bundle that the signed version record
/// vouches for (its SHA-256 computed at every load) and taking its one asset out, against the same load of
/// an equal bundle from the package, which is not checked.
/// </summary>
[MemoryDiagnoser]
public class VerifiedBundleLoadBenchmark
{
    const string Asset = "Assets/bench/payload.bytes";
    const string PackageBundle = "benchpackage.dat";
    const string DownloadedBundle = "benchdownloaded.dat";

    [Params(1, 32)]
    public int Megabytes { get; set; }

    string _root = "";
    AssetBundleLoad _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "harbor-bench-verified-" + Guid.NewGuid().ToString("N"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var settings = Settings.FromJson($$"""{ "content": { "signingPublicKey": "{{Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())}}" } }""", "bench");
        var host = new HeadlessHost();
        var engine = new GameEngine(host);
        ShellEnvironment.Start(engine, Path.Combine(_root, "package"), Path.Combine(_root, "data"), settings);
        zxlogger.enablecsmsg = false;

        var payload = new byte[Megabytes << 20];
        new Random(7).NextBytes(payload);
        byte[] Bundle(string name)
        {
            var writer = new BundleWriter(name);
            writer.Add(Asset, AssetType.Text, payload);
            return writer.ToStoredArray();
        }
        string downloadedFile = filetool.getfilenamemd5(DownloadedBundle);
        byte[] downloaded = Bundle(DownloadedBundle);
        Write(pathtool.loadabpackpath, filetool.getfilenamemd5(PackageBundle), Bundle(PackageBundle));
        Write(pathtool.loadabpackpath, zxconfig.recordfile, Record("""
            "canupdate": true, "visitor": 0, "haslualog": 0, "hasclog": 0, "lanstr": "en", "tdgakey": "",
            "masterurl1": "", "chaturl1": "", "ver": 1, "lualist": [], "reslist": []
            """));
        Write(pathtool.loadabrespath, downloadedFile, downloaded);
        byte[] record = Record($$"""
            "ver": 1, "lualist": [], "reslist": [], "sha256": { "{{downloadedFile}}": "{{Convert.ToHexStringLower(SHA256.HashData(downloaded))}}" }
            """);
        Write(pathtool.loadabrespath, zxconfig.recordfile, record);
        Write(pathtool.loadabrespath, zxconfig.recordfile + ".sig", key.SignData(record, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        var versions = new SceneObject(engine, "versions").AddComponent<HotUpdateManager>();
        var running = versions.StartRoutine(versions.LoadVersionData());
        while (!running.IsDone) host.Step();
        if (versions.bClearUpRes) throw new InvalidOperationException("The signed record was not accepted.");
        _loader = new AssetBundleLoad();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int PackageBundleUnchecked() => LoadAndUnload(PackageBundle);

    [Benchmark]
    public int DownloadedBundleVerified() => LoadAndUnload(DownloadedBundle);

    int LoadAndUnload(string bundle)
    {
        _loader.LoadOneSyncAssetBundle(bundle);
        int length = ((TextAsset)_loader.LoadOneSyncAsset(bundle, Asset)!).Bytes.Length;
        _loader.UnLoadOneAssetBundle(bundle, true);
        return length;
    }

    static byte[] Record(string members) => [.. new byte[filetool.assetoffset], .. Encoding.UTF8.GetBytes("{" + members + "}")];

    static void Write(string folder, string name, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }
}
