namespace Relief.Engine.Media;

/// <summary>
/// A bounded queue of PCM between a decoder thread (<see cref="Write"/>) and the main thread's audio source
/// (<see cref="Read"/>). The writer blocks while the queue is full, so a decoder never runs ahead of playback
/// by more than <see cref="capacitySeconds"/>.
/// </summary>
public sealed class PcmBuffer : IPcmStream, IDisposable
{
    private readonly float[] _ring;
    private readonly object _gate = new();
    private int _head;
    private int _count;
    private bool _completed;
    private bool _disposed;

    public PcmBuffer(int channels, int frequency, float capacitySeconds = 2f)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.channels = channels;
        this.frequency = frequency;
        this.capacitySeconds = Math.Max(0.05f, capacitySeconds);
        _ring = new float[Math.Max(channels, (int)(this.capacitySeconds * frequency) * channels)];
    }

    public int channels { get; }
    public int frequency { get; }
    public float capacitySeconds { get; }

    public bool endOfStream
    {
        get
        {
            lock (_gate) return _completed && _count == 0;
        }
    }

    public float bufferedSeconds
    {
        get
        {
            lock (_gate) return (float)_count / channels / frequency;
        }
    }

    /// <summary>Queues whole frames; blocks while full. Returns false once the buffer is closed or disposed.</summary>
    public bool Write(ReadOnlySpan<float> interleaved)
    {
        var written = 0;
        lock (_gate)
        {
            while (written < interleaved.Length)
            {
                if (_disposed || _completed) return false;
                if (_count == _ring.Length)
                {
                    Monitor.Wait(_gate, 100);
                    continue;
                }
                written += CopyIn(interleaved[written..]);
            }
        }
        return true;
    }

    /// <summary>Queues the whole frames that fit now, without waiting: for writers that must never block (the main
    /// thread). Returns the values queued; 0 when full, closed or disposed.</summary>
    public int TryWrite(ReadOnlySpan<float> interleaved)
    {
        lock (_gate)
        {
            if (_disposed || _completed) return 0;
            var fit = Math.Min(_ring.Length - _count, interleaved.Length);
            return CopyIn(interleaved[..(fit - fit % channels)]);
        }
    }

    private int CopyIn(ReadOnlySpan<float> values)
    {
        var n = Math.Min(_ring.Length - _count, values.Length);
        var tail = (_head + _count) % _ring.Length;
        var first = Math.Min(n, _ring.Length - tail);
        values[..first].CopyTo(_ring.AsSpan(tail));
        values.Slice(first, n - first).CopyTo(_ring);
        _count += n;
        return n;
    }

    /// <summary>The producer has written everything.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Drops what is queued (after a seek) and accepts writes again.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _head = 0;
            _count = 0;
            _completed = false;
            Monitor.PulseAll(_gate);
        }
    }

    public int Read(Span<float> destination)
    {
        lock (_gate)
        {
            var n = Math.Min(destination.Length - destination.Length % channels, _count);
            var first = Math.Min(n, _ring.Length - _head);
            _ring.AsSpan(_head, first).CopyTo(destination);
            _ring.AsSpan(0, n - first).CopyTo(destination[first..]);
            _head = (_head + n) % _ring.Length;
            _count -= n;
            if (n > 0) Monitor.PulseAll(_gate);
            return n;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
