using System.Collections.Concurrent;
using Relief.ModelImport;

namespace Relief.Engine.Models;

/// <summary>
/// Runs imports in importer programs kept for the session: an import takes an idle program (or starts one when
/// none is free, so models that load together parse side by side), and gives it back when it is still sound. A
/// program that failed is ended and the next import starts a fresh one. Everything that can go wrong ends in a
/// <see cref="ModelImportException"/>; the programs end with the app, and on their own when it dies.
/// </summary>
internal static class IsolatedImport
{
    private const int MaxIdle = 2;
    private static readonly ConcurrentQueue<ImporterProcess> Idle = new();

    /// <summary>The ids of the programs waiting for an import, for checks that nothing else is left running.</summary>
    internal static IReadOnlyCollection<int> IdleIds => Idle.Select(p => p.Id).ToArray();

    public static ModelBundle Run(string path, string format, ModelImportLimits limits)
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
