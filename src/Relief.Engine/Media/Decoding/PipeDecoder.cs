namespace Relief.Engine.Media.Decoding;

/// <summary>
/// One run of a decoder program: a worker thread starts it, reads its output into a small bounded queue and blocks
/// while the queue is full, so a decoder never runs more than a few items ahead. The main thread only takes from
/// the queue; it never waits on the decoder. Disposing kills the program and ends the worker.
/// </summary>
internal abstract class PipeDecoder<TItem> : IDisposable where TItem : class
{
    private readonly Queue<TItem> _queue = new();
    private readonly object _gate = new();
    private readonly int _capacity;
    private readonly Thread _worker;
    private ChildProcess? _child;
    private volatile bool _stopped;
    private volatile bool _finished;

    protected PipeDecoder(int capacity, string threadName)
    {
        _capacity = capacity;
        _worker = new Thread(Work) { IsBackground = true, Name = threadName };
    }

    /// <summary>The worker is done: everything the decoder will ever give is in the queue (or was taken).</summary>
    public bool Finished => _finished;

    /// <summary>Set when the run ended in an error; the items decoded before it stay in the queue.</summary>
    public string? Error { get; private set; }

    /// <summary>The program's process id while it runs (leak checks, fault-injection in tests).</summary>
    public int? ProcessId => _child?.Id;

    public int Count
    {
        get
        {
            lock (_gate) return _queue.Count;
        }
    }

    protected void StartWorker() => _worker.Start();

    /// <summary>The decoder program: ffmpeg unless a decoder has its own.</summary>
    protected virtual string Program => "ffmpeg";

    /// <summary>The program takes requests on its standard input (else its input is closed at its start).</summary>
    protected virtual bool TalksBack => false;

    protected abstract IEnumerable<string> Arguments();

    /// <summary>Reads the program's output, handing each item to <paramref name="push"/>; false from push means stop.</summary>
    protected abstract void Read(ChildProcess child, Func<TItem, bool> push);

    public bool TryPeek(out TItem item)
    {
        lock (_gate)
        {
            return _queue.TryPeek(out item!);
        }
    }

    public bool TryTake(out TItem item)
    {
        lock (_gate)
        {
            if (!_queue.TryDequeue(out item!)) return false;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Waits until the queue is full or the run finished. Only tests and benchmarks wait.</summary>
    public bool WaitUntilFilled(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!_finished && _queue.Count < _capacity)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private bool Push(TItem item)
    {
        lock (_gate)
        {
            while (!_stopped && _queue.Count >= _capacity) Monitor.Wait(_gate);
            if (_stopped) return false;
            _queue.Enqueue(item);
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    private void Work()
    {
        try
        {
            ChildProcess child;
            lock (_gate)
            {
                if (_stopped) return;
                child = _child = ChildProcess.Start(Program, Arguments(), keepInput: TalksBack);
            }
            Read(child, Push);
            if (_stopped) return;
            // Reading may stop early on purpose (enough frames): end the program rather than wait for it.
            var exit = child.WaitForExit(TimeSpan.FromMilliseconds(200));
            if (exit is { } code && code != 0)
                Error = $"decoder exited with code {code}: {child.ErrorTail}";
            OnFinished();
        }
        catch (Exception e) when (e is MediaException or ChildProcessException)
        {
            Error = e.Message;
        }
        catch (IOException e)
        {
            if (!_stopped) Error = $"decoder output broke: {e.Message}";
        }
        catch (ObjectDisposedException)
        {
            // Disposed while reading.
        }
        finally
        {
            _child?.Dispose();
            OnEnded();
            lock (_gate)
            {
                _finished = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Runs on the worker after the program's output ended, before the run counts as finished.</summary>
    protected virtual void OnFinished() { }

    /// <summary>Runs on the worker last, however the run ended (<see cref="Error"/> is set by then).</summary>
    protected virtual void OnEnded() { }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
        _child?.Dispose();
        if (_worker.IsAlive && Thread.CurrentThread != _worker) _worker.Join(TimeSpan.FromSeconds(2));
    }
}
