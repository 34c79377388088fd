using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Bench;

/// <summary>
/// Frame times while the 200 fixture bundles and their 5,000 assets load in the background, against frames
/// of the same scene without loads. Frames do some transform work so they have a measurable length.
/// Run with: dotnet run -c Release --project bench/Harbor.Bench -- background-frames
/// </summary>
public static class BackgroundLoadFrames
{
    private const int SpinningObjects = 2000;

    private sealed class Spinner : Behaviour
    {
        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Engine.Time.DeltaTime);
    }

    private sealed class Loader : Behaviour
    {
        public int Pending;

        public IEnumerator LoadAll(AssetBundleLoader loader, string file)
        {
            var bundleOp = loader.LoadFromFileAsync(file, 7);
            yield return bundleOp;
            var bundle = bundleOp.Bundle!;
            foreach (var name in bundle.GetAllAssetNames()) yield return bundle.LoadAssetAsync(name);
            bundle.Unload(true);
            Pending--;
        }
    }

    public static void Run()
    {
        // A folder of its own: runs of other trees on the same machine must not share the fixture.
        var folder = Directory.CreateTempSubdirectory("harbor-bench-background-").FullName;
        var files = BundleFixture.Write(folder);
        try
        {
            var host = new HeadlessHost();
            var engine = new GameEngine(host);
            for (var i = 0; i < SpinningObjects; i++) new SceneObject(engine, "spin" + i).AddComponent<Spinner>();
            var loaderObject = new SceneObject(engine, "loader");
            var loader = loaderObject.AddComponent<Loader>();
            var bundles = new AssetBundleLoader(engine);

            // Warm-up: the frame code and the loading code are compiled before anything is measured.
            loader.Pending = 1;
            loader.StartRoutine(loader.LoadAll(bundles, files[0]));
            Measure(host, 3000, () => false);
            GC.Collect();
            var quiet = Measure(host, 600, () => false);
            loader.Pending = files.Length;
            foreach (var file in files) loader.StartRoutine(loader.LoadAll(bundles, file));
            var loading = Measure(host, int.MaxValue, () => loader.Pending == 0);

            var quietMedian = Median(quiet);
            var loadingMedian = Median(loading);
            var loadingMax = loading.Max();
            Console.WriteLine($"frames without loads: {quiet.Count}, median {quietMedian:F3} ms");
            Console.WriteLine($"frames while loading: {loading.Count}, median {loadingMedian:F3} ms, longest {loadingMax:F3} ms");
            Console.WriteLine($"longest loading frame / median frame without loads: {loadingMax / quietMedian:F2}x");
            var longest = loading.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(5);
            Console.WriteLine("longest loading frames: " + string.Join(", ", longest.Select(x => $"#{x.i} {x.t:F2} ms")));
            Console.WriteLine("loading frames with a garbage collection: " + string.Join(", ", GcFrames.Select(i => $"#{i}")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Indices (within the current measurement) of frames during which a collection ran.
    private static readonly List<int> GcFrames = new();

    private static List<double> Measure(HeadlessHost host, int maxFrames, Func<bool> done)
    {
        var times = new List<double>();
        var clock = new Stopwatch();
        GcFrames.Clear();
        for (var frame = 0; frame < maxFrames; frame++)
        {
            var collections = GC.CollectionCount(0);
            clock.Restart();
            host.Step(1, 1000.0 / 60);
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (GC.CollectionCount(0) != collections) GcFrames.Add(times.Count - 1);
            if (done()) break;
        }
        return times;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
