using System.Text;

namespace Relief.Engine.Core;

/// <summary>
/// Where log lines go: kept in memory (the test host reads them), appended to a file, and echoed from a level up
/// (warnings and errors to the standard error, routine lines to the standard output).
/// A line is copied into a ring of characters and nothing else is done with it on the writer's thread: the ring
/// holds no objects, so kept lines cost the collector nothing, and the oldest lines give way once it holds
/// <see cref="MaxKeptLines"/> lines or <see cref="MaxKeptChars"/> characters. The file is written from the ring
/// within <see cref="FlushInterval"/>, at disposal, when the process ends or fails, and before a line not yet in the
/// file gives way: every line reaches the file, and a line costs no system call of its own.
/// </summary>
public sealed class LogSink : IDisposable
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);
    public const int MaxKeptLines = 1 << 17;
    public const int MaxKeptChars = 1 << 22;
    private const char Newline = '\n';

    private readonly Lock _gate = new();
    private readonly StreamWriter? _file;
    private readonly Timer? _flusher;
    private readonly LogLevel _echoFrom;
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;

    // Positions count from the first line ever written; a position's place in an array is position & (length - 1).
    // Every kept line is stored with its newline, so the file is written in at most two copies per flush.
    private char[] _chars = new char[1 << 12];
    private (long Start, int Length)[] _lines = new (long, int)[1 << 8];
    private long _firstLine, _nextLine;
    private long _firstChar, _nextChar;
    private long _filedChar;
    private bool _disposed;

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

    /// <summary>Every kept line, in order (a copy).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_nextLine - _firstLine];
                for (var i = 0; i < lines.Length; i++)
                {
                    var (start, length) = _lines[(_firstLine + i) & (_lines.Length - 1)];
                    lines[i] = string.Create(length, (this, start), static (chars, at) => at.Item1.Copy(at.start, chars));
                }
                return lines;
            }
        }
    }

    public void Write(string line, LogLevel level = LogLevel.Info)
    {
        // Worker threads (decoders, importer) log too, hence the lock; it is held for a copy.
        lock (_gate) Keep(line);
        Echo(line, level);
    }

    /// <summary>Several lines at once, one after another with nothing between them.</summary>
    public void Write(IReadOnlyList<string> lines, LogLevel level = LogLevel.Info)
    {
        lock (_gate)
        {
            for (var i = 0; i < lines.Count; i++) Keep(lines[i]);
        }
        for (var i = 0; i < lines.Count; i++) Echo(lines[i], level);
    }

    private void Keep(string line)
    {
        // A line longer than the whole ring keeps its beginning in memory and reaches the file whole.
        var kept = line.AsSpan(0, Math.Min(line.Length, MaxKeptChars - 1));
        if (kept.Length < line.Length) WriteToFile(line);
        MakeRoom(kept.Length + 1);
        _lines[_nextLine++ & (_lines.Length - 1)] = (_nextChar, kept.Length);
        Store(kept);
        Store([Newline]);
        if (kept.Length < line.Length) _filedChar = _nextChar;
    }

    private void Echo(string line, LogLevel level)
    {
        if (level < _echoFrom || level == LogLevel.Off) return;
        if (level == LogLevel.Info) (_out ?? Console.Out).WriteLine(line);
        else (_error ?? Console.Error).WriteLine(line);
    }

    /// <summary>Puts the lines written so far into the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_disposed || _file is null) return;
            WritePendingToFile();
            try
            {
                _file.Flush();
            }
            catch (IOException)
            {
                // A full or vanished disk: the lines stay in memory.
            }
        }
    }

    private void MakeRoom(int chars)
    {
        while (_nextLine - _firstLine == _lines.Length && _lines.Length < MaxKeptLines) Grow(ref _lines, _firstLine);
        while (_nextChar - _firstChar + chars > _chars.Length && _chars.Length < MaxKeptChars) Grow(ref _chars, _firstChar);
        while (_nextLine - _firstLine == _lines.Length || _nextChar - _firstChar + chars > _chars.Length)
        {
            var (start, length) = _lines[_firstLine++ & (_lines.Length - 1)];
            _firstChar = start + length + 1;
            if (_filedChar < _firstChar) WritePendingToFile();
        }
    }

    /// <summary>Doubles a ring, keeping each position's place (position &amp; (length - 1)) from <paramref name="first"/> on.</summary>
    private static void Grow<T>(ref T[] ring, long first)
    {
        var grown = new T[ring.Length * 2];
        for (var i = 0; i < ring.Length; i++)
        {
            var position = first + i;
            grown[position & (grown.Length - 1)] = ring[position & (ring.Length - 1)];
        }
        ring = grown;
    }

    private void Store(ReadOnlySpan<char> text)
    {
        var at = (int)(_nextChar & (_chars.Length - 1));
        var head = Math.Min(text.Length, _chars.Length - at);
        text[..head].CopyTo(_chars.AsSpan(at));
        text[head..].CopyTo(_chars);
        _nextChar += text.Length;
    }

    private void Copy(long start, Span<char> into)
    {
        var at = (int)(start & (_chars.Length - 1));
        var head = Math.Min(into.Length, _chars.Length - at);
        _chars.AsSpan(at, head).CopyTo(into);
        _chars.AsSpan(0, into.Length - head).CopyTo(into[head..]);
    }

    private void WritePendingToFile()
    {
        if (_file is not null && !_disposed)
        {
            var at = (int)(_filedChar & (_chars.Length - 1));
            var pending = (int)(_nextChar - _filedChar);
            var head = Math.Min(pending, _chars.Length - at);
            WriteToFile(_chars.AsSpan(at, head));
            WriteToFile(_chars.AsSpan(0, pending - head));
        }
        _filedChar = _nextChar;
    }

    private void WriteToFile(ReadOnlySpan<char> text)
    {
        if (_file is null || _disposed) return;
        try
        {
            _file.Write(text);
        }
        catch (IOException)
        {
            // A full or vanished disk: the lines stay in memory.
        }
    }

    private void WriteToFile(string line)
    {
        WritePendingToFile();
        WriteToFile(line.AsSpan());
        WriteToFile([Newline]);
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
