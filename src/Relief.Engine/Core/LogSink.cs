using System.Text;

namespace Relief.Engine.Core;

/// <summary>
/// Where log lines go: kept in memory (the test host reads them), appended to a file, and echoed from a level up
/// (warnings and errors to the standard error, routine lines to the standard output).
/// A line is copied into a ring of characters and nothing else is done with it on the writer's thread: the ring
/// holds no objects, so kept lines cost the collector nothing, and the oldest lines give way once it holds
/// <see cref="MaxKeptLines"/> lines or <see cref="MaxKeptChars"/> characters. The file is written from the ring on a
/// timer thread, within <see cref="FlushInterval"/> or as soon as a quarter of the ring is waiting, outside the
/// ring's lock; at disposal, when the process ends or fails; and, should the timer fall behind, by the writer
/// before a line not yet in the file gives way. So every line reaches the file, in order, and a writer neither
/// makes a system call nor encodes for the file while the timer keeps up.
/// </summary>
public sealed class LogSink : IDisposable
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);
    public const int MaxKeptLines = 1 << 17;
    public const int MaxKeptChars = 1 << 22;
    private const char Newline = '\n';

    // Lock order: _gate, then _fileGate. _gate guards the ring; _fileGate guards the file and _filedChar.
    private readonly Lock _gate = new();
    private readonly Lock _fileGate = new();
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
    // What was written since the timer was last asked to come early.
    private int _unaskedChars, _unaskedLines;
    // Every position before it is in the file (or has no file to go to). Written under _fileGate only; a position
    // at or after it is never overwritten in the ring, since a line gives way only once it is filed.
    private long _filedChar;
    private bool _closed;
    // Set under _gate: lines written after disposal are still kept, and must not ask a disposed timer for a flush.
    private bool _timerStopped;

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
    public void Write(LogBatch lines, LogLevel level = LogLevel.Info)
    {
        lock (_gate)
        {
            var text = lines.Text;
            if (text.Length <= MaxKeptChars / 2 && lines.Count <= MaxKeptLines / 2) Keep(lines, text);
            else
                for (var i = 0; i < lines.Count; i++) Keep(lines[i]);
        }
        if (level < _echoFrom || level == LogLevel.Off) return;
        for (var i = 0; i < lines.Count; i++) Echo(lines[i], level);
    }

    private void Keep(ReadOnlySpan<char> line)
    {
        // A line longer than the whole ring keeps its beginning in memory and reaches the file whole.
        var kept = line[..Math.Min(line.Length, MaxKeptChars - 1)];
        if (kept.Length < line.Length)
        {
            KeepTooLong(line, kept);
            return;
        }
        MakeRoom(kept.Length + 1, 1);
        _lines[_nextLine++ & (_lines.Length - 1)] = (_nextChar, kept.Length);
        Store(kept);
        Store([Newline]);
        Kept(kept.Length + 1, 1);
    }

    /// <summary>A batch's lines, their text stored in one copy.</summary>
    private void Keep(LogBatch lines, ReadOnlySpan<char> text)
    {
        MakeRoom(text.Length, lines.Count);
        var at = _nextChar;
        for (var i = 0; i < lines.Count; i++)
        {
            var length = lines[i].Length;
            _lines[_nextLine++ & (_lines.Length - 1)] = (at, length);
            at += length + 1;
        }
        Store(text);
        Kept(text.Length, lines.Count);
    }

    private void Kept(int chars, int lines)
    {
        _unaskedChars += chars;
        _unaskedLines += lines;
        if (_unaskedLines <= MaxKeptLines / 4 && _unaskedChars <= MaxKeptChars / 4) return;
        (_unaskedChars, _unaskedLines) = (0, 0);
        if (!_timerStopped) _flusher?.Change(TimeSpan.Zero, FlushInterval);
    }

    private void KeepTooLong(ReadOnlySpan<char> line, ReadOnlySpan<char> kept)
    {
        lock (_fileGate)
        {
            File(_chars, _nextChar);
            WriteToFile(line);
            WriteToFile([Newline]);
            // Everything is filed, so the lines giving way here need no writing.
            MakeRoom(kept.Length + 1, 1);
            _lines[_nextLine++ & (_lines.Length - 1)] = (_nextChar, kept.Length);
            Store(kept);
            Store([Newline]);
            _filedChar = _nextChar;
        }
    }

    private void Echo(ReadOnlySpan<char> line, LogLevel level)
    {
        if (level < _echoFrom || level == LogLevel.Off) return;
        if (level == LogLevel.Info) (_out ?? Console.Out).WriteLine(line);
        else (_error ?? Console.Error).WriteLine(line);
    }

    /// <summary>Puts the lines written so far into the file.</summary>
    public void Flush()
    {
        char[] ring;
        long end;
        lock (_gate) (ring, end) = (_chars, _nextChar);
        lock (_fileGate)
        {
            File(ring, end);
            if (_closed || _file is null) return;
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

    private void MakeRoom(int chars, int lines)
    {
        while (_nextLine - _firstLine + lines > _lines.Length && _lines.Length < MaxKeptLines) Grow(ref _lines, _firstLine);
        while (_nextChar - _firstChar + chars > _chars.Length && _chars.Length < MaxKeptChars) Grow(ref _chars, _firstChar);
        while (_nextLine - _firstLine + lines > _lines.Length || _nextChar - _firstChar + chars > _chars.Length)
        {
            var (start, length) = _lines[_firstLine++ & (_lines.Length - 1)];
            _firstChar = start + length + 1;
            // The timer fell behind: file the ring before its oldest line is overwritten.
            if (Volatile.Read(ref _filedChar) < _firstChar) File(_chars, _nextChar);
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

    /// <summary>
    /// Writes what the ring holds up to <paramref name="end"/> that is not in the file yet. <paramref name="ring"/> is
    /// the ring as it was when <paramref name="end"/> was read: a ring grown since then is a new array, and the old one
    /// keeps its text.
    /// </summary>
    private void File(char[] ring, long end)
    {
        lock (_fileGate)
        {
            var from = _filedChar;
            if (from >= end) return;
            if (_file is not null && !_closed)
            {
                var at = (int)(from & (ring.Length - 1));
                var pending = (int)(end - from);
                var head = Math.Min(pending, ring.Length - at);
                WriteToFile(ring.AsSpan(at, head));
                WriteToFile(ring.AsSpan(0, pending - head));
            }
            Volatile.Write(ref _filedChar, end);
        }
    }

    private void WriteToFile(ReadOnlySpan<char> text)
    {
        if (_file is null || _closed) return;
        try
        {
            _file.Write(text);
        }
        catch (IOException)
        {
            // A full or vanished disk: the lines stay in memory.
        }
    }

    private void FlushOnFailure(object? sender, UnhandledExceptionEventArgs e) => Flush();
    private void FlushOnExit(object? sender, EventArgs e) => Flush();

    public void Dispose()
    {
        if (_file is null) return;
        lock (_gate) _timerStopped = true;
        _flusher!.Dispose();
        AppDomain.CurrentDomain.UnhandledException -= FlushOnFailure;
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        Flush();
        lock (_fileGate)
        {
            _closed = true;
            _file.Dispose();
        }
    }
}
