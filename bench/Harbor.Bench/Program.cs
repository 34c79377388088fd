using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Harbor.Bench.FrameLoopBenchmark).Assembly).Run(args);
