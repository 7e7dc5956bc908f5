using Relief.ModelImport;
using Relief.Engine.Core;

namespace Relief.Engine.Models;

/// <summary>How an imported model is set up.</summary>
public sealed record ModelImportOptions
{
    /// <summary>The model's first animation starts by itself.</summary>
    public bool autoPlayAnimations { get; init; } = true;

    /// <summary>Nodes keep the position, rotation and scale the file stores; otherwise they start at identity.</summary>
    public bool keepNodeTransforms { get; init; } = true;

    public ModelImportLimits limits { get; init; } = ModelImportLimits.Default;
}

/// <summary>
/// The runtime model importer. <see cref="LoadAsync"/> sniffs the file's format, parses it in the importer program
/// (a child process, so that native code fed with downloaded bytes cannot take the viewer down), decodes its
/// pictures on a worker thread, then builds the scene objects on the main thread and calls back there with the
/// model's root, or with null when the file could not be imported (the reason is logged).
/// </summary>
public static class ModelImporter
{
    public static ModelLoadRequest LoadAsync(string path, ModelImportOptions options, Action<GameObject?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var ctx = EngineContext.Current;
        var request = new ModelLoadRequest(path);
        // A thread of its own: the import waits on a child process for up to its time limit, which must not hold a
        // pool thread that timers and other continuations need.
        Task.Factory.StartNew(() =>
        {
            (ModelBundle bundle, ModelBuilder.DecodedTexture?[] pictures)? parsed = null;
            string? error = null;
            try
            {
                var bundle = Parse(path, options.limits);
                parsed = (bundle, ModelBuilder.DecodeTextures(bundle, options.limits.Budget));
            }
            catch (Exception e)
            {
                // Whatever the file does to the parse ends in the callback with no model, never in a lost widget.
                error = e.Message;
            }
            ctx.MainThread.Post(_ => Complete(ctx, request, parsed, error, options, onLoaded), null);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return request;
    }

    /// <summary>Sniffs and parses <paramref name="path"/> in the importer program; blocks, so call it off the main thread.</summary>
    public static ModelBundle Parse(string path, ModelImportLimits limits) => IsolatedImport.Parse(path, limits);

    private static void Complete(EngineContext ctx, ModelLoadRequest request,
        (ModelBundle bundle, ModelBuilder.DecodedTexture?[] pictures)? parsed, string? error, ModelImportOptions options,
        Action<GameObject?> onLoaded)
    {
        GameObject? root = null;
        if (parsed is { } p)
        {
            try
            {
                root = ModelBuilder.Build(p.bundle, p.pictures, options);
            }
            catch (ArgumentException e)
            {
                error = e.Message;
            }
        }
        if (root is null) ctx.Log.Write($"model import failed: {Path.GetFileName(request.path)}: {error}");
        request.Finish(root is not null, error);
        onLoaded(root);
    }
}

/// <summary>A running model import: whether it ended, and why it failed.</summary>
public sealed class ModelLoadRequest
{
    internal ModelLoadRequest(string path) => this.path = path;

    public string path { get; }
    public bool isDone { get; private set; }
    public bool succeeded { get; private set; }
    public string? error { get; private set; }

    internal void Finish(bool ok, string? why)
    {
        isDone = true;
        succeeded = ok;
        error = ok ? null : why;
    }
}
