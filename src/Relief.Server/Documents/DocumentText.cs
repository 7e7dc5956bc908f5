using System.Buffers;
using System.Text.Json;

namespace Relief.Server.Documents;

/// <summary>
/// One user's document as <see cref="DocumentTemplate.Render"/> makes it: the template's fixed UTF-8 pieces with this
/// user's encoded values between them, written out without being gathered into one array first.
/// </summary>
internal readonly struct DocumentText
{
    private readonly byte[][] pieces;
    private readonly JsonEncodedText[] values;

    /// <param name="values">One fewer than <paramref name="pieces"/>: the string values that go between them.</param>
    public DocumentText(byte[][] pieces, JsonEncodedText[] values)
    {
        this.pieces = pieces;
        this.values = values;
        var length = 0;
        foreach (var piece in pieces)
            length += piece.Length;
        foreach (var value in values)
            length += value.EncodedUtf8Bytes.Length + 2;
        Length = length;
    }

    /// <summary>The length in bytes of the UTF-8 text.</summary>
    public int Length { get; }

    /// <summary>Writes the text in one piece of the writer's memory: a response's writer takes a lock for each piece asked.</summary>
    public void WriteTo(IBufferWriter<byte> output)
    {
        var span = output.GetSpan(Length);
        var at = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            pieces[i].CopyTo(span[at..]);
            at += pieces[i].Length;
            if (i == values.Length)
                break;
            span[at++] = (byte)'"';
            values[i].EncodedUtf8Bytes.CopyTo(span[at..]);
            at += values[i].EncodedUtf8Bytes.Length;
            span[at++] = (byte)'"';
        }
        output.Advance(at);
    }
}
