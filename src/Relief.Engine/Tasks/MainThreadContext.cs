using System.Collections.Concurrent;
using System.Diagnostics;
using Relief.Engine.Core;

namespace Relief.Engine.Tasks;

/// <summary>
/// The main thread's synchronisation context: continuations of async code posted from any thread run on the
/// main thread when the frame loop pumps (before and after the task steps) and, in a window, as they arrive
/// while the loop waits for the next frame, so that app code never needs a lock and never waits a frame for
/// work that finished between frames.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly EngineContext _engine;
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    private readonly ManualResetEventSlim _posted = new(false, spinCount: 0);
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public MainThreadContext(EngineContext engine) => _engine = engine;

    public void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted while pumping waits for the next frame.</summary>
    public void Pump()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.cb(item.state);
            }
            catch (Exception e)
            {
                _engine.Log.Write($"async continuation: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The wait between frames: runs posted work as it arrives until <paramref name="deadline"/> (a
    /// <see cref="Stopwatch"/> timestamp), then returns; at once when the deadline has passed.
    /// </summary>
    public void PumpUntil(long deadline)
    {
        while (true)
        {
            Pump();
            var left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            _posted.Reset();
            if (!_queue.IsEmpty) continue;
            _posted.Wait(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
        }
    }
}
