using BenchmarkDotNet.Attributes;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Bench;

/// <summary>
/// Opening 200 stored bundles and loading all 5,000 of their assets synchronously, against reading the same
/// files with File.ReadAllBytes.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private string _folder = "";
    private string[] _files = [];
    private string[][] _names = [];
    private AssetBundleLoader _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A folder of its own: runs of other trees on the same machine must not share the fixture.
        _folder = Directory.CreateTempSubdirectory("harbor-bench-bundles-").FullName;
        _files = BundleFixture.Write(_folder);
        _loader = new AssetBundleLoader(new GameEngine(new HeadlessHost()));
        _names = new string[_files.Length][];
        for (var i = 0; i < _files.Length; i++)
        {
            var bundle = _loader.LoadFromFile(_files[i], 7)!;
            _names[i] = bundle.GetAllAssetNames();
            if (_names[i].Length != BundleFixture.AssetsPerBundle)
                throw new InvalidOperationException($"{_files[i]} lists {_names[i].Length} assets");
            for (var a = 0; a < BundleFixture.AssetsPerBundle; a++)
            {
                var asset = bundle.LoadAsset<TextAsset>(BundleFixture.AssetName(i, a));
                if (asset is null || !asset.Data.Span.SequenceEqual(BundleFixture.Content(i, a)))
                    throw new InvalidOperationException($"{BundleFixture.AssetName(i, a)} did not load as written");
            }
            bundle.Unload(true);
        }
        if (ReadAllBytes() <= BundleFixture.TotalBytes || LoadBundlesAndAssets() != BundleFixture.TotalBytes)
            throw new InvalidOperationException("The loads did not bring every byte of the fixture");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        long total = 0;
        foreach (var file in _files) total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark]
    public long LoadBundlesAndAssets()
    {
        long total = 0;
        for (var i = 0; i < _files.Length; i++)
        {
            var bundle = _loader.LoadFromFile(_files[i], 7)!;
            foreach (var name in _names[i]) total += bundle.LoadAsset<TextAsset>(name)!.Data.Length;
            bundle.Unload(true);
        }
        // A load that lost bytes would look fast.
        if (total != BundleFixture.TotalBytes) throw new InvalidOperationException($"Loaded {total} bytes");
        return total;
    }
}
