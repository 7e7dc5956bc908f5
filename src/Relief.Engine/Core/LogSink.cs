using System.Text;

namespace Relief.Engine.Core;

/// <summary>
/// Where log lines go: kept in memory (the test host reads them), appended to a file, and echoed from a level up
/// (warnings and errors to the standard error, routine lines to the standard output). The
/// file is written through a buffer that reaches the disk within <see cref="FlushInterval"/>, at disposal, and when
/// the process ends or fails: a line costs no system call of its own, so code that logs as it works stays cheap.
/// </summary>
public sealed class LogSink : IDisposable
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly Timer? _flusher;
    private readonly LogLevel _echoFrom;
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;
    private bool _unflushed;
    private bool _disposed;
    private const int MaxKeptLines = 100_000;

    /// <param name="output">Where echoed routine lines go (the console's standard output unless given).</param>
    /// <param name="errors">Where echoed warnings and errors go (the console's standard error unless given).</param>
    public LogSink(string? filePath, LogLevel echoFrom = LogLevel.Off, TextWriter? output = null, TextWriter? errors = null)
    {
        _echoFrom = echoFrom;
        _out = output;
        _error = errors;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
                new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file unavailable: {e.Message}");
            return;
        }
        _flusher = new Timer(_ => Flush(), null, FlushInterval, FlushInterval);
        AppDomain.CurrentDomain.UnhandledException += FlushOnFailure;
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
    }

    /// <summary>Every line so far, in order (a copy).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public void Write(string line, LogLevel level = LogLevel.Info)
    {
        // Worker threads (decoders, importer) log too, hence the lock.
        lock (_gate)
        {
            if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 10);
            _lines.Add(line);
            if (_file is not null && !_disposed)
            {
                _file.WriteLine(line);
                _unflushed = true;
            }
        }
        if (level < _echoFrom || level == LogLevel.Off) return;
        if (level == LogLevel.Info) (_out ?? Console.Out).WriteLine(line);
        else (_error ?? Console.Error).WriteLine(line);
    }

    /// <summary>Puts the lines written so far into the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_unflushed || _disposed) return;
            _unflushed = false;
            try
            {
                _file!.Flush();
            }
            catch (IOException)
            {
                // A full or vanished disk: the lines stay in memory.
            }
        }
    }

    private void FlushOnFailure(object? sender, UnhandledExceptionEventArgs e) => Flush();
    private void FlushOnExit(object? sender, EventArgs e) => Flush();

    public void Dispose()
    {
        if (_file is null) return;
        _flusher!.Dispose();
        AppDomain.CurrentDomain.UnhandledException -= FlushOnFailure;
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        Flush();
        lock (_gate)
        {
            _disposed = true;
            _file.Dispose();
        }
    }
}
