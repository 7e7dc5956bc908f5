using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Relief.Bench;

/// <summary>
/// What <c>./run</c> spends before starting the viewer when nothing changed: the input-stamp check of
/// <c>scripts/build</c> against the warm <c>dotnet build</c> it replaces (the baseline), in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class StartupBuildBenchmark
{
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Relief.sln"))) dir = dir.Parent;
        _root = dir?.FullName ?? throw new InvalidOperationException("Relief.sln not found above the benchmark");
        // Leaves the stamp current, as after a first ./run.
        Run("scripts/build", "src/Relief.App", AppDll);
    }

    private const string AppDll = "src/Relief.App/bin/Release/net10.0/Relief.App.dll";

    [Benchmark(Baseline = true)]
    public void WarmDotnetBuild() => Run("dotnet", "build", "src/Relief.App", "-c", "Release", "-nologo", "-v", "quiet");

    [Benchmark]
    public void StampCheck() => Run("scripts/build", "src/Relief.App", AppDll);

    private void Run(string file, params string[] args)
    {
        // A script of the repository is named from its root; Process.Start does not resolve it against the working folder.
        if (file.Contains('/')) file = Path.Combine(_root, file);
        var start = new ProcessStartInfo(file, args)
        {
            WorkingDirectory = _root, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed");
    }
}
