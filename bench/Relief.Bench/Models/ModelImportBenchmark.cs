using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Relief.Engine.Models;
using Relief.Isolation;
using Relief.ModelImport;

namespace Relief.Bench.Models;

/// <summary>
/// Parsing a model file: in the importer program (the viewer's way: a child process kept for the session, its
/// bundle read back and checked) against the same native import in this process. The ratio is what the isolation
/// costs once the program runs; its start is paid by the session's first import only. The viewer
/// process's own CPU time per import is printed at the end of each case (the child's is not counted).
/// </summary>
public class ModelImportBenchmark
{
    private ModelFiles _files = null!;
    private string _path = "";
    private TimeSpan _cpu;
    private int _runs;

    [Params("gift", "flower", "crate", "grid100k")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _files = new ModelFiles();
        _path = _files.Write(Model);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_runs > 0)
            Console.WriteLine($"// {Model}: viewer CPU per import {_cpu.TotalMilliseconds / _runs:F2} ms over {_runs} runs");
        _files.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int InProcess()
    {
        var bytes = File.ReadAllBytes(_path);
        var format = ModelFormat.Sniff(bytes.AsSpan(0, Math.Min(bytes.Length, ModelFormat.HeaderLength)))!;
        return Importer.Import(_path, format, ModelBudget.Default).VertexCount;
    }

    [Benchmark]
    public int Isolated()
    {
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        var n = ModelImporter.Parse(_path, ModelImportLimits.Default).VertexCount;
        _cpu += Process.GetCurrentProcess().TotalProcessorTime - before;
        _runs++;
        return n;
    }
}
