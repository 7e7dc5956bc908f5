using System.Text;

namespace Relief.Engine.Core;

/// <summary>
/// Log lines composed in one reused buffer and written together (<see cref="Debug.LogLines"/>): a line costs no
/// string of its own, and a log keeps them all in one copy. Text appended since the last <see cref="EndLine"/> is not a
/// line yet.
/// </summary>
public sealed class LogBatch
{
    private char[] _chars = new char[512];
    private int[] _ends = new int[16];
    private int _length;

    /// <summary>The lines ended so far.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<char> this[int line]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)line, (uint)Count, nameof(line));
            var start = line == 0 ? 0 : _ends[line - 1] + 1;
            return _chars.AsSpan(start, _ends[line] - start);
        }
    }

    /// <summary>The lines ended so far, each followed by a newline, as a log keeps them.</summary>
    internal ReadOnlySpan<char> Text => _chars.AsSpan(0, Count == 0 ? 0 : _ends[Count - 1] + 1);

    public LogBatch Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
        return this;
    }

    /// <summary>UTF-8 text; an invalid sequence reads as U+FFFD.</summary>
    public LogBatch AppendUtf8(ReadOnlySpan<byte> utf8)
    {
        Reserve(Encoding.UTF8.GetMaxCharCount(utf8.Length));
        _length += Encoding.UTF8.GetChars(utf8, _chars.AsSpan(_length));
        return this;
    }

    public void EndLine()
    {
        if (Count == _ends.Length) Array.Resize(ref _ends, Count * 2);
        _ends[Count++] = _length;
        Append("\n");
    }

    /// <summary>A whole line.</summary>
    public void Add(ReadOnlySpan<char> line)
    {
        Append(line);
        EndLine();
    }

    public void Clear() => (_length, Count) = (0, 0);

    private void Reserve(int more)
    {
        if (_length + more > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
    }
}
