using BenchmarkDotNet.Running;
using Harbor.Bench;

if (args.Length > 0 && args[0] == "background-frames")
{
    BackgroundLoadFrames.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmark).Assembly).Run(args);
