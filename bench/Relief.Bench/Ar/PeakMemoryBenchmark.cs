using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Relief.Bench.Ar;

/// <summary>
/// Peak resident memory of the viewer, started as <c>./run</c> starts it (embedded server, demo catalogue), on a
/// screen, against a bare Raylib-cs window of the same size and flags run in the same invocation. Each invocation
/// runs both once; the peaks and their ratio are printed at cleanup and appended to
/// BenchmarkDotNet.Artifacts/peak-memory.txt (the goal: the richest page under 2.5 × the bare window). Without a
/// display, one Xvfb screen serves the whole run. The measured time is meaningless here.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class PeakMemoryBenchmark
{
    private const int Frames = 240;
    private readonly List<(long viewer, long bare)> _peaks = [];
    private Process? _xvfb;
    private string _display = "";
    private string _root = "";
    private string _app = "";
    private string _bench = "";

    /// <summary>"menu", "ar" (the AR demo aimed at nothing), "page1" to "page9" (aimed at that printed page), or
    /// "first" (aimed at page 1 on a first launch: fresh folders each time, so the demo catalogue is made first).</summary>
    [Params("first", "menu", "ar", "page1", "page2", "page3", "page4", "page5", "page6", "page7", "page8", "page9")]
    public string Subject { get; set; } = "page1";

    [GlobalSetup]
    public void Setup()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Relief.sln"))) repo = repo.Parent;
        var root = repo?.FullName ?? throw new InvalidOperationException("Relief.sln not found above the benchmark");
        _app = Path.Combine(root, "src", "Relief.App", "bin", "Release", "net10.0", "Relief.App.dll");
        _bench = Path.Combine(root, "bench", "Relief.Bench", "bin", "Release", "net10.0", "Relief.Bench.dll");
        foreach (var built in new[] { _app, _bench })
            if (!File.Exists(built)) throw new InvalidOperationException($"{built} is not built");
        _root = Path.Combine(Path.GetTempPath(), "relief-bench-memory");
        _display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (_display.Length == 0) _display = StartXvfb();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        if (_peaks.Count == 0) return;
        var viewer = Median(_peaks.Select(p => p.viewer));
        var bare = Median(_peaks.Select(p => p.bare));
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:u} {Subject}: peak RSS {viewer >> 20} MB, bare window {bare >> 20} MB, ratio {(double)viewer / bare:F2} (median of {_peaks.Count})");
        Console.WriteLine("// " + line);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "peak-memory.txt"), line + Environment.NewLine);
    }

    [Benchmark]
    public void PeakResident()
    {
        string[] viewerArgs = Subject switch
        {
            "menu" => ["--scene", "Main_Selection"],
            "ar" => ["--scene", "MODE_RA_DEMO"],
            "first" => ["--scene", "MODE_RA_DEMO", "--aim", "1"],
            _ => ["--scene", "MODE_RA_DEMO", "--aim", Subject["page".Length..]],
        };
        if (Subject == "first" && Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        var viewer = Peak("dotnet", [_app, .. viewerArgs, "--frames", Frames.ToString(CultureInfo.InvariantCulture)]);
        var bare = Peak("dotnet", [_bench, BareWindow.Command,
            Frames.ToString(CultureInfo.InvariantCulture)]);
        _peaks.Add((viewer, bare));
    }

    /// <summary>The highest resident size the process reached, read from /proc while it runs.</summary>
    private long Peak(string file, string[] args)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display;
        // As ./run starts the viewer.
        start.Environment["MALLOC_ARENA_MAX"] = "2";
        foreach (var (name, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state") })
            start.Environment[name] = Path.Combine(_root, folder);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        var status = $"/proc/{process.Id}/status";
        while (!process.HasExited)
        {
            try
            {
                foreach (var l in File.ReadLines(status))
                    if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peak = Math.Max(peak, long.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Exited between the check and the read.
            }
            Thread.Sleep(20);
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {process.ExitCode}");
        return peak;
    }

    private string StartXvfb()
    {
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display");
        return ":" + number.Trim();
    }

    private static long Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
