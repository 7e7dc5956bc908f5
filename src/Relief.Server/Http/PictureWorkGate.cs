namespace Relief.Server.Http;

/// <summary>
/// Bounds how many uploaded pictures are decoded and matched at once, so that a flood of them holds a known amount of
/// memory and leaves thread-pool threads for the catalogue and the documents. A request that cannot get a turn soon,
/// or finds too many already waiting, is told to come back rather than queued without end.
/// </summary>
internal sealed class PictureWorkGate(int slots)
{
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(5);
    private readonly SemaphoreSlim _turns = new(slots, slots);
    private readonly int _maxWaiting = slots * 8;
    private int _waiting;

    public static PictureWorkGate ForThisMachine() => new(Environment.ProcessorCount);

    /// <summary>Runs <paramref name="work"/> on a worker thread in its turn; false (without running it) when no turn came.</summary>
    public async Task<(bool ran, T result)> Run<T>(Func<T> work, CancellationToken cancellation)
    {
        if (Interlocked.Increment(ref _waiting) > _maxWaiting)
        {
            Interlocked.Decrement(ref _waiting);
            return (false, default!);
        }
        bool entered;
        try
        {
            entered = await _turns.WaitAsync(MaxWait, cancellation);
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
        if (!entered) return (false, default!);
        try
        {
            return (true, await Task.Run(work, cancellation));
        }
        finally
        {
            _turns.Release();
        }
    }
}
