namespace Relief.Engine.Core;

/// <summary>Where log lines go: kept in memory (the test host reads them), appended to a file, and optionally echoed.</summary>
public sealed class LogSink : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _echo;
    private const int MaxKeptLines = 100_000;

    public LogSink(string? filePath, bool echoToConsole)
    {
        _echo = echoToConsole;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file unavailable: {e.Message}");
        }
    }

    /// <summary>Every line so far, in order (a copy).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public void Write(string line)
    {
        // Worker threads (decoders, importer) log too, hence the lock.
        lock (_gate)
        {
            if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 10);
            _lines.Add(line);
            _file?.WriteLine(line);
        }
        if (_echo) Console.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
