using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Relief.Bench.Engine.FrameLoopBenchmarks).Assembly).Run(args);
