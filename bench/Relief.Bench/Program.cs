/*
 * Picks what to run from the first argument and returns its result as the exit code. A matching
 * command word starts its own report or tool, which gets the whole argument array and so must skip
 * the word itself, as ParseReport does. Anything else goes on to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length == 2 && args[0] == Relief.Bench.BareWindow.Command)
    return Relief.Bench.BareWindow.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length > 0 && args[0] == "vision") return await Relief.Bench.Vision.VisionReport.Run(args);
if (args.Length > 0 && args[0] == "smoothing") return await Relief.Bench.Vision.SmoothingReport.Run(args);
if (args.Length > 0 && args[0] == "lens") return await Relief.Bench.Vision.SmoothingReport.Lens(args);
if (args.Length > 0 && args[0] == "hostile") return await Relief.Bench.Server.HostileLoadReport.Run(args);
if (args.Length > 0 && args[0] == "deployment") return await Relief.Bench.Server.DeploymentReport.Run(args);
if (args.Length > 0 && args[0] == "index") return await Relief.Bench.Vision.IndexReport.Run(args);
if (args.Length > 0 && args[0] == "index-start") return await Relief.Bench.Server.IndexStartReport.Run(args);
// Needs at least one argument after the word; alone, it falls through to the benchmark switcher.
if (args.Length > 1 && args[0] == "vocabulary") return Relief.Bench.Vision.VocabularyCommand.Run(args);
if (args.Length > 0 && args[0] == "clip") return await Relief.Bench.Vision.ClipCommand.Run(args);
if (args.Length > 0 && args[0] == "parse") return Relief.Bench.ParseReport.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Relief.Bench.Engine.FrameLoopBenchmarks).Assembly).Run(args);
return 0;
