namespace Relief.Engine.Rendering;

/// <summary>
/// The read-only stream the picture decoder reads an encoded picture through. The decoder skips segments by
/// seeking, and it tests for the end as "position equals length": a segment length that points past the end
/// (a cut-off file) would leave it reading zeros forever. Here a skip never passes the end, a negative skip goes to
/// the end (as the decoder's memory reader does), reads at the end are limited to <paramref name="endReadBudget"/>
/// (a cut-off scan is filled with zeros, which needs at most a few per pixel), and cancellation is honoured.
/// </summary>
internal sealed class PictureStream(byte[] data, int length, long endReadBudget, CancellationToken cancel) : Stream
{
    private int _position;
    private long _endReads;
    private int _sinceCheck;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => _position;
        set => _position = (int)Math.Clamp(value, 0, length);
    }

    public override int ReadByte()
    {
        Check();
        if (_position < length) return data[_position++];
        AtEnd();
        return -1;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        Check();
        var n = Math.Min(buffer.Length, length - _position);
        if (n <= 0)
        {
            if (buffer.Length > 0) AtEnd();
            return 0;
        }
        data.AsSpan(_position, n).CopyTo(buffer);
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => offset < 0 ? length : _position + offset,
            _ => length + offset,
        };
        _position = (int)Math.Clamp(target, 0, length);
        return _position;
    }

    private void Check()
    {
        if (++_sinceCheck < 4096) return;
        _sinceCheck = 0;
        cancel.ThrowIfCancellationRequested();
    }

    private void AtEnd()
    {
        if (++_endReads > endReadBudget) throw new InvalidDataException("the picture ends before its data does");
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
