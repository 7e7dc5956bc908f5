using System.Collections.Concurrent;
using Relief.ModelImport;

namespace Relief.Isolation;

/// <summary>
/// Runs imports in importer programs kept for the session: an import takes an idle program (or starts one when
/// none is free, so models that load together parse side by side), and gives it back when it is still sound. A
/// program that failed is ended and the next import starts a fresh one. Everything that can go wrong ends in a
/// <see cref="ModelImportException"/>; the programs end with the process, and on their own when it dies.
/// </summary>
public static class IsolatedImport
{
    private const int MaxIdle = 2;
    private static readonly ConcurrentQueue<ImporterProcess> Idle = new();

    /// <summary>The ids of the programs waiting for an import, for checks that nothing else is left running.</summary>
    internal static IReadOnlyCollection<int> IdleIds => Idle.Select(p => p.Id).ToArray();

    /// <summary>Sniffs and parses <paramref name="path"/> in an importer program; blocks, so call it off any thread that must stay responsive.</summary>
    public static ModelBundle Parse(string path, ModelImportLimits limits)
    {
        var header = new byte[ModelFormat.HeaderLength];
        int read;
        long length;
        using (var file = File.OpenRead(path))
        {
            length = file.Length;
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        var format = ModelFormat.Sniff(header.AsSpan(0, read), length) ??
                     throw new ModelImportException(read == 0 ? "the model file is empty" : "the file is not a model format the viewer reads");
        if (ModelFormat.HeaderProblem(format, header.AsSpan(0, read)) is { } problem) throw new ModelImportException(problem);
        return Run(path, format, limits);
    }

    private static ModelBundle Run(string path, string format, ModelImportLimits limits)
    {
        var importer = Rent(limits.MaxMemoryBytes);
        try
        {
            return importer.Import(path, format, limits);
        }
        finally
        {
            GiveBack(importer);
        }
    }

    private static ImporterProcess Rent(long memoryBytes)
    {
        for (var tries = Idle.Count; tries > 0 && Idle.TryDequeue(out var kept); tries--)
        {
            if (kept.Alive && kept.MemoryBytes == memoryBytes) return kept;
            GiveBack(kept);
        }
        return ImporterProcess.Start(memoryBytes);
    }

    private static void GiveBack(ImporterProcess importer)
    {
        if (importer.Alive && Idle.Count < MaxIdle) Idle.Enqueue(importer);
        else importer.Dispose();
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
