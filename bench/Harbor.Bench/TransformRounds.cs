using System.Diagnostics;

namespace Harbor.Bench;

/// <summary>
/// A quick profile of <see cref="TransformApiBenchmark"/> for trying changes: this build and, with HARBOR_BASELINE
/// set, the baseline build, in alternating rounds of 400 frames after 50 to warm up, best round of 15 per method.
/// The figures for the record come from BenchmarkDotNet; this answers "did that help" in half a minute.
/// <c>dotnet run -c Release --project bench/Harbor.Bench -- transform-rounds 1 Lua LuaBulk CSharp</c> (depth, methods).
/// </summary>
internal static class TransformRounds
{
    public static void Run(string[] args)
    {
        int depth = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var builds = BaselineBuild.Builds().ToArray();
        var benchmarks = builds.Select(build =>
        {
            var benchmark = new TransformApiBenchmark { Depth = depth, Build = build };
            benchmark.Setup();
            return benchmark;
        }).ToArray();
        var best = new Dictionary<string, double>();
        for (int round = 0; round < 15; round++)
        {
            for (int b = 0; b < builds.Length; b++)
            {
                foreach (string name in args.Skip(1))
                {
                    var method = typeof(TransformApiBenchmark).GetMethod(name) ?? throw new ArgumentException("no benchmark " + name);
                    Action frame = method.ReturnType == typeof(void)
                        ? method.CreateDelegate<Action>(benchmarks[b])
                        : Discard(method.CreateDelegate<Func<float>>(benchmarks[b]));
                    try
                    {
                        frame();
                    }
                    catch (KeyNotFoundException)
                    {
                        continue; // a benchmark the baseline does not have
                    }
                    for (int i = 0; i < 50; i++) frame();
                    var clock = Stopwatch.StartNew();
                    for (int i = 0; i < 400; i++) frame();
                    double us = clock.Elapsed.TotalMicroseconds / 400;
                    string key = $"{builds[b]} {name}";
                    best[key] = best.TryGetValue(key, out double earlier) ? Math.Min(earlier, us) : us;
                }
            }
        }
        foreach (var (key, us) in best)
            Console.WriteLine($"{key,-36} {us,8:F1} us");
        foreach (var benchmark in benchmarks)
            benchmark.Cleanup();
    }

    private static Action Discard(Func<float> frame) => () => frame();
}
