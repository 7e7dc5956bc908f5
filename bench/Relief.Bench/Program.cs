using BenchmarkDotNet.Running;

if (args.Length == 2 && args[0] == Relief.Bench.BareWindow.Command)
    return Relief.Bench.BareWindow.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
BenchmarkSwitcher.FromAssembly(typeof(Relief.Bench.Engine.FrameLoopBenchmarks).Assembly).Run(args);
return 0;
