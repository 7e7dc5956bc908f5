using Relief.ModelImport;
using System.Diagnostics;
using Relief.Engine.Media.Decoding;

namespace Relief.Engine.Models;

/// <summary>
/// Runs the importer program on one model file, as a child process with an argument list, a time limit and a memory
/// limit, and reads back its bundle. Everything that can go wrong (the program missing, a crash, a runaway, a bad
/// bundle) ends in a <see cref="ModelImportException"/>; no child outlives the call.
/// </summary>
internal static class IsolatedImport
{
    public const string ProgramName = "Relief.ModelImport";

    public static ModelBundle Run(string path, string format, ModelImportLimits limits)
    {
        var (program, arguments) = Command(path, format, limits);
        ChildProcess child;
        try
        {
            child = ChildProcess.Start(program, arguments);
        }
        catch (MediaException e)
        {
            throw new ModelImportException(e.Message);
        }
        using (child)
        {
            var output = new MemoryStream();
            var reading = Task.Factory.StartNew(() => CopyCapped(child.Output, output, limits.MaxBundleBytes),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            var clock = Stopwatch.StartNew();
            while (!child.HasExited)
            {
                if (clock.Elapsed > limits.Timeout)
                    throw new ModelImportException($"the model importer took longer than {limits.Timeout.TotalSeconds:0} s");
                if (child.ResidentBytes > limits.MaxMemoryBytes)
                    throw new ModelImportException($"the model importer used more than {limits.MaxMemoryBytes >> 20} MB");
                if (reading.IsFaulted) break;
                Thread.Sleep(10);
            }
            var code = child.WaitForExit(TimeSpan.FromSeconds(2));
            try
            {
                reading.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException e)
            {
                throw new ModelImportException(e.InnerException?.Message ?? e.Message);
            }
            if (code != 0)
            {
                var why = child.ErrorTail;
                throw new ModelImportException(why.Length > 0 ? why : $"the model importer ended with code {code?.ToString() ?? "none"}");
            }
            output.Position = 0;
            try
            {
                return ModelBundle.Read(output, limits.Budget);
            }
            catch (InvalidDataException e)
            {
                throw new ModelImportException(e.Message);
            }
        }
    }

    /// <summary>The program beside the engine: its own launcher, or the .NET host on its assembly.</summary>
    private static (string program, List<string> arguments) Command(string path, string format, ModelImportLimits limits)
    {
        var folder = AppContext.BaseDirectory;
        var arguments = new List<string> { Path.GetFullPath(path), format, (limits.MaxMemoryBytes >> 20).ToString() };
        var launcher = Path.Combine(folder, ProgramName);
        if (File.Exists(launcher) && !OperatingSystem.IsWindows()) return (launcher, arguments);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        arguments.Insert(0, Path.Combine(folder, ProgramName + ".dll"));
        return (host, arguments);
    }

    private static void CopyCapped(Stream from, Stream to, long max)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int n;
        while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > max) throw new InvalidDataException($"the model bundle is larger than {max >> 20} MB");
            to.Write(buffer, 0, n);
        }
    }
}

/// <summary>Limits of one import: the child's time and memory, the bundle's size and its contents' budget.</summary>
public sealed record ModelImportLimits
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
    public long MaxMemoryBytes { get; init; } = 1024L << 20;
    public long MaxBundleBytes { get; init; } = 512L << 20;
    public ModelBudget Budget { get; init; } = ModelBudget.Default;

    public static ModelImportLimits Default { get; } = new();
}

public sealed class ModelImportException(string message) : Exception(message);
