using BenchmarkDotNet.Running;
using Harbor.Bench;

if (args.Length > 0 && args[0] == "background-frames")
{
    BackgroundLoadFrames.Run();
    return;
}
if (args.Length > 0 && args[0] == "kcp-loss")
{
    KcpLossSimulation.Report(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "transform-rounds")
{
    TransformRounds.Run(args[1..]);
    return;
}
var baseline = Array.IndexOf(args, "--baseline");
if (baseline >= 0 && baseline + 1 < args.Length)
{
    // Before and after in one run: one job builds the benchmarks against the copy of another tree.
    var config = BaselineConfig.Create(args[baseline + 1]);
    BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmark).Assembly).Run([.. args[..baseline], .. args[(baseline + 2)..]], config);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmark).Assembly).Run(args);
