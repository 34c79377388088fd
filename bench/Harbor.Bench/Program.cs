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
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmark).Assembly).Run(args);
